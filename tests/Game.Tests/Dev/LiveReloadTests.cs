/*
 * Checks that saved content files are taken into a running level. The constructor copies the
 * content to a folder of its own, starts level 1 from it and attaches LiveReload; Dispose ends the
 * session and deletes the copy. A test changes a file, usually through Edit, hands its relative
 * path to Apply, and compares what it captured before with what the game holds after. One test
 * leaves out Apply and runs frames until the watcher brings the save in.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Dev;
using Game.Interaction;
using Game.Playtest;
using Game.Playtest.Bot;

namespace Game.Tests.Dev;

/// <summary>A designer's saves taken into a running level, on a copy of the game's content.</summary>
public sealed class LiveReloadTests : IDisposable
{
    private const string LevelFile = "Levels/Level 1.yaml";
    /// <summary>
    /// A fresh name for each instance keeps one test's edits from reaching another, and lets the
    /// files be copied in without overwriting.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "live-reload-" + Guid.NewGuid().ToString("N"));
    private readonly GameSession session;
    private readonly HeadlessHost host;
    private readonly LiveReload live;

    public LiveReloadTests()
    {
        var source = ContentFolders.Source(AppContext.BaseDirectory)!;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 2, ContentRoot = content, SharedContent = false });
        Assert.True(session.StartLevel(1, out var problem), problem);
        host = new HeadlessHost(session.World);
        live = LiveReload.Start(session.World, session.World.GetService<ContentLibrary>()!, TimeSpan.Zero);
        host.RunFrames(2);
    }

    public void Dispose()
    {
        session.Dispose();
        Directory.Delete(content, recursive: true);
    }

    private World World => session.World;
    private static LevelManager Levels => LevelManager.Instance!;
    /// <summary>
    /// Read afresh at each use, so that after a reload it gives the player then in the level and
    /// not one captured before.
    /// </summary>
    private SceneObject Player => Levels.player!;

    private void Edit(string file, string find, string replace)
    {
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Without a match, Replace would write the file back unchanged and the test would go on
        // with no edit made.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_edited_while_the_bot_plays_changes_under_it_and_the_bot_still_wins()
    {
        var run = new AutoplayRun(World, new GameLevelView(World), seed: 2);
        var frames = 0;
        while (Levels.currentLevel!.CurrentInstruction < 3 && !run.AfterFrame() && frames++ < 60 * 60) host.RunFrame();
        Assert.True(Levels.currentLevel.CurrentInstruction >= 3, "the bot never took the key");
        var before = (Levels.currentLevel, Player.Transform.Position, Instruction: Levels.currentLevel.CurrentInstruction);
        // Copied with ToList, so that the list stays as it was before the edit even if the
        // inventory changes. The handler under the player is preferred, and the game manager's is
        // used when there is none.
        var held = Levels.player!.GetComponentInChildren<InventoryHandler>(includeInactive: true)?.itemsInMyInventory.ToList()
            ?? GameManager.Instance!.inventoryHandler!.itemsInMyInventory.ToList();
        var keyTaken = !FindInLevel("Spare key").ActiveSelf;

        Edit(LevelFile, "raid the biscuit tin.", "raid the biscuit tin, quietly.");
        live.Apply([LevelFile]);
        // Compared before another frame runs, so movement in that frame cannot hide or cause a
        // difference.
        Assert.Equal(before.Position, Player.Transform.Position);
        host.RunFrame();

        Assert.Null(live.Problem);
        Assert.NotSame(before.currentLevel, Levels.currentLevel);
        Assert.EndsWith("quietly.", Levels.currentLevel!.LevelObjective);
        Assert.EndsWith("quietly.", Levels.objectiveManager!.Objectivetext!.Content);
        Assert.Equal(before.Instruction, Levels.currentLevel.CurrentInstruction);
        Assert.Equal(held, GameManager.Instance!.inventoryHandler!.itemsInMyInventory);
        Assert.Equal(keyTaken, !FindInLevel("Spare key").ActiveSelf);

        while (!run.AfterFrame()) host.RunFrame();
        // The run was created before the edit, so a win shows the same bot carrying on in the
        // replaced level.
        Assert.True(run.Won, run.Report(1));
        Assert.Equal(0, World.Failures.Count);
    }

    [Fact]
    public void A_broken_save_keeps_the_running_level_and_shows_where_until_a_good_save()
    {
        var running = Levels.currentLevel;
        Edit(LevelFile, "timeRemaining: 80", "timeRemaining: soon");
        live.Apply([LevelFile]);
        host.RunFrame();

        Assert.Same(running, Levels.currentLevel);
        Assert.False(running!.IsDestroyed);
        // The 25:18 is the line and column of the value in the content file, so lines added or
        // removed above it there change this text.
        Assert.Equal("Levels/Level 1.yaml:25:18: object l1 'Level 1': Timer.timeRemaining: expected a number, found 'soon'", live.Problem.ToString());
        var strip = live.SceneObject.Transform.Find("Live reload: problem")!.Find("Strip")!.SceneObject;
        Assert.True(strip.ActiveInHierarchy);

        Edit(LevelFile, "timeRemaining: soon", "timeRemaining: 90");
        live.Apply([LevelFile]);
        host.RunFrame();
        Assert.Null(live.Problem);
        Assert.False(strip.ActiveSelf);
        Assert.NotSame(running, Levels.currentLevel);
    }

    [Fact]
    public void A_template_edit_rebuilds_every_object_made_from_it()
    {
        static List<Game.Stealth.HidingPlace> Places() => Levels.currentLevel!.SceneObject.GetComponentsInChildrenOf<Game.Stealth.HidingPlace>();
        var before = Places();
        // Assert.All passes on an empty list, so the checks below need at least one hiding place.
        Assert.NotEmpty(before);
        Assert.All(before, p => Assert.Equal(new Vector3(0, -1, 0), p.hidePos!.LocalPosition));

        Edit("Templates/HidingPlace.yaml", "transform: { position: [0, -1, 0] }", "transform: { position: [0, -0.9, 0] }");
        live.Apply(["Templates/HidingPlace.yaml"]);
        host.RunFrame();

        var after = Places();
        Assert.Equal(before.Count, after.Count);
        Assert.All(after, p => Assert.DoesNotContain(p, before));
        Assert.All(after, p => Assert.Equal(-0.9f, p.hidePos!.LocalPosition.Y, 4));
        Assert.Null(live.Problem);
    }

    [Fact]
    public void A_saved_sound_is_heard_wherever_the_old_one_was_held()
    {
        static List<Collectables> Pickups() => Levels.currentLevel!.SceneObject.GetComponentsInChildrenOf<Collectables>()
            .Where(c => c.soundClip?.Name == "pickup.wav").ToList();
        var before = Pickups();
        Assert.NotEmpty(before);
        var old = before[0].soundClip!;
        // New bytes go in under the old name, so the filter on pickup.wav still finds the holders.
        // The frame count at the end tells the recordings apart, which needs the two files to
        // differ in length.
        File.Copy(Path.Combine(content, "Sounds", "door_open.wav"), Path.Combine(content, "Sounds", "pickup.wav"), overwrite: true);

        live.Apply(["Sounds/pickup.wav"]);

        var after = Pickups();
        Assert.Equal(before.Count, after.Count);
        Assert.All(after, c => Assert.NotSame(old, c.soundClip));
        Assert.NotEqual(old.FrameCount, after[0].soundClip!.FrameCount);
    }

    [Fact]
    public void A_scene_edit_loads_the_scene_again()
    {
        var scene = World.Scenes.Active;
        // Just a comment line is added, so the scene's data stays the same and the reload shows as
        // a new scene object under the same name.
        Edit("Scenes/Gameplay.yaml", "# yaml-language-server", "# an edit\n# yaml-language-server");
        live.Apply(["Scenes/Gameplay.yaml"]);
        host.RunFrames(3);
        Assert.NotSame(scene, World.Scenes.Active);
        Assert.Equal("Gameplay", World.Scenes.Active.Name);
    }

    [Fact]
    public void A_save_reaches_the_game_through_the_watcher_at_the_end_of_a_frame()
    {
        var applied = -1L;
        live.Applied += () => applied = World.Clock.FrameCount;
        Edit(LevelFile, "raid the biscuit tin.", "raid the tin.");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The watcher reports in real time while frames run as fast as the loop allows, so the
        // limit is ten seconds of wall clock and each pass sleeps briefly.
        while (live.Reloads == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.Equal(1, live.Reloads);
        // Equal counts mean the save was applied in the last frame run, after its number had been
        // set.
        Assert.Equal(World.Clock.FrameCount, applied);
        Assert.EndsWith("raid the tin.", Levels.currentLevel!.LevelObjective);

        // The same bytes again, and an editor's swap file: nothing more to take.
        File.WriteAllText(Path.Combine(content, LevelFile), File.ReadAllText(Path.Combine(content, LevelFile)));
        File.WriteAllText(Path.Combine(content, "Levels", ".Level 1.yaml.swp"), "not content");
        // Forty passes of about 5 ms give the watcher some 200 ms to report; the count staying at
        // 1 shows that neither write was taken.
        for (var i = 0; i < 40; i++)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.Equal(1, live.Reloads);
    }

    private static SceneObject FindInLevel(string name)
    {
        var found = new List<SceneObject>();
        Collect(Levels.currentLevel!.SceneObject, name, found);
        // Fails when no object or more than one has the name, so a test cannot look at the wrong
        // one.
        return Assert.Single(found);
    }

    /// <summary>
    /// Walks depth first from obj itself and does not test whether an object is active, so a taken
    /// key is still found.
    /// </summary>
    private static void Collect(SceneObject obj, string name, List<SceneObject> found)
    {
        if (obj.Name == name) found.Add(obj);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, name, found);
    }
}

internal static class ChildrenOf
{
    /// <summary>
    /// Builds a new list on each call, inactive objects included, so one taken before a reload
    /// stays as it was.
    /// </summary>
    public static List<T> GetComponentsInChildrenOf<T>(this SceneObject root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
