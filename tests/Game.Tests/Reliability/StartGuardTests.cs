/*
 * Breaks a private copy of the game's content, or the data folder given to a session, and checks
 * what GameSession reports and what state it leaves. The constructor copies the content, Edit
 * damages one file of the copy, and Session then creates a game that reads it, so an edit has to
 * come before the session that should meet it. Sessions are collected in a list and disposed
 * before the folders they use are deleted. The last two tests deal with who holds a data folder
 * and when it is released.
 */
using Engine.Hosting;
using Game.Boot;

namespace Game.Tests.Reliability;

/// <summary>A level or scene that cannot start says exactly where, starts nothing, and the game goes on.</summary>
public sealed class StartGuardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test damages its own copy
    /// and the real content stays untouched.
    /// </summary>
    private readonly string content = Directory.CreateTempSubdirectory("start-guard-").FullName;
    private readonly List<GameSession> sessions = new();

    public StartGuardTests()
    {
        foreach (var source in Directory.EnumerateFiles(GameSession.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            // Keeps the path relative to the content root, because the expected messages name
            // files that way, as in "Levels/Level 0.yaml".
            var target = Path.Combine(content, Path.GetRelativePath(GameSession.DefaultContentRoot, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
    }

    public void Dispose()
    {
        // Sessions go first, so that none still uses the content folder when it is deleted.
        foreach (var s in sessions) s.Dispose();
        Directory.Delete(content, recursive: true);
    }

    /// <summary>
    /// Overwrites the content root, console log and shared content settings whatever the caller
    /// passed, so a test chooses just the rest. Without options the session keeps its data in
    /// memory. If Create throws, nothing is added to the list and there is nothing to dispose.
    /// </summary>
    private GameSession Session(BootOptions? options = null)
    {
        options ??= new BootOptions { InMemory = true };
        options.ContentRoot = content;
        options.ConsoleLog = false;
        options.SharedContent = false;
        var s = GameSession.Create(options);
        sessions.Add(s);
        return s;
    }

    private void Edit(string file, string from, string to)
    {
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Stops the test when the text to replace is no longer in the content. Otherwise the edit
        // would do nothing and the level would start normally, which is a confusing way to fail.
        Assert.Contains(from, text);
        // Replace changes every occurrence in the file, so the text searched for should be long
        // enough to hit just the intended place.
        File.WriteAllText(path, text.Replace(from, to));
    }

    /// <summary>
    /// Each row holds the file, the text to find, its replacement and a part of the message
    /// expected. The first two rows keep the found line and add another below it, with spaces that
    /// must match the YAML nesting. In the third, the C# text \\0 reaches the file as \0, which a
    /// double-quoted YAML string reads as a NUL character.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenLevels => new()
    {
        { "Levels/Level 0.yaml", "Collectables.StepNum: 1", "Collectables.StepNum: 1\n          Collectables.nosuchfield: 1", "Levels/Level 0.yaml: object l0.cake 'Cake': set Collectables.nosuchfield: Collectables has no designer field 'nosuchfield'" },
        { "Levels/Level 0.yaml", "BoxCollider.Center: [0, 0, 0.95]", "BoxCollider.Center: [0, 0, 0.95]\n          BoxCollider.Size: [-1.6, 2, 1.8]", "Levels/Level 0.yaml: object l0.cake 'Cake': set BoxCollider.Size: each part of Size must be 0 or more, not <-1.6, 2, 1.8>" },
        { "Templates/Items/Cake.yaml", "soundClip: Sounds/pickup.wav", "soundClip: \"Sounds/pick\\0up.wav\"", "template: the template cannot be used: Templates/Items/Cake.yaml: object item 'Cake': Collectables.soundClip: a content path cannot hold control characters" },
        { "Items/InventoryItems.yaml", "  - { ItemName: Cake, thumbnail: Pictures/Items/Cake.png }\n", "", "Collectables.itemName: the item catalogue has no entry for Cake" },
        { "Items/InventoryItems.yaml", "Pictures/Items/Cake.png", "Pictures/Items/Gone.png", "inventoryItemData[0].thumbnail: no picture file 'Pictures/Items/Gone.png' in the content folder" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_that_cannot_start_names_file_object_and_field_and_does_not_start(string file, string from, string to, string problem)
    {
        Edit(file, from, to);
        var session = Session();
        var host = new HeadlessHost(session.World);
        // The result is ignored on purpose: the test looks at StartProblem after five frames, so
        // it holds whether the problem is found in the call or while frames run.
        session.StartLevel(0, out _);
        host.RunFrames(5);

        Assert.NotNull(session.StartProblem);
        Assert.Contains(problem, session.StartProblem);
        // Passes both when there is no LevelManager and when there is one without a level.
        Assert.Null(Game.Core.LevelManager.Instance?.currentLevel);
        // The frames went on: nothing escaped, nothing half started keeps failing.
        Assert.Equal(0, session.World.Failures.Count);
    }

    [Fact]
    public void A_gameplay_scene_that_cannot_be_built_leaves_nothing_behind()
    {
        Edit("Scenes/Gameplay.yaml", "name: Toast\n", "name: Toast\n        layer: top\n");
        var session = Session();
        Assert.False(session.StartLevel(0, out var problem));
        Assert.StartsWith("scene 'Gameplay' cannot be loaded: Scenes/Gameplay.yaml: object hud.toast 'Toast': layer: expected a whole number, found 'top'", problem);
        Assert.Equal(problem, session.StartProblem);
        // A scene that fails part way must take back the objects it had already built, not just
        // the one with the bad field.
        Assert.Equal(0, session.World.Objects.Count);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_still_starts_the_game_and_says_once_that_progress_is_not_saved()
    {
        // On Linux no folder can be created under /proc, even by root, which makes this path a
        // dependable unwritable one there.
        var session = Session(new BootOptions { DataDir = "/proc/self/stealth-house-test" });
        Assert.IsType<Engine.Storage.MemoryPreferenceStore>(session.Preferences);
        session.Preferences.SetInt("level", 2);
        Assert.Equal(2, session.Preferences.GetInt("level"));
        Assert.True(session.StartLevel(0, out var problem), problem);
        var toast = session.World.Objects.FindComponent<Game.UI.Toast>()!;
        Assert.Equal(GameSession.UnsavedNotice, toast.GetComponentInChildren<Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void A_start_that_fails_after_taking_the_data_folder_lets_it_go()
    {
        // The folder is taken, and its store opened, before the content is looked at.
        var data = Directory.CreateTempSubdirectory("data-").FullName;
        try
        {
            var missing = Path.Combine(content, "no such folder");
            Assert.Throws<DirectoryNotFoundException>(() => GameSession.Create(new BootOptions { DataDir = data, ContentRoot = missing, ConsoleLog = false, SharedContent = false }));
            // Works only if the failed start gave up its hold on the folder; if it had not, this
            // would throw GameAlreadyRunningException, as the next test shows.
            Session(new BootOptions { DataDir = data }).Preferences.SetInt("level", 3);
        }
        finally
        {
            // The data folder is deleted next, so its sessions must be closed here and not later
            // in Dispose. Clearing the list keeps Dispose from disposing them a second time.
            foreach (var s in sessions) s.Dispose();
            sessions.Clear();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_told_the_first_is_running()
    {
        var data = Directory.CreateTempSubdirectory("data-").FullName;
        try
        {
            var first = Session(new BootOptions { DataDir = data });
            // The first session is still open, so the folder is held. Once it is disposed below,
            // the same call succeeds, which shows that the hold ends with the session and not with
            // the process.
            var e = Assert.Throws<GameAlreadyRunningException>(() => Session(new BootOptions { DataDir = data }));
            Assert.Contains("the game is already running", e.Message);
            first.Dispose();
            sessions.Remove(first);
            Session(new BootOptions { DataDir = data }).Preferences.SetInt("level", 1);
        }
        finally
        {
            foreach (var s in sessions) s.Dispose();
            sessions.Clear();
            Directory.Delete(data, recursive: true);
        }
    }
}
