/*
 * Tests the cooked form of content files, a binary copy of the parsed nodes that is sealed against
 * the YAML bytes it came from. CookedContent.Write makes a copy, TryRead returns its nodes or
 * null, Cook handles a whole folder, and ContentLibrary uses a copy only while it matches the
 * YAML. AssertSameNodes is the common yardstick: it walks two node trees and demands the same
 * kinds, lines, values and sharing.
 */
using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>Cooked copies of content files: the same nodes as the YAML, and used only while they match it.</summary>
public sealed class CookedContentTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// These texts parse but need not be valid content: cooking works on nodes, so even a lone
    /// scalar or a mapping with a list as its key must survive.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "objects:\n  - id: 1\n    name: Door\n    transform: { position: [0, 0, -4], scale: 2 }\n",
        // Plain and quoted scalars that read alike, and every way of writing nothing.
        "a: ~\nb: \"~\"\nc: null\nd: 'null'\ne:\nf: \"\"\ng: [~, '', x]\n",
        // Aliases share what they name; the copy must keep one node, not two equal ones.
        "base: &b { x: 1, y: [2, 3] }\nuse: [*b, *b, &s text, *s]\n",
        "block: |\n  two\n  lines\nfolded: >\n  one\n  line\nunicode: \"caf\\u00e9 \u2603\"\n",
        "? [complex, key]\n: value\nnested: [[[[1]]], {}, []]\n",
        "just a scalar",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_cooked_copy_reads_back_as_the_nodes_the_yaml_parses_to(string text)
    {
        var yaml = Encoding.UTF8.GetBytes(text);
        var parsed = YamlText.Parse("T.yaml", text);
        // The YAML bytes go into both calls: Write ties the copy to them, and TryRead gives nodes
        // only if the bytes it is handed still match.
        var cooked = CookedContent.TryRead(CookedContent.Write(yaml, parsed), yaml);
        Assert.NotNull(cooked);
        // Comparing keys by identity matters, because two separate nodes with equal contents must
        // not be taken for one shared node.
        AssertSameNodes(parsed, cooked!, new Dictionary<ContentNode, ContentNode>(ReferenceEqualityComparer.Instance));
    }

    public static TheoryData<string> Damage => new() { "missing", "truncated", "flipped byte", "empty", "other yaml" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_library_reads_a_matching_copy_and_the_yaml_whenever_the_copy_is_stale_or_damaged(string damage)
    {
        const string Yaml = "objects:\n  - { id: 1, name: Written }\n";
        content.Write("Things/A.yaml", Yaml);
        // A forged copy that carries the file's hash but other nodes shows which of the two was read.
        var forged = CookedContent.Write(Encoding.UTF8.GetBytes(Yaml), YamlText.Parse("Things/A.yaml", "objects:\n  - { id: 1, name: Cooked }\n"));
        var copy = Path.Combine(CookedContent.FolderFor(content.Root), "Things", "A.yaml" + CookedContent.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllBytes(copy, forged);
        // This check gives the later one its meaning: it proves that an intact copy is really
        // read, so "Written" afterwards can only mean that the copy was turned down. A new library
        // each time keeps the first load from answering the second.
        Assert.Equal("Cooked", new ContentLibrary(content.Root).Load("Things/A").Instantiate(new TestWorld().World).Name);

        switch (damage)
        {
            case "missing": File.Delete(copy); break;
            case "truncated": File.WriteAllBytes(copy, forged[..(forged.Length - 3)]); break;
            // The length stays the same and only one bit changes, so the damage cannot be noticed
            // by size.
            case "flipped byte": forged[^2] ^= 0x20; File.WriteAllBytes(copy, forged); break;
            case "empty": File.WriteAllBytes(copy, Array.Empty<byte>()); break;
            // Here the copy stays intact and the YAML changes instead. The added comment alters
            // the bytes but not the nodes, and that alone must make the copy stale.
            case "other yaml": content.Write("Things/A.yaml", Yaml + "# edited after the build\n"); break;
        }
        Assert.Equal("Written", new ContentLibrary(content.Root).Load("Things/A").Instantiate(new TestWorld().World).Name);
    }

    [Fact]
    public void A_sealed_copy_of_junk_reads_as_no_copy_or_as_nodes_and_never_throws()
    {
        var random = new Random(11);
        var yaml = Encoding.UTF8.GetBytes("a: [1, 2]\n");
        // A genuine copy serves as the starting point, so the changed payloads below can get
        // deeper into the reader than pure noise would.
        var good = CookedContent.Write(yaml, YamlText.Parse("T.yaml", "a: [1, 2]\n"));
        for (var i = 0; i < 2000; i++)
        {
            // Junk with a valid seal gets past the checksum, so the reader itself must hold.
            var payload = good[CookedContent.HeaderSize..].ToArray();
            // Even rounds replace the whole payload with noise; odd rounds change at most one byte
            // of a sound one.
            if (i % 2 == 0) random.NextBytes(payload);
            else payload[random.Next(payload.Length)] = (byte)random.Next(256);
            // The payload is also cut at a random length from zero to full before sealing. The
            // result is ignored, as null and nodes are both acceptable and only an exception fails
            // the test.
            _ = CookedContent.TryRead(CookedContent.Seal(yaml, payload.AsSpan(0, random.Next(payload.Length + 1))), yaml);
        }
    }

    [Fact]
    public void Cooking_a_folder_copies_every_file_that_parses_leaves_out_the_rest_and_drops_old_copies()
    {
        // Valid YAML that names an unknown component. Cooking only parses, so this file is still
        // copied and counted, and its fault appears when it is loaded.
        content.Write("Levels/Good.yaml", "objects:\n  - id: 1\n    name: Box\n    components:\n      - Nothing: {}\n");
        const string Broken = "objects:\n  - { id: 1, name: [unclosed\n";
        content.Write("Levels/Broken.yaml", Broken);
        var cooked = CookedContent.FolderFor(content.Root);
        Directory.CreateDirectory(Path.Combine(cooked, "Gone"));
        // A copy with no YAML behind it; cooking must remove it together with its folder.
        File.WriteAllText(Path.Combine(cooked, "Gone", "Old.yaml.cooked"), "left from an earlier build");

        var (count, leftOut) = CookedContent.Cook(content.Root, cooked);

        Assert.Equal(1, count);
        // Assert.Single returns the one entry, so this checks both that a single file was left out
        // and that its path is reported.
        Assert.Contains("Levels/Broken.yaml", Assert.Single(leftOut));
        Assert.True(File.Exists(Path.Combine(cooked, "Levels", "Good.yaml.cooked")));
        Assert.False(Directory.Exists(Path.Combine(cooked, "Gone")));
        // A target inside the content folder, or above it as on the next line, is refused. Cooking
        // removes what does not belong in its target, so such a target would put the source files
        // at risk; the check after these two confirms that they are still there.
        Assert.Throws<ArgumentException>(() => CookedContent.Cook(content.Root, Path.Combine(content.Root, "Levels")));
        Assert.Throws<ArgumentException>(() => CookedContent.Cook(content.Root, Path.GetDirectoryName(content.Root)!));
        Assert.True(File.Exists(Path.Combine(content.Root, "Levels", "Good.yaml")));
        // Faults past the YAML itself still come from the load, named as the YAML would name them.
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root).Load("Levels/Good"));
        // The line number has to come through the cooked copy, which is why copies keep each
        // node's line.
        Assert.Equal("Levels/Good.yaml: object 1 'Box': no component type is named 'Nothing' in the registered assemblies (line 5)", e.Message);
        var syntax = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root).Load("Levels/Broken"));
        Assert.StartsWith("Levels/Broken.yaml: YAML syntax: ", syntax.Message);
        // The broken file has no copy, so the load falls back to parsing the YAML and must give
        // the very message that parsing it directly gives.
        Assert.Equal(Assert.Throws<ContentException>(() => YamlText.Parse("Levels/Broken.yaml", Broken)).Message, syntax.Message);
    }

    [Fact]
    public void Every_shipped_content_file_cooks_to_the_nodes_its_yaml_parses_to()
    {
        // Runs over the game's real content, so a shipped file that does not parse, or whose nodes
        // the cooked form cannot hold, fails here.
        var shipped = ShippedContent();
        var cooked = Directory.CreateTempSubdirectory("cooked-shipped-").FullName;
        try
        {
            var (count, leftOut) = CookedContent.Cook(shipped, cooked);
            Assert.Empty(leftOut);
            var files = Directory.GetFiles(shipped, "*.yaml", SearchOption.AllDirectories);
            // With nothing left out, the count must equal the number of YAML files, or some file
            // was passed over silently.
            Assert.Equal(files.Length, count);
            foreach (var full in files)
            {
                // Content names use forward slashes, so Windows separators are replaced before the
                // name is used.
                var relative = Path.GetRelativePath(shipped, full).Replace('\\', '/');
                var yaml = File.ReadAllBytes(full);
                var copy = CookedContent.TryRead(Path.Combine(cooked, relative + CookedContent.Extension), yaml);
                Assert.True(copy != null, $"{relative} has no usable cooked copy");
                AssertSameNodes(YamlText.Parse(relative, CookedContent.Text(yaml)), copy!, new Dictionary<ContentNode, ContentNode>(ReferenceEqualityComparer.Instance));
            }
        }
        finally
        {
            Directory.Delete(cooked, recursive: true);
        }
    }

    // The game's content folder in the source tree; this project does not ship it.
    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "src", "Game", "content");
            if (Directory.Exists(content)) return content;
        }
        throw new DirectoryNotFoundException("src/Game/content is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Compares two trees depth first. The dictionary maps each expected node to its partner and
    /// must be new for each pair of trees. The walk ends because the parser refuses an alias that
    /// stands inside the value it names, so parsed nodes form no loops.
    /// </summary>
    private static void AssertSameNodes(ContentNode expected, ContentNode actual, Dictionary<ContentNode, ContentNode> seen)
    {
        // A node met again must be the very node met before, as an alias gives it.
        if (seen.TryGetValue(expected, out var earlier))
        {
            Assert.Same(earlier, actual);
            return;
        }
        seen[expected] = actual;
        Assert.Equal(expected.GetType(), actual.GetType());
        // Lines are compared because load errors quote them; a copy with other lines would send
        // the author to the wrong place.
        Assert.Equal(expected.Line, actual.Line);
        switch (expected)
        {
            case ContentScalar s:
                var a = (ContentScalar)actual;
                // Plain separates an unquoted ~, which means nothing, from a quoted "~", which is
                // text; comparing the values alone would miss the difference.
                Assert.Equal((s.Value, s.Plain), (a.Value, a.Plain));
                break;
            case ContentList l:
                var items = ((ContentList)actual).Items;
                Assert.Equal(l.Items.Count, items.Count);
                // The counts were found equal above, so one index is valid in both lists.
                for (var i = 0; i < items.Count; i++) AssertSameNodes(l.Items[i], items[i], seen);
                break;
            case ContentMapping m:
                var entries = ((ContentMapping)actual).Entries;
                Assert.Equal(m.Entries.Count, entries.Count);
                for (var i = 0; i < entries.Count; i++)
                {
                    // Keys are nodes too, and may be lists or shared through an alias, so they are
                    // walked like values. Going by index also checks that entries keep their
                    // order.
                    AssertSameNodes(m.Entries[i].Key, entries[i].Key, seen);
                    AssertSameNodes(m.Entries[i].Value, entries[i].Value, seen);
                }
                break;
        }
    }
}
