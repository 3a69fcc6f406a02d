using Engine.Hosting;
using Game.Boot;
using Game.Playtest.Bot;

namespace Game.Playtest;

/// <summary>
/// One launch of the game, whichever host shows it: what ends it after a frame, and what it
/// prints and returns once it is over (the bot's report, the world hash, the figures).
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly GameStart launch;
    private readonly LaunchOptions options;
    private bool startFailedUnattended;

    public GameRun(GameStart launch, LaunchOptions options)
    {
        this.launch = launch;
        this.options = options;
    }

    public GameSession Session => launch.Session;
    public World World => launch.Session.World;
    public StartupTimes Times { get; } = new();

    /// <summary>The bot's hands, which replace the window's devices when it plays a level.</summary>
    public AutoplayRun? Bot => launch.Run;

    /// <summary>A recorded run played again; null for a launch that plays.</summary>
    public ReplayRun? Replay => launch.Replay;

    /// <summary>Frames a window goes on showing a replay after its end (3 s at the step).</summary>
    public const int ReplayShownAfterEnd = 180;

    /// <summary>Whether the window may close: the game quit, or the bot's run, the campaign or the replay (a moment after its end) is over.</summary>
    public bool Over => Session.Application.IsQuitRequested || launch.Run is { Finished: true } || launch.Campaign is { Finished: true }
        || launch.Replay is { Finished: true, FramesAfterEnd: > ReplayShownAfterEnd };

    /// <summary>The time of the next frame for the headless loop: a replay's recorded frame time, else null for the fixed step.</summary>
    public Func<float>? NextDelta => launch.Replay is { } replay ? replay.NextDelta : null;

    /// <summary>Hands the front end's controls to the campaign's pilot, or the replay's recording, when one plays.</summary>
    public void TakeControls()
    {
        launch.Campaign?.TakeControls();
        launch.Replay?.TakeControls(World);
    }

    /// <summary>
    /// Call after every frame; true when the run should stop. A level given on the command line
    /// that fails while it starts ends the run at once (a bot's run as a loss); the campaign
    /// reports such a level itself and goes on. In the window a player's failed start stays up,
    /// since the game says why on screen.
    /// </summary>
    public bool AfterFrame(bool headless)
    {
        if (headless) Times.AfterFrame(World);
        if (launch.Campaign == null && Session.StartProblem is { } failure)
        {
            if (launch.Run != null)
            {
                launch.Run.Fail(failure);
                return true;
            }
            if (headless)
            {
                startFailedUnattended = true;
                return true;
            }
            return false;
        }
        var done = (launch.Run != null && launch.Run.AfterFrame()) | (launch.Campaign != null && launch.Campaign.AfterFrame())
            | (launch.Replay != null && launch.Replay.AfterFrame(Session));
        return done || Session.Application.IsQuitRequested;
    }

    /// <summary>Prints what the run reports and returns the process's exit code: 0 for a win or a plain run.</summary>
    public int Finish(FrameStats stats)
    {
        // The log has said why on the console already.
        if (startFailedUnattended) return 1;
        var run = launch.Run;
        var campaign = launch.Campaign;
        if (run != null)
        {
            if (!run.Finished) run.Fail("stopped before the level ended");
            Console.WriteLine(run.Report(launch.Level));
            Console.WriteLine($"world hash: {Session.WorldHash()}");
        }
        if (campaign != null)
        {
            if (!campaign.Finished) campaign.Stop("stopped before the campaign ended");
            Console.WriteLine(campaign.Report());
        }
        if (launch.Replay is { } replay)
        {
            if (!replay.Finished)
            {
                Console.WriteLine(replay.Report());
            }
            else if (replay.Matches)
            {
                Console.WriteLine(replay.Report());
                Console.WriteLine($"world hash: {replay.Hash}");
            }
            else
            {
                Console.Error.WriteLine(replay.Report());
            }
        }
        if (options.Stats)
        {
            Console.WriteLine(stats.Report());
            Console.WriteLine(Times.Report());
        }
        if (run != null) return run.Won ? 0 : 1;
        if (launch.Replay != null) return !launch.Replay.Finished || launch.Replay.Matches ? 0 : 1;
        return campaign == null || campaign.Won ? 0 : 1;
    }

    public void Dispose()
    {
        Session.Dispose();
        launch.Replay?.Dispose();
        if (launch.ProfiledFolder is { } folder) StartProfile.BeforeExit(folder);
    }
}
