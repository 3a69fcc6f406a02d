/*
 * Checks which file names the watcher treats as editors' scratch files, and that a save is
 * reported after a quiet spell and only if the bytes differ. The save test works on a real
 * temporary folder, so it polls TakeSaved through SpinUntil instead of expecting the change at
 * once.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class ContentWatcherTests
{
    [Theory]
    [InlineData("Levels/Level 1.yaml", false)]
    [InlineData("Sounds/door_open.wav", false)]
    [InlineData("Levels/.Level 1.yaml.swp", true)]
    [InlineData("Levels/Level 1.yaml~", true)]
    [InlineData("Levels/#Level 1.yaml#", true)]
    [InlineData("Levels/4913", true)]
    [InlineData("Levels/Level 1.yaml.tmp", true)]
    [InlineData("Templates/Door.yaml.bak", true)]
    [InlineData("Pictures/~$picture.png", true)]
    public void Editors_scratch_files_are_not_content(string path, bool scratch)
    {
        Assert.Equal(scratch, ContentWatcher.IsScratch(path));
    }

    [Fact]
    public void A_save_is_handed_out_once_it_settles_and_only_when_its_bytes_changed()
    {
        var root = Directory.CreateTempSubdirectory("watcher-").FullName;
        try
        {
            var file = Path.Combine(root, "level.yaml");
            File.WriteAllText(file, "a: 1\n");
            // Created after the first write, so "a: 1" is the starting content and not a save. It
            // is declared inside the try, so it is disposed before the finally block deletes the
            // folder.
            using var watcher = new ContentWatcher(root, TimeSpan.FromMilliseconds(30));
            var saved = new List<string>();

            File.WriteAllText(file, "a: 2\n");
            Assert.True(SpinUntil(() => { watcher.TakeSaved(saved); return saved.Count > 0; }), "the save never came");
            Assert.Equal(new[] { "level.yaml" }, saved);

            saved.Clear();
            File.WriteAllText(file, "a: 2\n");
            File.WriteAllText(Path.Combine(root, ".level.yaml.swp"), "x");
            // Ten times the 30 ms settling time, so a wrongly reported save would have come by
            // now.
            Thread.Sleep(300);
            watcher.TakeSaved(saved);
            Assert.Empty(saved);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static bool SpinUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The condition is tried before each sleep, and the wait ends after 10 s.
            if (done()) return true;
            Thread.Sleep(10);
        }
        return false;
    }
}
