/*
 * Checks how CommandLine.TryParse turns an argument array into options or into an error message,
 * without opening the game. Accepted arguments are judged by the options handed out, refused ones
 * by a fragment of the error text. Parsing also looks at the disk: a --screenshot path must be
 * writable and a --data-dir link must lead to a folder, so some tests first build the files,
 * folders or links they need. The tests share no state, so they can run in any order.
 */
using Game.Playtest;

namespace Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void ReadsEveryFlag()
    {
        // The new GUID means neither it nor "out" exists beforehand, so finding the folder later
        // proves that parsing made it. The upper-case .PNG shows that the extension is matched
        // without regard to case.
        var shot = Path.Combine(Path.GetTempPath(), "stealth-house-tests", Guid.NewGuid().ToString("N"), "out", "a.PNG");
        // The parser's error doubles as the assertion's message, so an unexpected refusal explains
        // itself. The later calls reuse o and error, and each check reads the latest call.
        Assert.True(CommandLine.TryParse(["--frames", "30", "--screenshot", shot, "--stats"], out var o, out var error), error);
        Assert.Equal(30, o.Frames);
        Assert.Equal(shot, o.Screenshot);
        // The check that it can be written leaves its folder ready and no file behind.
        Assert.True(Directory.Exists(Path.GetDirectoryName(shot)));
        Assert.False(File.Exists(shot));
        Assert.True(o.Stats);
        Assert.False(o.Headless);

        Assert.True(CommandLine.TryParse(["--headless"], out o, out error), error);
        Assert.True(o.Headless);
        // Zero stands for "not given": an explicit --frames 0 is refused, so the two cannot be
        // confused.
        Assert.Equal(0, o.Frames);
        // Null rather than 0 marks an absent level, because 0 is itself a level that can be asked
        // for.
        Assert.Null(o.Level);
        Assert.Null(o.Seed);

        // -4 is taken as the seed although it starts with a dash, while --seed followed by
        // --verbose counts as a missing value. A leading dash alone must therefore not decide what
        // is an option.
        Assert.True(CommandLine.TryParse(["--headless", "--level", "6", "--autoplay", "--seed", "-4", "--data-dir", "some/dir"], out o, out error), error);
        Assert.Equal(6, o.Level);
        Assert.True(o.Autoplay);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("some/dir", o.DataDir);

        // These options still come from the call above, which had no --window, so this is the
        // default size.
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.True(CommandLine.TryParse(["--window", "1024x768"], out o, out error), error);
        Assert.Equal((1024, 768), (o.WindowWidth, o.WindowHeight));

        Assert.True(CommandLine.TryParse(["--autoplay", "--levels", "3"], out o, out error), error);
        Assert.Equal(3, o.Levels);
        Assert.Null(o.Level);

        // Range is the game's to judge, so a level that does not exist still parses.
        Assert.True(CommandLine.TryParse(["--level", "12"], out o, out error), error);
        Assert.Equal(12, o.Level);
    }

    [Theory]
    [InlineData("unknown option '--levle'", "--levle", "3")]
    [InlineData("--level takes a whole number, not 'three'", "--level", "three")]
    [InlineData("--seed takes a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--data-dir is missing its value (DIR)", "--data-dir")]
    [InlineData("--data-dir is missing its value (DIR)", "--data-dir", "--level", "0")]
    [InlineData("--seed is missing its value (N)", "--seed", "--verbose")]
    [InlineData("--demo opens the demo room", "--demo", "--level", "2")]
    [InlineData("unknown option 'frames'", "frames", "3")]
    [InlineData("--frames is missing its value (N)", "--frames")]
    [InlineData("--frames takes a whole number of 1 or more, not '0'", "--frames", "0")]
    [InlineData("--frames takes a whole number of 1 or more, not '-5'", "--frames", "-5")]
    [InlineData("--frames takes a whole number of 1 or more, not '2.5'", "--frames", "2.5")]
    [InlineData("--screenshot writes a PNG; 'shot.jpg' does not end in .png", "--frames", "3", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "3", "--screenshot", "a.png")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "a.png")]
    [InlineData("--levels sets the length of an autoplayed campaign", "--levels", "2")]
    [InlineData("--levels sets the length of an autoplayed campaign", "--autoplay", "--level", "0", "--levels", "2")]
    [InlineData("--levels takes a whole number from 1 to 10, not '0'", "--autoplay", "--levels", "0")]
    [InlineData("--levels takes a whole number from 1 to 10, not '999'", "--autoplay", "--levels", "999")]
    [InlineData("--screenshot '/proc/x.png' cannot be written", "--frames", "3", "--screenshot", "/proc/x.png")]
    [InlineData("--screenshot '/proc/self/no-such-folder/x.png' cannot be written", "--frames", "3", "--screenshot", "/proc/self/no-such-folder/x.png")]
    [InlineData("unknown option '--\\u001B[2Jx\\u0007'", "--\u001B[2Jx\a")]
    [InlineData("--window takes a size such as 1280x720 (at least 320x240), not '1024'", "--window", "1024")]
    [InlineData("--window takes a size such as 1280x720 (at least 320x240), not '100x100'", "--window", "100x100")]
    [InlineData("--overview shows the level of --level", "--overview")]
    [InlineData("--overview shows the level of --level", "--level", "2", "--overview", "--autoplay")]
    [InlineData("--replay takes its level and seed from the recording", "--headless", "--replay", "best.replay", "--seed", "3")]
    [InlineData("--replay takes its level and seed from the recording", "--replay", "best.replay", "--level", "1", "--autoplay")]
    [InlineData("--speed takes 1, 2 or 4, not '3'", "--replay", "best.replay", "--speed", "3")]
    [InlineData("--speed sets the pace of a replay in the window", "--speed", "2")]
    [InlineData("--speed sets the pace of a replay in the window", "--headless", "--replay", "best.replay", "--speed", "4")]
    public void RejectsBadInputNamingWhatWasWrong(string message, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The first string also picks the setup by exact comparison in the body. Reworded only here,
    /// the folder case would fall into the else branch.
    /// </summary>
    [Theory]
    [InlineData("a folder named like the picture", "is a folder, not a file")]
    [InlineData("a file in place of its folder", "cannot be written")]
    public void A_screenshot_that_could_not_be_written_is_refused_before_the_game_starts(string what, string message)
    {
        var folder = Directory.CreateTempSubdirectory("shot-").FullName;
        try
        {
            var shot = Path.Combine(folder, "x.png");
            if (what == "a folder named like the picture") Directory.CreateDirectory(shot);
            else
            {
                // An ordinary file takes the name the parent folder would need, so that folder
                // cannot be created whatever the user's permissions.
                File.WriteAllText(Path.Combine(folder, "sub"), "");
                shot = Path.Combine(folder, "sub", "x.png");
            }
            // --frames is passed so that the refusal comes from the path and not from the rule
            // that --screenshot needs it.
            Assert.False(CommandLine.TryParse(["--frames", "3", "--screenshot", shot], out _, out var error));
            Assert.Contains($"--screenshot '{shot}' {message}", error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_given_as_a_link_says_where_it_leads()
    {
        var folder = Directory.CreateTempSubdirectory("data-link-").FullName;
        try
        {
            var dangling = Path.Combine(folder, "saves");
            // The target "gone" is never created, which leaves the link dangling.
            File.CreateSymbolicLink(dangling, Path.Combine(folder, "gone"));
            Assert.False(CommandLine.TryParse(["--data-dir", dangling], out _, out var error));
            Assert.Contains($"--data-dir '{dangling}' is a symbolic link to '{Path.Combine(folder, "gone")}', which does not exist", error);

            var toFile = Path.Combine(folder, "notes");
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "");
            File.CreateSymbolicLink(toFile, Path.Combine(folder, "notes.txt"));
            Assert.False(CommandLine.TryParse(["--data-dir", toFile], out _, out error));
            Assert.Contains("which is a file, not a folder", error);

            var toFolder = Path.Combine(folder, "kept");
            Directory.CreateSymbolicLink(toFolder, Directory.CreateDirectory(Path.Combine(folder, "real")).FullName);
            Assert.True(CommandLine.TryParse(["--data-dir", toFolder], out var options, out error), error);
            // The option keeps the link's own path as typed, not the folder it resolves to.
            Assert.Equal(toFolder, options.DataDir);
        }
        finally
        {
            // A recursive delete removes links themselves without following them, so the dangling
            // one is no obstacle.
            Directory.Delete(folder, recursive: true);
        }
    }
}
