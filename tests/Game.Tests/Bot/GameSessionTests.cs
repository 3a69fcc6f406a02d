/*
 * Creates sessions over tiny content folders and checks what GameSession.Create wires together:
 * level checks, scene list, services, statics and the files kept between launches. A test's files
 * all go under one temporary folder, deleted by Dispose once the test's own using has closed its
 * sessions.
 */
using Engine.Content;
using Engine.Storage;
using Game.Boot;
using Game.Core;

namespace Game.Tests.Bot;

/// <summary>The one world set-up: which levels it will start, and where the player's data goes.</summary>
public sealed class GameSessionTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("game-session-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Writes each named file with an empty object list, enough for tests that ask only whether it
    /// is there. The root is created even when no names are given.
    /// </summary>
    private string Content(params string[] files)
    {
        var root = Path.Combine(folder, "content");
        foreach (var file in files)
        {
            var path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "objects: []\n");
        }
        Directory.CreateDirectory(root);
        return root;
    }

    [Theory]
    [InlineData(3, "")]
    [InlineData(10, "level 10 does not exist: levels are 0 to 9")]
    [InlineData(-1, "level -1 does not exist: levels are 0 to 9")]
    [InlineData(4, "level 4 has no descriptor 'Levels/Level 4'")]
    public void StartsOnlyALevelThatExistsAndSaysWhyNot(int level, string problem)
    {
        // Level 3 alone has a descriptor: 4 is in range but has no file, and 10 and -1 fall
        // outside 0 to 9, so the rows cover the success and both kinds of refusal.
        var root = Content("Scenes/Gameplay.yaml", "Levels/Level 3.yaml");
        using var session = GameSession.Create(new BootOptions { ContentRoot = root, InMemory = true, ConsoleLog = false });

        Assert.Equal(problem.Length == 0, session.CheckLevel(level, out var message));
        Assert.Contains(problem, message);
    }

    [Fact]
    public void ALevelWithoutTheGameplaySceneCannotStart()
    {
        using var session = GameSession.Create(new BootOptions { ContentRoot = Content("Levels/Level 0.yaml"), InMemory = true, ConsoleLog = false });

        Assert.False(session.CheckLevel(0, out var message));
        Assert.Contains("no gameplay scene 'Scenes/Gameplay'", message);
    }

    [Fact]
    public void SetsUpScenesContentAndTheGamesStatics()
    {
        using var session = GameSession.Create(new BootOptions { ContentRoot = Content("Scenes/Menu.yaml"), InMemory = true, ConsoleLog = false, Seed = 5 });
        var world = session.World;

        Assert.Equal(["SplashScene", "Menu", "LevelSelectionScreen", "LoadingScene", "Gameplay"], world.Scenes.BuildOrder);
        Assert.True(session.HasScene("Menu"));
        // Gameplay is in the build order above yet has no file here, so HasScene has to answer
        // from the content, not from that list.
        Assert.False(session.HasScene("Gameplay"));
        Assert.Same(session.Content, world.GetService<ContentLibrary>());
        Assert.IsType<MemoryPreferenceStore>(world.GetService<IPreferenceStore>());
        Assert.Same(world.Log, Logger.Target);
        Assert.Same(session.Preferences, Game.Progress.PrefsStore.Current);
        Assert.Equal(5, world.Random.Seed);
    }

    [Fact]
    public void KeepsPreferencesAndTheLogInTheDataFolderAcrossLaunches()
    {
        var root = Content();
        var data = Path.Combine(folder, "data");
        // The first session must be closed before the second opens the same data folder.
        using (var first = GameSession.Create(new BootOptions { ContentRoot = root, DataDir = data, ConsoleLog = false }))
        {
            first.Preferences.SetInt("LevelUnlocked", 4);
            first.World.Log.Info("first launch");
        }
        using (var second = GameSession.Create(new BootOptions { ContentRoot = root, DataDir = data, ConsoleLog = false }))
        {
            Assert.Equal(4, second.Preferences.GetInt("LevelUnlocked"));
            Assert.Equal(Path.GetFullPath(data), second.Data!.Path);
        }
        // Read after both launches: had the second started the log afresh, the first one's line
        // would be gone.
        Assert.Contains("first launch", File.ReadAllText(Path.Combine(data, "game.log")));
    }
}
