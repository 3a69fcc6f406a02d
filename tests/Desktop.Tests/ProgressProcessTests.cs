/*
 * Runs the game headless against a private temporary folder, then reads the preference database
 * and the analytics outbox back from disk. The test chains two runs over one folder, so the second
 * starts from what the first stored.
 */
using Engine.Logging;
using Engine.Storage;
using Platform.Analytics;

namespace Desktop.Tests;

/// <summary>What a headless run leaves in the data folder it was given: progress and the analytics outbox.</summary>
public sealed class ProgressProcessTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("progress-run-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private (int levelNum, int unlocked) StoredProgress()
    {
        // Opened and disposed on each call, so the test holds no store open while the game runs;
        // -1 keeps a missing key from passing for a stored level.
        using var store = new SqlitePreferenceStore(Path.Combine(data, "preferences.db"), new Log());
        return (store.GetInt("levelNum", -1), store.GetInt("UnlockedLevels", -1));
    }

    [Fact]
    public void AnAutoplayWinStoresTheNextLevelAndTheSuccessAndAnEarlyStopLosesNeither()
    {
        var won = GameProcess.Run(window: false, "--headless", "--level", "0", "--autoplay", "--data-dir", data);
        Assert.True(won.ExitCode == 0, $"exit {won.ExitCode}\n{won.Output}\n{won.Errors}");
        Assert.Equal((1, 2), StoredProgress());
        var outbox = Path.Combine(data, AnalyticsOutbox.FileName);
        Assert.Contains(AnalyticsOutbox.ReadFile(outbox), e => e is { Sdk: "design", Event: "Level:0:Success" });
        var sent = File.ReadAllText(outbox);

        var stopped = GameProcess.Run(window: false, "--headless", "--level", "0", "--frames", "60", "--data-dir", data);
        Assert.True(stopped.ExitCode == 0, $"exit {stopped.ExitCode}\n{stopped.Errors}");
        Assert.Equal((1, 2), StoredProgress());
        // A prefix check, not equality: the second run may append events but must keep the first
        // run's text.
        Assert.StartsWith(sent, File.ReadAllText(outbox));
    }
}
