using System.Globalization;

namespace Game.Records;

/// <summary>The three stars a win can earn; a level's record keeps every one it ever earned.</summary>
[Flags]
public enum Stars
{
    None = 0,
    Won = 1,
    WithinPar = 2,
    Unspotted = 4,
    All = Won | WithinPar | Unspotted,
}

/// <summary>
/// What the player has done on one level: the best winning time on the level's clock and the
/// stars earned over all his wins. It is kept as one text per level, so a record is always
/// written whole.
/// </summary>
public readonly record struct LevelRecord(float BestTime, Stars Stars)
{
    public static readonly LevelRecord None = new(float.PositiveInfinity, Stars.None);

    public bool HasWin => (Stars & Stars.Won) != 0;

    /// <summary>Stars earned, 0 to 3.</summary>
    public int StarCount => System.Numerics.BitOperations.PopCount((uint)(Stars & Stars.All));

    /// <summary>"best;stars", the best time in seconds round-trip exact.</summary>
    public string Text() => string.Create(CultureInfo.InvariantCulture, $"{BestTime:R};{(int)Stars}");

    /// <summary>The record a stored text holds; anything unreadable (a hand edit, a cut write) counts as no win yet.</summary>
    public static LevelRecord Parse(string text)
    {
        var parts = text.Split(';');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var best)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stars)
            || !(best >= 0f) || float.IsPositiveInfinity(best) || (stars & (int)Stars.Won) == 0)
            return None;
        return new LevelRecord(best, (Stars)stars & Stars.All);
    }

    /// <summary>
    /// The stars a win of <paramref name="time"/> seconds earns against a par of
    /// <paramref name="par"/> seconds (0 for a level without one, where the par star is never won).
    /// </summary>
    public static Stars StarsFor(float time, float par, bool spotted)
    {
        var stars = Stars.Won;
        if (par > 0f && time <= par) stars |= Stars.WithinPar;
        if (!spotted) stars |= Stars.Unspotted;
        return stars;
    }

    /// <summary>This record after a win of <paramref name="time"/> that earned <paramref name="stars"/>: the faster time, every star either holds.</summary>
    public LevelRecord After(float time, Stars stars) => new(MathF.Min(BestTime, time), Stars | stars);

    /// <summary>A time on the level's clock as the panels show it: minutes, seconds and tenths.</summary>
    public static string Clock(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return "--:--.-";
        var tenths = TenthsOf(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>The same time in seconds and the tenths <see cref="Clock"/> shows ("65.3"), for a line of text.</summary>
    public static string Seconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return "-.-";
        var tenths = TenthsOf(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10}");
    }

    // Cut down, as a stopwatch shows a time; the small margin keeps 20.3 from reading 20.2.
    private static int TenthsOf(float seconds) => (int)MathF.Floor(seconds * 10f + 1e-3f);
}
