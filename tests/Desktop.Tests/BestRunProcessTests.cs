using Engine.Logging;
using Engine.Replay;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>A win on the command line keeps its run and record in the data folder, and --replay plays the run again.</summary>
public sealed class BestRunProcessTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("best-run-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private GameProcess.Result Replay(string file)
    {
        var replayed = GameProcess.Run(window: false, "--headless", "--replay", file);
        Assert.True(replayed.ExitCode == 0, $"exit {replayed.ExitCode}\n{replayed.Output}\n{replayed.Errors}");
        return replayed;
    }

    [Fact]
    public void A_kept_best_run_replays_headless_to_its_hash_and_a_damaged_one_is_refused()
    {
        var first = GameProcess.Run(window: false, "--headless", "--level", "3", "--autoplay", "--seed", "2", "--data-dir", data);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        var firstFile = Path.Combine(data, "best-run-level-3.replay");
        // The folder was empty before the launch: what the launch itself wrote there (the device's
        // first launch, on the clock) is not the run's start, or a replay made later would differ.
        Assert.Empty(InputRecording.Load(firstFile).StartFiles);
        Replay(firstFile);

        // A player who answered the consent form on an earlier launch: the replay starts from the same answer.
        var won = GameProcess.Run(window: false, "--headless", "--level", "0", "--autoplay", "--data-dir", data);
        Assert.True(won.ExitCode == 0, $"exit {won.ExitCode}\n{won.Output}\n{won.Errors}");
        var file = Path.Combine(data, "best-run-level-0.replay");
        Assert.Contains("consent.json", InputRecording.Load(file).StartFiles.Keys);
        using (var store = new SqlitePreferenceStore(Path.Combine(data, "preferences.db"), new Log()))
            Assert.Matches(@"^[0-9.]+;[1-7]$", store.GetString("LevelRecord0"));
        var before = Directory.GetFiles(data).Order().ToArray();

        var replayed = Replay(file);

        Assert.Matches(@"replay of level 0: won on frame \d+, as recorded\nworld hash: [0-9a-f]{16}", replayed.Output.Replace("\r", ""));
        // The player's folder is as it was: the replay played in a folder of its own.
        Assert.Equal(before, Directory.GetFiles(data).Order().ToArray());

        // In the window at 4x the run is the same one, to its win.
        var shown = GameProcess.Run(window: true, "--replay", file, "--speed", "4");
        Assert.True(shown.ExitCode == 0, $"exit {shown.ExitCode}\n{shown.Output}\n{shown.Errors}");
        Assert.Contains(replayed.Output.Replace("\r", "").Split('\n').First(l => l.StartsWith("world hash:", StringComparison.Ordinal)), shown.Output);

        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        var damaged = GameProcess.Run(window: false, "--headless", "--replay", file);
        Assert.Equal(1, damaged.ExitCode);
        Assert.Contains("'best-run-level-0.replay' cannot be replayed: it ends early", damaged.Errors);
    }
}
