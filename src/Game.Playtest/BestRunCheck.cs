using System.Diagnostics;
using Engine.Replay;
using Game.Boot;
using Game.Records;

namespace Game.Playtest;

/// <summary>
/// A level's best run played through headless before the window shows it, in a session of its own
/// on a worker thread, so the window goes on drawing the level cards meanwhile (the card saying the
/// run is being checked). A run that needs no playing to be refused (no file, an unreadable one,
/// one an ad broke into) is refused at once.
/// </summary>
public sealed class BestRunCheck
{
    private Task<string?> played = Task.FromResult<string?>(null);

    private BestRunCheck(int level, InputRecording recording)
    {
        Level = level;
        Recording = recording;
    }

    public int Level { get; }
    public InputRecording Recording { get; }

    /// <summary>The run has been played through.</summary>
    public bool Done => played.IsCompleted;

    /// <summary>Why the run is refused, or null when it plays as recorded; waits for the check to end.</summary>
    public string? Refusal => played.GetAwaiter().GetResult();

    /// <summary>Waits for the check to end, so its session and folder are gone.</summary>
    public void Wait() => ((IAsyncResult)played).AsyncWaitHandle.WaitOne();

    /// <summary>
    /// Starts checking <paramref name="level"/>'s best run; null when it is refused at once, its
    /// card having been told why.
    /// </summary>
    public static BestRunCheck? Start(GameSession session, LaunchOptions options, int level)
    {
        var world = session.World;
        // Between frames the game's statics answer for the world entered on this thread; the window's thread built none.
        world.Enter();
        var runs = world.RequireService<LevelRuns>();
        var path = runs.BestRunPath(level);
        if (path == null)
        {
            BestRunShow.Refuse(runs, level, "no best run is kept for this level", "No best run is kept for this level.");
            return null;
        }
        if (!ReplayRun.TryLoad(path, out var recording, out var unreadable))
        {
            BestRunShow.Refuse(runs, level, unreadable, "This run cannot be read.");
            return null;
        }
        if (recording!.Interrupted)
        {
            // The game shown keeps its ads away, so what an ad did to the run cannot come again.
            BestRunShow.Refuse(runs, level, "an ad or a form covered the game during the run", "An ad broke into this run: it cannot be shown.");
            return null;
        }
        runs.SetChecking(level);
        var check = new BestRunCheck(level, recording);
        // A flow of its own: the check's session is the current world there, and never the window's.
        using (ExecutionContext.SuppressFlow()) check.played = Task.Run(() => check.Play(options));
        return check;
    }

    /// <summary>How long the play through took, once <see cref="Done"/>.</summary>
    public TimeSpan Took { get; private set; }

    private string? Play(LaunchOptions options)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            return ReplayRun.Check(Recording, r => GameStart.BuildReplay(options, r));
        }
        catch (StartEndedException)
        {
            return "the level it was recorded on cannot be played";
        }
        finally
        {
            Took = clock.Elapsed;
        }
    }
}
