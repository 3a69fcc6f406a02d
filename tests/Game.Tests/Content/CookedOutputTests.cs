/*
 * Lists the YAML files under the output's content folder by their slash-separated relative paths
 * and keeps those CookedContent.IsCurrent rejects, so that a failure names every file whose cooked
 * copy is missing or out of date.
 */
using Engine.Content;

namespace Game.Tests.Content;

/// <summary>The build cooks the game's content into every output that gets it.</summary>
public class CookedOutputTests
{
    [Fact]
    public void Every_content_file_in_the_output_has_a_cooked_copy_made_from_it()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var stale = Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !CookedContent.IsCurrent(root, f))
            .ToList();
        Assert.True(stale.Count == 0, "no current cooked copy: " + string.Join(", ", stale));
    }
}
