/*
 * Runs the game headless as its own process, autoplaying one level on a new data folder, then
 * judges it from outside by its exit code, its printed lines and the preferences database it
 * leaves behind.
 */
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>The launch a player makes, played by the bot from the splash through the menu.</summary>
public sealed class CampaignTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("campaign-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void From_an_empty_data_folder_the_bot_wins_level_0_through_the_menu_and_progress_is_stored()
    {
        // Only the path is formed here; the run starts with no such folder.
        var data = Path.Combine(folder, "data");
        var run = GameProcess.Run(window: false, "--headless", "--autoplay", "--levels", "1", "--data-dir", data, "--stats");

        // Checked first, with both output streams in the message, so a failed run explains itself.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // Trimming also drops a trailing carriage return, which would keep the patterns' $ from
        // matching.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^level 0: won in \d+\.\d s of game time$"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^campaign: won 1 of 1 levels in \d+\.\d s of game time$"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^start to menu: \d+ ms$"));
        using var prefs = new SqlitePreferenceStore(Path.Combine(data, "preferences.db"), new Engine.Logging.Log());
        Assert.Equal(1, prefs.GetInt("FirstRun"));
        Assert.Equal(2, prefs.GetInt("UnlockedLevels"));
    }
}
