using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.Content;

/// <summary>
/// Cooked content: each YAML file's nodes written ahead of time as a compact binary copy, so a
/// load skips the YAML parser. The copies live in a folder beside the content folder, named after
/// it with <see cref="FolderSuffix"/>, one <c>.cooked</c> file per YAML file at the same relative
/// path. A copy carries the hash and length of the YAML bytes it was made from and a checksum of
/// itself; it is used only when both still match, so an edited, missing or damaged copy just
/// means the YAML is read, with the same nodes and the same errors.
/// </summary>
public static class CookedContent
{
    /// <summary>Appended to the content folder's name for the folder of its cooked copies.</summary>
    public const string FolderSuffix = ".cooked";

    /// <summary>Appended to a YAML file's name for its cooked copy.</summary>
    public const string Extension = ".cooked";

    // Hashes are XxHash64: plain integer code, compiled ahead of time with the rest, where the
    // vector-based hashes would be compiled on first use, in the middle of the first load.
    private const uint Magic = 0x4B_4F_4F_43; // "COOK" read as little-endian bytes
    private const byte Version = 1;
    internal const int HeaderSize = 4 + 1 + 4 + 8 + 8;

    private const byte PlainScalar = 0, QuotedScalar = 1, List = 2, Mapping = 3, Shared = 4, Again = 5;

