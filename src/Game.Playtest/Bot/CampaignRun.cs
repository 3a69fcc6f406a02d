using System.Globalization;
using Game.Boot;
using Game.Frontend;

namespace Game.Playtest.Bot;

/// <summary>
/// The bot plays the campaign from the splash: the front-end pilot clicks its way to the first
/// level, the level bot plays each level, and the win panel's button goes on to the next. Each
/// level gets its line as a single run does; the last line sums the campaign up. A level that is
/// missing, lost or cannot be reached through the menu is reported failed, and the runner then
/// starts the next one itself, through the loading scene as a picked level would, so one gap does
/// not end the campaign.
/// </summary>
public sealed class CampaignRun
{
    /// <summary>Unscaled seconds the front end may take to lead to a level before that level counts as unreachable.</summary>
    public const float FrontEndLimit = 60f;

    /// <summary>Unscaled seconds the win panel may take to offer its button to the next level.</summary>
    public const float ContinueLimit = 10f;

    private readonly World world;
    private readonly GameSession session;
    private readonly int seed;
    private readonly FrontEndPilot pilot;
    private AutoplayRun? level;
    private int current;
    private int won;
    private double waitingSince;
    private bool jumped;
    private bool awaitingContinue;

    public CampaignRun(GameSession session, int levels, int seed)
    {
        this.session = session;
        world = session.World;
        this.seed = seed;
        Levels = levels;
        pilot = new FrontEndPilot(world);
        world.Input.Source = pilot.Input;
        waitingSince = world.Clock.UnscaledTime;
    }

    /// <summary>How many levels the campaign plays, from level 0.</summary>
    public int Levels { get; }

    public bool Finished { get; private set; }

    /// <summary>True once every level was won.</summary>
    public bool Won => Finished && won == Levels;

    /// <summary>Makes the bot's current hands the world's input again, after a window took the devices over.</summary>
    public void TakeControls() => world.Input.Source = level != null ? level.Bot : pilot.Input;

    /// <summary>Ends the campaign where it stands; the level under way is reported failed for <paramref name="reason"/>.</summary>
    public void Stop(string reason)
    {
        if (Finished) return;
        if (level != null) level.Fail(reason);
        Finished = true;
        var line = AutoplayRun.Describe(current, false, level?.GameTime ?? 0, reason);
        Console.WriteLine(line);
    }

    /// <summary>Call after each frame; true once the campaign is over.</summary>
    public bool AfterFrame()
    {
        if (Finished) return true;
        if (awaitingContinue) GoOnAfterWin();
        else if (level == null) LeadToLevel();
        else if (level.AfterFrame()) AfterLevel();
        return Finished;
    }

    private void LeadToLevel()
    {
        if (!session.CheckLevel(current, out var problem))
        {
            Record(false, 0, problem);
            return;
        }
        if (IsPlaying(current))
        {
            level = new AutoplayRun(world, new GameLevelView(world), seed + current);
            return;
        }
        var reachable = jumped || pilot.Steer(current);
        if (!reachable || world.Clock.UnscaledTime - waitingSince > FrontEndLimit)
            Record(false, 0, reachable ? "the front end did not lead to the level (last step: " + pilot.LastStep + ")" : "its button in the level selection is locked");
    }

    private void AfterLevel()
    {
        var run = level!;
        // The level's clock, as the win panel records it: not the game seconds from the level coming up to its win screen.
        Record(run.Won, run.ReportedTime, run.Reason);
    }

    private readonly List<string> lines = new();

    /// <summary>Each level's line so far, as printed.</summary>
    public IReadOnlyList<string> Lines => lines;

    // The level's line, then the next level: by the win panel's button after a win, by the runner otherwise.
    private void Record(bool levelWon, double gameTime, string reason)
    {
        var line = AutoplayRun.Describe(current, levelWon, gameTime, reason);
        Console.WriteLine(line);
        lines.Add(line);
        if (levelWon) won++;
        level = null;
        current++;
        waitingSince = world.Clock.UnscaledTime;
        world.Input.Source = pilot.Input;
        if (current >= Levels)
        {
            Finished = true;
            return;
        }
        jumped = false;
        if (levelWon && session.CheckLevel(current, out _)) awaitingContinue = true;
        else JumpTo(current);
    }

    private void GoOnAfterWin()
    {
        if (pilot.ContinueAfterWin())
        {
            awaitingContinue = false;
            waitingSince = world.Clock.UnscaledTime;
        }
        else if (world.Clock.UnscaledTime - waitingSince > ContinueLimit)
        {
            // A win panel without a way on: the runner goes on as it does after a loss.
            awaitingContinue = false;
            JumpTo(current);
        }
    }

    private void JumpTo(int next)
    {
        if (!session.CheckLevel(next, out _)) return;
        jumped = true;
        Constant.currentLevel = next;
        world.Clock.TimeScale = 1f;
        world.Scenes.Load(nameof(SceneNames.LoadingScene));
    }

    private bool IsPlaying(int number) =>
        world.Scenes.Active.Name == nameof(SceneNames.Gameplay)
        && Constant.currentLevel == number
        && LevelManager.Instance.Exists()
        && LevelManager.Instance.currentLevel.Exists();

    /// <summary>"campaign: won W of K levels in T s of game time".</summary>
    public string Report() =>
        string.Create(CultureInfo.InvariantCulture, $"campaign: won {won} of {Levels} levels in {world.Clock.Time:0.0} s of game time");
}
