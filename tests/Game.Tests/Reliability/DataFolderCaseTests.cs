using Reliability;

namespace Game.Tests.Reliability;

/// <summary>
/// The data folder as a tester or another user of a shared folder leaves it: for each kind of
/// thing in place of one of the game's files, the game says what it found, in words naming the
/// file, plays on (or, for the lock, does not start), and changes nothing outside the folder.
/// </summary>
public sealed class DataFolderCaseTests
{
    public static TheoryData<string, string, int> Cases => new()
    {
        { "game.log: link to an outside file", "/data/game.log' is a symbolic link, not a plain file, so the log is not written to it", 0 },
        { "consent.json.new: link to nothing", "/data/consent.json.new' is a symbolic link, not a plain file", 0 },
        { "start.jitprofile: link to an outside file", "/data/start.jitprofile' is a symbolic link, not a plain file; this launch keeps no start profile", 0 },
        { "consent.json: FIFO", "/data/consent.json' is a FIFO (a named pipe), not a plain file, so the game does not use it; the player is asked again", 0 },
        { "preferences.db-wal: FIFO", "/data/preferences.db-wal' is a FIFO (a named pipe), not a plain file, so the store does not open it", 0 },
        { "game.lock: folder", "/data/game.lock' is a folder, not a plain file, so the game cannot keep a second game off this data folder and does not start", 1 },
        { "analytics.jsonl: second name of an outside file", "/data/analytics.jsonl' is a file with 2 names (hard links), not a plain file", 0 },
        { "ad-network.json: huge file", "/data/ad-network.json' is bigger than 1 MB, so the game does not read it. This file is ignored.", 0 },
        { "consent.json: link to /dev/zero", "/data/consent.json' is a device, not a plain file", 0 },
        { "preferences.db: schema with a trigger that never ends", "is not a readable store (its schema holds trigger 'grow', which is not the store's); moved it to", 0 },
        { "preferences.db: disk full as the level is won", "Preferences cannot be saved to", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_names_what_it_found_and_changes_nothing_outside_the_folder(string name, string message, int exitCode)
    {
        var outcome = DataFolderCases.RunOne(DataFolderCases.Named(name));

        Assert.False(outcome.Hung, "the game did not end");
        Assert.False(outcome.Crashed, outcome.Output);
        Assert.Equal(exitCode, outcome.ExitCode);
        Assert.Contains(message, outcome.Output);
        Assert.Empty(outcome.ChangedOutside);
        // A level won means progress: stored, unless the disk is what the case takes away.
        if (exitCode == 0) Assert.Contains("level 0: won", outcome.Output);
    }

    [Fact]
    public void A_disk_that_fills_as_the_level_is_won_keeps_neither_progress_key()
    {
        var outcome = DataFolderCases.RunOne(DataFolderCases.Named("preferences.db: disk full as the level is won"));

        Assert.Contains("SQLite error 13", outcome.Output);
        // The next level stays what it was and nothing is unlocked: never the first key without the second.
        Assert.Equal((0, -1), outcome.Progress);
    }
}