    /// <summary>The folder that holds the cooked copies of the content folder <paramref name="contentRoot"/>.</summary>
    public static string FolderFor(string contentRoot) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot)) + FolderSuffix;

    /// <summary>
    /// Cooks every YAML file under <paramref name="contentRoot"/> into <paramref name="cookedRoot"/>,
    /// whose earlier copies are removed first so no copy outlives its file. A file that does not
    /// parse is left uncooked: loading it reads the YAML and reports the fault as it always does.
    /// </summary>
    /// <returns>The files cooked, and those left out with the reason.</returns>
    /// <exception cref="ArgumentException">The two folders are one, or one holds the other.</exception>
    public static (int Cooked, List<string> LeftOut) Cook(string contentRoot, string cookedRoot)
    {
        contentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        cookedRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(cookedRoot));
        if (contentRoot == cookedRoot || ContentPaths.IsInside(contentRoot, cookedRoot) || ContentPaths.IsInside(cookedRoot, contentRoot))
            throw new ArgumentException($"The cooked copies go beside the content folder '{contentRoot}', not in it or around it: '{cookedRoot}'.", nameof(cookedRoot));
        // Only what an earlier cook wrote goes: a folder named by mistake keeps its other files.
        if (Directory.Exists(cookedRoot))
        {
            foreach (var old in Directory.EnumerateFiles(cookedRoot, "*" + Extension, SearchOption.AllDirectories)) File.Delete(old);
            foreach (var folder in Directory.EnumerateDirectories(cookedRoot, "*", SearchOption.AllDirectories).OrderByDescending(f => f.Length))
                if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        Directory.CreateDirectory(cookedRoot);
        var cooked = 0;
        var leftOut = new List<string>();
        foreach (var full in Directory.EnumerateFiles(contentRoot, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(contentRoot, full).Replace('\\', '/');
            var yaml = File.ReadAllBytes(full);
            ContentNode root;
            try
            {
                root = YamlText.Parse(relative, Text(yaml));
            }
            catch (ContentException e)
            {
                leftOut.Add(e.Message);
                continue;
            }
            var target = Path.Combine(cookedRoot, relative + Extension);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, Write(yaml, root));
            cooked++;
        }
        return (cooked, leftOut);
    }

    /// <summary>
    /// Whether the YAML file <paramref name="file"/> (a path relative to <paramref name="contentRoot"/>,
    /// with its extension) has a whole cooked copy made from it as it is now, which a load will use.
    /// </summary>
    public static bool IsCurrent(string contentRoot, string file) =>
        TryRead(Path.Combine(FolderFor(contentRoot), file + Extension), File.ReadAllBytes(Path.Combine(contentRoot, file))) != null;

    /// <summary>The text of a content file's bytes, decoded as a file read as text is (UTF-8 unless a byte order mark says otherwise).</summary>
    internal static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The cooked copy of the YAML bytes <paramref name="yaml"/> that parsed to <paramref name="root"/>.</summary>
    internal static byte[] Write(ReadOnlySpan<byte> yaml, ContentNode root)
    {
        // Nodes an alias names appear more than once; they are written once and referred to after.
        var uses = new Dictionary<ContentNode, int>(ReferenceEqualityComparer.Instance);
        CountUses(root, uses);
        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        var stringList = new List<string>();
        var body = new MemoryStream();
        using (var writer = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            var shared = new Dictionary<ContentNode, int>(ReferenceEqualityComparer.Instance);
            WriteNode(writer, root, uses, shared, strings, stringList);
        }
        var payload = new MemoryStream();
        using (var writer = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write7BitEncodedInt(stringList.Count);
            foreach (var s in stringList) writer.Write(s);
            body.WriteTo(payload);
        }
        return Seal(yaml, payload.GetBuffer().AsSpan(0, (int)payload.Length));
    }

    /// <summary>A cooked copy holding <paramref name="payload"/> (the texts and nodes), made from the YAML bytes <paramref name="yaml"/>.</summary>
    internal static byte[] Seal(ReadOnlySpan<byte> yaml, ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[HeaderSize + payload.Length];
        var header = bytes.AsSpan(0, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        header[4] = Version;
        BinaryPrimitives.WriteInt32LittleEndian(header[5..], yaml.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[9..], XxHash64.HashToUInt64(yaml));
        BinaryPrimitives.WriteUInt64LittleEndian(header[17..], XxHash64.HashToUInt64(payload));
        payload.CopyTo(bytes.AsSpan(HeaderSize));
        return bytes;
    }

    /// <summary>
    /// The nodes of the cooked copy at <paramref name="path"/> when it exists, is whole and was made
    /// from exactly the bytes <paramref name="yaml"/>; otherwise null, and the caller reads the YAML.
    /// </summary>
    internal static ContentNode? TryRead(string path, ReadOnlySpan<byte> yaml)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return TryRead(bytes, yaml);
    }

    internal static ContentNode? TryRead(byte[] bytes, ReadOnlySpan<byte> yaml)
    {
        if (bytes.Length < HeaderSize) return null;
        var header = bytes.AsSpan(0, HeaderSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic || header[4] != Version) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(header[5..]) != yaml.Length || BinaryPrimitives.ReadUInt64LittleEndian(header[9..]) != XxHash64.HashToUInt64(yaml)) return null;
        var payload = bytes.AsSpan(HeaderSize);
        if (BinaryPrimitives.ReadUInt64LittleEndian(header[17..]) != XxHash64.HashToUInt64(payload)) return null;
        try
        {
            var reader = new Reader(payload);
            var strings = new string[reader.Count()];
            for (var i = 0; i < strings.Length; i++) strings[i] = reader.Text();
            var root = ReadNode(ref reader, strings, new List<ContentNode>(), 0);
            return reader.AtEnd ? root : null;
        }
        catch (InvalidDataException)
        {
            // The checksum matched, so only a copy some other writer made gets here.
            return null;
        }
    }

    /// <summary>Reads what <see cref="BinaryWriter"/> wrote: bytes, 7-bit encoded counts, length-prefixed UTF-8 texts.</summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> bytes;
        private int at;

        public Reader(ReadOnlySpan<byte> bytes) => this.bytes = bytes;

        public readonly bool AtEnd => at == bytes.Length;

        public byte Byte() => at < bytes.Length ? bytes[at++] : throw Short();

        /// <summary>A 7-bit encoded count, which cannot exceed what is left to read.</summary>
        public int Count()
        {
            var value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (b & 0x7F) << shift;
                if (b < 0x80) return value >= 0 && value <= bytes.Length - at ? value : throw Short();
            }
            throw new InvalidDataException("a count of more than five bytes");
        }

        public int Number()
        {
            var value = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (b & 0x7F) << shift;
                if (b < 0x80) return value;
            }
            throw new InvalidDataException("a number of more than five bytes");
        }

        public string Text()
        {
            var length = Count();
            var text = Encoding.UTF8.GetString(bytes.Slice(at, length));
            at += length;
            return text;
        }

        private static InvalidDataException Short() => new("the copy ends early");
    }

    private static void CountUses(ContentNode node, Dictionary<ContentNode, int> uses)
    {
        var seen = uses.TryGetValue(node, out var n);
        uses[node] = n + 1;
        if (seen) return;
        switch (node)
        {
            case ContentList list:
                foreach (var item in list.Items) CountUses(item, uses);
                break;
            case ContentMapping map:
                foreach (var entry in map.Entries)
                {
                    CountUses(entry.Key, uses);
                    CountUses(entry.Value, uses);
                }
                break;
        }
    }

    private static void WriteNode(BinaryWriter writer, ContentNode node, Dictionary<ContentNode, int> uses,
        Dictionary<ContentNode, int> shared, Dictionary<string, int> strings, List<string> stringList)
    {
        if (shared.TryGetValue(node, out var index))
        {
            writer.Write(Again);
            writer.Write7BitEncodedInt(index);
            return;
        }
        if (uses[node] > 1) writer.Write(Shared);
        writer.Write(node switch { ContentScalar { Plain: true } => PlainScalar, ContentScalar => QuotedScalar, ContentList => List, _ => Mapping });
        writer.Write7BitEncodedInt(node.Line);
        switch (node)
        {
            case ContentScalar scalar:
                if (!strings.TryGetValue(scalar.Value, out var s))
                {
                    strings[scalar.Value] = s = stringList.Count;
                    stringList.Add(scalar.Value);
                }
                writer.Write7BitEncodedInt(s);
                break;
            case ContentList list:
                writer.Write7BitEncodedInt(list.Items.Count);
                foreach (var item in list.Items) WriteNode(writer, item, uses, shared, strings, stringList);
                break;
            case ContentMapping map:
                writer.Write7BitEncodedInt(map.Entries.Count);
                foreach (var entry in map.Entries)
                {
                    WriteNode(writer, entry.Key, uses, shared, strings, stringList);
                    WriteNode(writer, entry.Value, uses, shared, strings, stringList);
                }
                break;
        }
        // Numbered once whole, as the reader numbers it: what it holds is numbered first.
        if (uses[node] > 1) shared[node] = shared.Count;
    }

    private static ContentNode ReadNode(ref Reader reader, string[] strings, List<ContentNode> shared, int depth)
    {
        if (depth > YamlText.MaxDepth) throw new InvalidDataException("nested deeper than a file may");
        var tag = reader.Byte();
        if (tag == Again) return At(shared, reader.Number());
        var share = tag == Shared;
        if (share) tag = reader.Byte();
        var line = reader.Number();
        ContentNode node;
        switch (tag)
        {
            case PlainScalar or QuotedScalar:
                node = new ContentScalar(At(strings, reader.Number()), tag == PlainScalar, line);
                break;
            case List:
                var count = reader.Count();
                var items = new List<ContentNode>(count);
                for (var i = 0; i < count; i++) items.Add(ReadNode(ref reader, strings, shared, depth + 1));
                node = new ContentList(items, line);
                break;
            case Mapping:
                var pairs = reader.Count();
                var entries = new List<KeyValuePair<ContentNode, ContentNode>>(pairs);
                for (var i = 0; i < pairs; i++)
                {
                    var key = ReadNode(ref reader, strings, shared, depth + 1);
                    entries.Add(new KeyValuePair<ContentNode, ContentNode>(key, ReadNode(ref reader, strings, shared, depth + 1)));
                }
                node = new ContentMapping(entries, line);
                break;
            default:
                throw new InvalidDataException($"unknown node tag {tag}");
        }
        if (share) shared.Add(node);
        return node;
    }

    private static T At<T>(IReadOnlyList<T> list, int index) => (uint)index < (uint)list.Count ? list[index] : throw new InvalidDataException("an index beyond the table");
}
