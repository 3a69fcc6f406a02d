/*
 * Starts the game as a separate process through GameProcess.Run and judges it by exit code,
 * printed text and the files it leaves in its data folder. Runs that write files get a temporary
 * folder of their own, deleted in a finally block even when an assertion fails. Most runs need no
 * window; the screenshot test opens one and interferes with the disk while the game is running.
 */
namespace Desktop.Tests;

/// <summary>The game's command line as a user meets it: exit codes and what it prints, without a window.</summary>
public sealed class ProcessTests
{
    [Fact]
    public void UnknownFlagPrintsUsageAndExitsWithTwo()
    {
        var run = GameProcess.Run(window: false, "--fly");
        Assert.Equal(2, run.ExitCode);
        // The message must repeat the offending flag, and both it and the usage text belong on the
        // error stream, whereas requested help goes to standard output.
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
    public void VersionNamesTheBuildsCommitAndTheLogsFirstLineNamesTheSame()
    {
        var version = GameProcess.Run(window: false, "--version");
        Assert.Equal(0, version.ExitCode);
        var printed = version.Output.Trim();
        // Group 1 captures the version together with its commit, which is twelve lowercase hex
        // digits or the word unknown. The anchors reject any extra output around the line.
        var stamp = System.Text.RegularExpressions.Regex.Match(printed, @"^Stealth house (\S+ \(commit (?:[0-9a-f]{12}|unknown)\))$");
        Assert.True(stamp.Success, printed);

        var data = Directory.CreateTempSubdirectory("stealth-house-version-").FullName;
        try
        {
            var run = GameProcess.Run(window: false, "--headless", "--level", "0", "--frames", "2", "--data-dir", data);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            // The log is read after the process has ended, and the captured stamp must appear in
            // its very first line, so both places have to report the same build.
            var first = File.ReadLines(Path.Combine(data, "game.log")).First();
            Assert.Contains($"Stealth house {stamp.Groups[1].Value} started", first);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void HeadlessRunStopsAfterItsFramesAndPrintsStats()
    {
        var run = GameProcess.Run(window: false, "--demo", "--headless", "--frames", "120", "--stats");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // Trimming the entries also removes a carriage return, so the whole-line comparison and
        // the anchored patterns below work with either line ending.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("frames: 120", lines);
        // Timings vary between machines, so only the shape is checked: digits, a point and exactly
        // two decimals, as in 8.25 ms.
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^median frame: \d+\.\d\d ms$"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^p99 frame: \d+\.\d\d ms$"));
    }

    [Fact]
    public void A_launch_keeps_its_start_profile_for_the_next_one_and_a_refused_launch_leaves_it_alone()
    {
        // The three launches below share this folder, since the test is about what one launch
        // leaves for the next. The random name keeps other runs out of it.
        var data = Path.Combine(Path.GetTempPath(), "stealth-house-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, "start.jitprofile");
        try
        {
            string[] launch = ["--headless", "--level", "0", "--frames", "5", "--data-dir", data];
            // The test itself holds the lock, which makes the game believe another instance is
            // running. The lock must be released at the end of this block, or the next launch
            // would be refused too.
            using (var held = Engine.Storage.InstanceLock.TryAcquire(Path.Combine(data, "game.lock")))
            {
                Assert.NotNull(held);
                var refused = GameProcess.Run(window: false, launch);
                Assert.Equal(1, refused.ExitCode);
                Assert.False(File.Exists(profile), "a launch refused for a running game wrote a start profile");
            }

            var first = GameProcess.Run(window: false, launch);
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Errors}");
            // Length throws when the file does not exist, so a missing profile fails the test just
            // as an empty one does.
            Assert.True(new FileInfo(profile).Length > 0, "the launch kept no start profile");

            // A damaged record is the runtime's to ignore: the launch starts and writes a sound one.
            var damaged = new byte[4096];
            Random.Shared.NextBytes(damaged);
            File.WriteAllBytes(profile, damaged);
            var next = GameProcess.Run(window: false, launch);
            Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Errors}");
            // The arrays are compared by content, so this fails if the launch left the damaged
            // bytes in place.
            Assert.NotEqual(damaged, File.ReadAllBytes(profile));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_screenshot_that_can_no_longer_be_written_when_the_run_ends_is_a_message_and_exit_one()
    {
        var root = Directory.CreateTempSubdirectory("late-shot-").FullName;
        try
        {
            var pictures = Path.Combine(root, "pictures");
            var data = Path.Combine(root, "data");
            // The callback acts while the game is running. 240 frames leave time for the swap
            // before the screenshot is saved at the end of the run.
            var run = GameProcess.Run(window: true, () =>
            {
                // Once the game holds its folder, the picture's folder becomes a file: the save at the end must fail.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(Path.Combine(data, "game.lock")) && DateTime.UtcNow < until) Thread.Sleep(20);
                // The test never creates this folder, so the game must have made it by the time
                // its lock file appears. The delete is not recursive and throws if the folder is
                // missing or already holds something.
                Directory.Delete(pictures);
                File.WriteAllText(pictures, "");
            }, "--level", "0", "--frames", "240", "--screenshot", Path.Combine(pictures, "end.png"), "--data-dir", data);

            // xvfb-run replaces the game's code with 5 when its own clean-up fails, as it sometimes does on a busy machine.
            var displayCleanupFailed = run.ExitCode == 5 && run.Errors.Contains("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal);
            Assert.True(run.ExitCode == 1 || displayCleanupFailed, $"exit {run.ExitCode}\n{run.Errors}");
            // These two checks apply even when the exit code was replaced, so the failed save must
            // still be reported as a handled error.
            Assert.Contains("error: the screenshot was not saved:", run.Errors);
            Assert.DoesNotContain("Unhandled exception", run.Errors);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
