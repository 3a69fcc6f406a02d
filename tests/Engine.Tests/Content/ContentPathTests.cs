/*
 * Checks that content paths cannot reach files outside the content folder, whether by their
 * spelling or through symbolic links. Each test gets a content folder holding one level, plus a
 * second temporary folder outside it that links can point to. Refused paths must raise a plain
 * ContentException, which keeps them apart from files that are merely missing. The last test
 * covers ContentPaths.TryResolveFile, which reports refusal by returning false.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class ContentPathTests : IDisposable
{
    private const string Level = "objects:\n  - { id: 1, name: Level }\n";
    private readonly ContentFolder content = new();
    private readonly string outside = Directory.CreateTempSubdirectory("content-outside-").FullName;

    public ContentPathTests()
    {
        content.Write("Levels/Level 0.yaml", Level);
        // Valid content on purpose: when a link leads here, the refusal cannot come from a missing
        // or unreadable file.
        File.WriteAllText(Path.Combine(outside, "Secret.yaml"), Level);
    }

    /// <summary>
    /// The two folders may hold links to each other. A recursive delete removes a link without
    /// following it, so each folder is still there for its own delete.
    /// </summary>
    public void Dispose()
    {
        content.Dispose();
        Directory.Delete(outside, recursive: true);
    }

    [Theory]
    [InlineData("../Secret", "'..' is refused")]
    [InlineData("Levels/../../Secret", "'..' is refused")]
    [InlineData("Levels\\..\\..\\Secret", "'..' is refused")]
    [InlineData("/etc/passwd", "absolute paths are refused")]
    [InlineData("\\Levels\\Level 0", "absolute paths are refused")]
    [InlineData("C:/Levels/Level 0", "absolute paths are refused")]
    [InlineData("~/Levels/Level 0", "absolute paths are refused")]
    [InlineData("", "a content path cannot be empty")]
    [InlineData("./", "a content path must name a file")]
    public void Paths_that_could_leave_the_folder_are_refused(string path, string problem)
    {
        // Assert.Throws wants the exact type, so a ContentNotFoundException, though it concerns
        // the same path, would fail here.
        var e = Assert.Throws<ContentException>(() => content.Library.Load(path));
        Assert.IsNotType<ContentNotFoundException>(e);
        Assert.StartsWith(problem, e.Problem);
        // The error carries the path just as the caller wrote it, not a normalised or combined
        // form.
        Assert.Equal(path, e.File);
        // TryLoad throws as well: a forbidden path is an error to report, not a false result.
        Assert.Throws<ContentException>(() => content.Library.TryLoad(path, out _));
        Assert.Throws<ContentException>(() => content.Library.ResolveFile(path));
    }

    [Fact]
    public void Symbolic_links_are_followed_only_while_they_stay_inside_the_folder()
    {
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "Linked"), outside);
        File.CreateSymbolicLink(Path.Combine(content.Root, "Levels", "Alias.yaml"), Path.Combine(outside, "Secret.yaml"));
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "Inner"), Path.Combine(content.Root, "Levels"));

        // "Linked/Missing" names nothing even in the outside folder, yet it must give the same
        // error as the file that exists there, not a not-found error.
        foreach (var path in new[] { "Linked/Secret", "Levels/Alias", "Linked/Missing" })
        {
            var e = Assert.Throws<ContentException>(() => content.Library.Load(path));
            Assert.IsNotType<ContentNotFoundException>(e);
            Assert.Contains("outside the content folder", e.Problem);
        }
        // This link's target is Levels in the same folder, so following it is allowed.
        Assert.Equal("Level", content.Library.Instantiate("Inner/Level 0", new TestWorld().World).Name);
    }

    [Fact]
    public void A_content_folder_reached_through_a_link_still_holds_its_own_files()
    {
        var link = Path.Combine(outside, "content-link");
        Directory.CreateSymbolicLink(link, content.Root);
        var library = new ContentLibrary(link);
        Assert.True(library.Exists("Levels/Level 0"));
        // The expected path is built from library.Root, so the test holds whichever form of the
        // linked root the library keeps. The "./" step is dropped from the result.
        Assert.Equal(Path.Combine(library.Root, "Levels", "Level 0.yaml"), library.ResolveFile("Levels/./Level 0.yaml"));
        // ResolveFile takes the name with its extension, whereas Exists above found the same level
        // without one.
        Assert.Throws<ContentNotFoundException>(() => library.ResolveFile("Levels/Level 0"));
    }

    [Fact]
    public void Loose_files_resolve_only_when_they_exist_inside_the_folder()
    {
        content.Write("Pictures/eye.png", "");
        // A sibling whose name starts with the folder's: a bare prefix test would let it through.
        var sibling = content.Root + "-sibling";
        Directory.CreateDirectory(sibling);
        File.WriteAllText(Path.Combine(sibling, "eye.png"), "");
        // The sibling folder lies outside content.Root, so Dispose would not remove it.
        try
        {
            Assert.True(ContentPaths.TryResolveFile(content.Root, "Pictures/./eye.png", out var full));
            Assert.Equal(Path.Combine(content.Library.Root, "Pictures", "eye.png"), full);
            var siblingPath = "../" + Path.GetFileName(sibling) + "/eye.png";
            // The sibling is tried by a relative and by an absolute path; the rest are a missing
            // file, a folder, an empty path and a blank one.
            foreach (var path in new[] { siblingPath, sibling + "/eye.png", "Pictures/missing.png", "Pictures", "", " " })
            {
                Assert.False(ContentPaths.TryResolveFile(content.Root, path, out var refused), path);
                Assert.Null(refused);
            }
        }
        finally
        {
            Directory.Delete(sibling, recursive: true);
        }
    }
}
