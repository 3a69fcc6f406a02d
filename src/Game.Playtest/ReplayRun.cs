using System.Globalization;
using Engine.Replay;
using Game.Boot;
using Game.Records;

namespace Game.Playtest;

/// <summary>
/// A recorded run played again: the level from the recording's seed in a data folder of its own
/// that holds the files the run started from (the player's own data is not touched), its inputs
/// handed to the game frame by frame, until the win screen comes up as it did when recorded. The run must reach it on the same frame with the
/// same world hash; otherwise it is refused, since what it would show is not what was played.
/// </summary>
public sealed class ReplayRun : IDisposable
{
    private readonly InputPlayback playback;
    private readonly string? folder;
    private RunRecorder? again;

    private ReplayRun(InputRecording recording, string? folder)
    {
        this.folder = folder;
        Recording = recording;
        playback = new InputPlayback(recording);
    }

    public InputRecording Recording { get; }

    /// <summary>The recorded level has come up and its frames are being played.</summary>
    public bool Started => again != null;

    /// <summary>The win screen came up, or every recorded frame has been played without it.</summary>
    public bool Finished => again?.Recording != null || playback.Done;

    /// <summary>The replay reached the recorded win on its frame with its hash.</summary>
    public bool Matches => again?.Recording is { } played && played.Frames == Recording.Frames && played.EndHash == Recording.EndHash;

    /// <summary>The world hash where the replay ended.</summary>
    public string Hash { get; private set; } = "";

    /// <summary>The recording in <paramref name="path"/>; false with a message when it cannot be read.</summary>
    public static bool TryLoad(string path, out InputRecording? recording, out string problem)
    {
        recording = null;
        problem = "";
        try
        {
            recording = InputRecording.Load(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = $"'{Path.GetFileName(path)}' cannot be replayed: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Makes the next level <paramref name="world"/> starts a replay of <paramref name="recording"/>:
    /// its seed, the settings it was played with (written to the world's store, which must be the
    /// replay's own), and its inputs in place of the devices from its first frame. The caller starts
    /// the recorded level. <paramref name="folder"/> is removed with the replay (null: none of its own).
    /// </summary>
    public static ReplayRun Prepare(World world, InputRecording recording, string? folder)
    {
        RunSettings.Apply(world, recording);
        var runs = world.GetService<LevelRuns>() ?? LevelRuns.Install(world, recording.Step, folder: null);
        var replay = new ReplayRun(recording, folder);
        runs.PlayNext(recording, recorder =>
        {
            world.Input.Source = replay.playback;
            replay.again = recorder;
        });
        return replay;
    }

    /// <summary>A new temporary data folder holding the files the recorded run started from.</summary>
    public static string PrepareFolder(InputRecording recording)
    {
        var folder = Directory.CreateTempSubdirectory("stealth-house-replay-").FullName;
        RunRecorder.WriteStartFiles(recording, folder);
        return folder;
    }

    /// <summary>Removes the replay's folder; call once its session is closed.</summary>
    public void Dispose()
    {
        if (folder != null) RemoveFolder(folder);
    }

    /// <summary>Removes a folder <see cref="PrepareFolder"/> made.</summary>
    public static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder under the temporary folder that could not go is left to the system.
        }
    }

    /// <summary>Seconds the next frame is to take: the recorded frame's.</summary>
    public float NextDelta() => playback.NextDelta();

    /// <summary>Call after each frame; true once the replay is over. A replay that never started ended where <paramref name="session"/>'s world hash says.</summary>
    public bool AfterFrame(GameSession session)
    {
        if (!Finished) return false;
        if (Hash.Length == 0) Hash = again?.Recording?.EndHash ?? again?.Hash() ?? session.WorldHash();
        FramesAfterEnd++;
        return true;
    }

    /// <summary>Frames played since the replay reached its end, which the window goes on showing for a while.</summary>
    public int FramesAfterEnd { get; private set; }

    /// <summary>Hands the recording's inputs to the game again, after a window put its own devices in their place.</summary>
    public void TakeControls(World world) => world.Input.Source = playback;

    /// <summary>
    /// Plays <paramref name="recording"/> headless to its end in a session of its own; null when it
    /// plays as recorded, else why it is refused, so a window shows nothing this build would play wrong.
    /// </summary>
    public static string? Check(InputRecording recording, Func<InputRecording, GameStart> build)
    {
        var start = build(recording);
        try
        {
            var replay = start.Replay!;
            HeadlessLoop.Run(start.Session.World, 0, () => replay.AfterFrame(start.Session), replay.NextDelta);
            return replay.Matches ? null : replay.Report();
        }
        finally
        {
            start.Session.Dispose();
            start.Replay?.Dispose();
        }
    }

    /// <summary>What the replay prints: the level, the frames and the hash, or why it was refused.</summary>
    public string Report()
    {
        var level = Recording.Level.ToString(CultureInfo.InvariantCulture);
        if (!Finished)
            return string.Create(CultureInfo.InvariantCulture, $"replay of level {level}: stopped on frame {playback.Frame} of {Recording.Frames}");
        if (Matches)
            return string.Create(CultureInfo.InvariantCulture, $"replay of level {level}: won on frame {Recording.Frames}, as recorded");
        var found = again?.Recording is { } played
            ? string.Create(CultureInfo.InvariantCulture, $"won on frame {played.Frames} with world hash {played.EndHash}")
            : string.Create(CultureInfo.InvariantCulture, $"no win in its {Recording.Frames} frames");
        return $"error: this recording of level {level} does not play the same in this build ({found}; recorded: world hash {Recording.EndHash}); it was made by another build of the game, so it is not shown";
    }
}
