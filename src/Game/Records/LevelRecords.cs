using System.Globalization;

namespace Game.Records;

/// <summary>What one win did to its level's record.</summary>
public readonly record struct WinOutcome(float Time, float Par, Stars Earned, Stars New, LevelRecord Before, LevelRecord After)
{
    /// <summary>The first win on the level, or a faster one than any before.</summary>
    public bool IsNewBest => !Before.HasWin || Time < Before.BestTime;
}

/// <summary>
/// The players' records per level in the preference store, under keys of their own ("LevelRecord"
/// and the 0-based level) beside the progress keys, which keep their meaning.
/// </summary>
public static class LevelRecords
{
    public const string KeyPrefix = "LevelRecord";

    public static string Key(int level) => KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    public static LevelRecord Get(int level) => LevelRecord.Parse(PrefsStore.Current.GetString(Key(level), ""));

    /// <summary>What a win of <paramref name="time"/> seconds on <paramref name="level"/> earns against its record so far; stores nothing.</summary>
    public static WinOutcome Judge(int level, float time, float par, bool spotted)
    {
        var before = Get(level);
        var earned = LevelRecord.StarsFor(time, par, spotted);
        return new WinOutcome(time, par, earned, earned & ~before.Stars, before, before.After(time, earned));
    }

    /// <summary>Stores the record a win left; storing it twice changes nothing.</summary>
    public static void Store(int level, WinOutcome outcome)
    {
        if (outcome.After != outcome.Before) PrefsStore.Current.SetString(Key(level), outcome.After.Text());
    }

    /// <summary>Stores a win of <paramref name="time"/> seconds on <paramref name="level"/> and says what it earned.</summary>
    public static WinOutcome RecordWin(int level, float time, float par, bool spotted)
    {
        var outcome = Judge(level, time, par, spotted);
        Store(level, outcome);
        return outcome;
    }
}
