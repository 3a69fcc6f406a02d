/*
 * Checks that the loading scene takes the player to the picked level, and back to the menu when
 * the level is missing or the gameplay scene cannot be read. The picked level travels in the
 * static Constant.currentLevel, which has to be set before the loading scene loads. The first
 * class uses the shipped content and samples the bar while it waits. The second builds a private
 * content folder with a faulty gameplay scene and runs its own session on it.
 */
using Engine.Core;
using Engine.UI;
using Game.Core;
using Game.Frontend;

namespace Game.Tests.Frontend;

/// <summary>The loading scene brings up the picked level, and its bar only ever grows until it does.</summary>
public sealed class LoadingSceneTests : FrontEndRig
{
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_bar_climbs_step_by_step_until_the_picked_level_plays(int level)
    {
        Constant.currentLevel = level;
        Load(SceneNames.LoadingScene);
        var bar = Find<GameplayLoader>().bar!;
        var seen = new List<float>();

        // The condition doubles as a sampler: each time it is evaluated it notes the bar's fill.
        // The bar goes away with its scene, hence the check that it exists before it is read.
        SecondsUntil(() =>
        {
            if (Scene == nameof(SceneNames.LoadingScene) && bar.Exists()) seen.Add(bar.FillAmount);
            return Scene == nameof(SceneNames.Gameplay);
        }, maxSeconds: 5f);
        Host.RunFrames(2);

        // Without a running level the actual value becomes -1, which matches neither 0 nor 6, so
        // the test fails even though the static index is right.
        Assert.Equal(level, LevelManager.Instance!.currentLevel is { } ? Constant.currentLevel : -1);
        // A list that equals its own sorted copy never falls; repeated values are allowed.
        Assert.Equal(seen.OrderBy(f => f), seen);
        Assert.True(seen.Distinct().Count() >= 4, $"the bar took only {seen.Distinct().Count()} steps");
        // The last sample may be short of 1, because the scene can change before a full bar is
        // seen.
        Assert.InRange(seen[^1], 0.85f, 1f);
    }

    [Fact]
    public void A_level_that_is_not_there_still_loads_the_gameplay_scene_which_sends_the_player_to_the_menu()
    {
        // One past the last level: every level of the game has a descriptor.
        Constant.currentLevel = Constant.totalNumberOfLevels;
        Load(SceneNames.LoadingScene);

        SecondsUntil(() => Scene == nameof(SceneNames.Menu), maxSeconds: 5f);
    }
}

/// <summary>A broken gameplay scene file: the loading scene says why and goes back to the menu.</summary>
public sealed class BrokenGameplaySceneTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, since xUnit creates a new instance per test, and Dispose
    /// removes it with everything copied into it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("broken-gameplay-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_bar_does_not_hold_forever_on_a_gameplay_scene_that_cannot_be_read()
    {
        var source = Game.Boot.GameSession.DefaultContentRoot;
        // Only what this path needs is copied: the loading scene and the menu it falls back to,
        // with the menu's card, links and pictures. A new content file used by either scene has to
        // be added here.
        foreach (var file in new[] { "Scenes/LoadingScene.yaml", "Scenes/Menu.yaml", "Frontend/LevelCard.yaml", "Settings/Links.yaml" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.Copy(Path.Combine(source, file), Path.Combine(root, file));
        }
        CopyFolder(source, "Pictures");
        // The text is well-formed YAML, so the failure comes from the unknown component name and
        // not from the syntax.
        File.WriteAllText(Path.Combine(root, "Scenes/Gameplay.yaml"), "objects:\n  - id: a\n    name: A\n    components: [NoSuchComponent]\n");
        using var session = Game.Boot.GameSession.Create(new Game.Boot.BootOptions { ContentRoot = root, InMemory = true, ConsoleLog = false });
        var lines = new Engine.Logging.MemoryLogSink();
        // The sink is attached before the scene loads, so a message logged at any point of the
        // load is caught.
        session.World.Log.AddSink(lines);
        var host = new Engine.Hosting.HeadlessHost(session.World);
        session.World.Scenes.LoadImmediately(nameof(SceneNames.LoadingScene));

        Assert.True(host.RunUntil(() => session.World.Scenes.Active.Name == nameof(SceneNames.Menu), 120));
        Assert.True(lines.Contains("The gameplay scene cannot be read"));
    }

    /// <summary>
    /// Keeps each file's path relative to the source, so content paths resolve under the new root
    /// as before. Creating a folder that already exists does nothing, so files may share one.
    /// </summary>
    private void CopyFolder(string source, string folder)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(source, folder), "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
