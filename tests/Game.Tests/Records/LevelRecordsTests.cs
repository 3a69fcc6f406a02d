/*
 * Wins are passed to LevelRecords.RecordWin, and both the outcome it returns and the record read
 * back with Get are checked. The best time and the stars are kept separately: the time only goes
 * down, while stars from different wins add up. The outcome tells what this win earned and which
 * of those stars the level did not have yet. The remaining tests cover stored text that cannot be
 * read, exact storage of the time, and how times are written out.
 */
using Game.Progress;
using Game.Records;
using Game.UI;

namespace Game.Tests.Records;

/// <summary>The record a win leaves on its level: the best time, the stars, and what is new.</summary>
public sealed class LevelRecordsTests : GameRig
{
    /// <summary>
    /// The par itself still counts: 30 s earns the par star and 31 s does not. Being spotted costs
    /// only the stealth star, whatever the time.
    /// </summary>
    public static TheoryData<string, float, bool, Stars> Wins => new()
    {
        // name, time, spotted, stars earned (par 30 s)
        { "fast and unseen", 24f, false, Stars.All },
        { "exactly at par", 30f, false, Stars.All },
        { "slow and unseen", 31f, false, Stars.Won | Stars.Unspotted },
        { "fast but spotted", 24f, true, Stars.Won | Stars.WithinPar },
        { "slow and spotted", 80f, true, Stars.Won },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_first_win_earns_its_stars_all_new(string name, float time, bool spotted, Stars expected)
    {
        var outcome = LevelRecords.RecordWin(3, time, par: 30f, spotted);

        Assert.True(outcome.Earned == expected, name);
        // Nothing was stored for the level, so the new stars are the same as the earned ones.
        Assert.Equal(expected, outcome.New);
        Assert.True(outcome.IsNewBest);
        Assert.Equal(new LevelRecord(time, expected), LevelRecords.Get(3));
    }

    [Fact]
    public void A_slower_win_keeps_the_best_and_a_spotted_win_earns_no_stealth_star()
    {
        LevelRecords.RecordWin(2, 40f, par: 30f, spotted: true);

        var slower = LevelRecords.RecordWin(2, 50f, par: 30f, spotted: true);
        Assert.False(slower.IsNewBest);
        // The win's star is earned again but already held, so nothing is new.
        Assert.Equal(Stars.None, slower.New);
        Assert.Equal(new LevelRecord(40f, Stars.Won), LevelRecords.Get(2));

        // Faster, within par, still seen: the par star is new, the stealth star is not earned.
        var faster = LevelRecords.RecordWin(2, 28.5f, par: 30f, spotted: true);
        Assert.True(faster.IsNewBest);
        Assert.Equal(Stars.Won | Stars.WithinPar, faster.Earned);
        Assert.Equal(Stars.WithinPar, faster.New);

        // A slow unseen win adds the stealth star to the record and keeps the faster time.
        var unseen = LevelRecords.RecordWin(2, 60f, par: 30f, spotted: false);
        // The win earned Won and Unspotted; Won was already held, which leaves one new star.
        Assert.Equal(Stars.Unspotted, unseen.New);
        // The 28.5 s come from the second-best-known path of a spotted win and the stealth star
        // from the 60 s one, so a record can show all three stars though no single run earned
        // them.
        Assert.Equal(new LevelRecord(28.5f, Stars.All), LevelRecords.Get(2));
        Assert.Equal(3, LevelRecords.Get(2).StarCount);
    }

    [Fact]
    public void The_first_win_on_a_level_finished_before_records_were_kept_is_a_new_best_and_leaves_progress_alone()
    {
        // A player from before: five levels open, level 1 won long ago, no record of it.
        PreferenceManager.UnlockedLevels = 5;
        // Set to 4 so that the move to 2, the level after the one just won, shows below.
        PreferenceManager.LevelNumber = 4;

        LevelCompletePanel.RecordProgress(1);
        var outcome = LevelRecords.RecordWin(1, 33f, par: 25f, spotted: false);

        Assert.True(outcome.IsNewBest);
        Assert.False(outcome.Before.HasWin);
        Assert.Equal(Stars.Won | Stars.Unspotted, outcome.New);
        // Winning an early level again must not lower the count of open levels.
        Assert.Equal(5, PreferenceManager.UnlockedLevels);
        Assert.Equal(2, PreferenceManager.LevelNumber);
        Assert.Equal(0, LevelRecords.Get(0).StarCount);
    }

    /// <summary>
    /// A par of 0 stands for no par, so even a win in one second is not within it.
    /// </summary>
    [Fact]
    public void A_level_without_a_par_never_gives_the_par_star()
    {
        Assert.Equal(Stars.Won | Stars.Unspotted, LevelRecords.RecordWin(4, 1f, par: 0f, spotted: false).Earned);
    }

    /// <summary>
    /// The stored text is a time and a number for the stars, parted by a semicolon. Negative, NaN
    /// and infinite times are refused although they parse as numbers, and 6 is refused because it
    /// lacks the win's bit, where 7 holds all three.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("12.5")]
    [InlineData("12.5;x")]
    [InlineData("-3;7")]
    [InlineData("NaN;7")]
    [InlineData("Infinity;7")]
    [InlineData("12.5;6")] // stars without the win's star
    public void A_stored_record_that_cannot_be_read_counts_as_no_win_and_the_next_win_replaces_it(string stored)
    {
        Prefs.SetString(LevelRecords.Key(5), stored);

        Assert.Equal(LevelRecord.None, LevelRecords.Get(5));
        var outcome = LevelRecords.RecordWin(5, 20f, par: 25f, spotted: false);
        Assert.True(outcome.IsNewBest);
        Assert.Equal(new LevelRecord(20f, Stars.All), LevelRecords.Get(5));
    }

    /// <summary>
    /// The comparison has no tolerance, so storing the time with fewer digits, such as 20.317,
    /// would fail.
    /// </summary>
    [Fact]
    public void A_best_time_reads_back_to_the_bit()
    {
        var time = 20.316668f;
        LevelRecords.RecordWin(0, time, par: 30f, spotted: false);
        Assert.Equal(time, LevelRecords.Get(0).BestTime);
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 20.88 gives 20.8, and 59.99 stays at 59.9 instead of
    /// turning into 60.0. An infinite time is written as dashes.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0", "0.0")]
    [InlineData(20.35f, "0:20.3", "20.3")]
    [InlineData(20.88f, "0:20.8", "20.8")]
    [InlineData(59.99f, "0:59.9", "59.9")]
    [InlineData(65.3f, "1:05.3", "65.3")]
    [InlineData(float.PositiveInfinity, "--:--.-", "-.-")]
    public void Times_read_as_minutes_seconds_and_tenths_on_the_cards_and_as_the_same_tenths_in_a_line(float seconds, string clock, string line)
    {
        Assert.Equal((clock, line), (LevelRecord.Clock(seconds), LevelRecord.Seconds(seconds)));
    }
}
