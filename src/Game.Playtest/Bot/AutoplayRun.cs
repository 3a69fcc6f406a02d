using System.Globalization;

namespace Game.Playtest.Bot;

/// <summary>
/// One bot run of a level: installs the bot as the world's input, watches the level after each
/// frame for the win or fail screen or the game-time limit, and words the result.
/// </summary>
public sealed class AutoplayRun
{
    /// <summary>Game seconds after which a run that neither won nor failed is called failed.</summary>
    public const float DefaultTimeLimit = 1200f;

    private readonly World world;
    private readonly IBotLevel level;
    private readonly double started;
    private readonly double startedUnscaled;

    public AutoplayRun(World world, IBotLevel level, int seed, float timeLimit = DefaultTimeLimit, bool careless = false)
    {
        this.world = world;
        this.level = level;
        TimeLimit = timeLimit;
        Bot = new PlaytestBot(world, level, seed) { Careless = careless };
        world.Input.Source = Bot;
        started = world.Clock.Time;
        startedUnscaled = world.Clock.UnscaledTime;
    }

    public PlaytestBot Bot { get; }
    public float TimeLimit { get; }
    public bool Finished { get; private set; }
    public bool Won { get; private set; }

    /// <summary>Game seconds from the start of the run to the result (or until now, while it runs).</summary>
    public double GameTime { get; private set; }

    /// <summary>The time the report gives: what the level's clock counted, or <see cref="GameTime"/> for a level without one.</summary>
    public double ReportedTime { get; private set; }

    /// <summary>Why the run failed; empty for a win or while it runs.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>Real seconds after the win during which the bot stays to close what the win brings up (an interstitial).</summary>
    public const float AfterWinSeconds = 1.5f;

    private double? wonAt;

    /// <summary>Call after each frame; true once the run has a result.</summary>
    public bool AfterFrame()
    {
        if (Finished) return true;
        if (wonAt == null) GameTime = world.Clock.Time - started;
        switch (level.Outcome)
        {
            case BotOutcome.Won:
                // The time is the win's; the bot stays only to close an ad shown at the win, as a player would.
                wonAt ??= world.Clock.UnscaledTime;
                var since = world.Clock.UnscaledTime - wonAt.Value;
                var staying = Bot.Screens.IsUp || since < AfterWinSeconds;
                if (!staying || since >= TimeLimit) Finish(won: true, "");
                break;
            case BotOutcome.Failed:
                Finish(won: false, level.FailReason);
                break;
            default:
                // Unscaled too: a game stopped for good (a prompt nobody closes) must still end the run.
                if (GameTime >= TimeLimit || world.Clock.UnscaledTime - startedUnscaled >= TimeLimit * 2f)
                    Finish(won: false, "no result after the bot's limit of " + TimeLimit.ToString("0", CultureInfo.InvariantCulture) + " s of game time");
                break;
        }
        return Finished;
    }

    /// <summary>Ends the run as failed for a reason found outside the level (the level could not start).</summary>
    public void Fail(string reason) => Finish(won: false, reason);

    /// <summary>How many times the resident spotted the bot; -1 on a level without one.</summary>
    public int TimesSpotted { get; private set; } = -1;

    /// <summary>"level N: won in T s of game time (spotted S times)" or "level N: failed (reason) (spotted S times)".</summary>
    public string Report(int levelNumber) => Describe(levelNumber, Won, ReportedTime, Reason, TimesSpotted);

    /// <summary>The summary line; a negative <paramref name="spotted"/> (a level without a resident) adds no count.</summary>
    public static string Describe(int levelNumber, bool won, double gameTime, string reason, int spotted = -1)
    {
        // In the tenths the win screen and the level cards show, so 20.88 s reads 20.8 on all three.
        var result = won
            ? string.Create(CultureInfo.InvariantCulture, $"level {levelNumber}: won in {Records.LevelRecord.Seconds((float)gameTime)} s of game time")
            : string.Create(CultureInfo.InvariantCulture, $"level {levelNumber}: failed ({reason})");
        return spotted < 0 ? result : result + string.Create(CultureInfo.InvariantCulture, $" (spotted {spotted} {(spotted == 1 ? "time" : "times")})");
    }

    private void Finish(bool won, string reason)
    {
        TimesSpotted = level.TimesSpotted;
        ReportedTime = level.LevelClock ?? GameTime;
        Finished = true;
        Won = won;
        Reason = reason;
        Bot.Stop();
    }
}
