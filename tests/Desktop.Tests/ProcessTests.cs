namespace Desktop.Tests;

/// <summary>The game's command line as a user meets it: exit codes and what it prints, without a window.</summary>
public sealed class ProcessTests
{
    [Fact]
    public void UnknownFlagPrintsUsageAndExitsWithTwo()
    {
        var run = GameProcess.Run(window: false, "--fly");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option '--fly'", run.Errors);
        Assert.Contains("usage:", run.Errors);
    }

    [Fact]
    public void HelpListsEveryFlag()
    {
        var run = GameProcess.Run(window: false, "--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var flag in new[] { "--frames N", "--screenshot FILE", "--headless", "--stats", "--help" })
            Assert.Contains(flag, run.Output);
    }

    [Fact]
    public void HeadlessRunStopsAfterItsFramesAndPrintsStats()
    {
        var run = GameProcess.Run(window: false, "--demo", "--headless", "--frames", "120", "--stats");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("frames: 120", lines);
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^median frame: \d+\.\d\d ms$"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^p99 frame: \d+\.\d\d ms$"));
    }
}
