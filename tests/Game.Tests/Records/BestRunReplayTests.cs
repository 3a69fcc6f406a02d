/*
 * A bot wins a level in one session while a recorder runs, and the recording is then played in a
 * second, newly created session that must arrive at the same frame and world hash. RecordWin makes
 * the recording and Replay plays it; the tests differ in what lies between them, either a saved
 * file or a header with altered bytes. Two tests need no bot: they drive the recorder by hand or
 * load files that hold no run. Saved runs and replay folders go into one temporary folder per
 * test.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Replay;
using Game.Boot;
using Game.Playtest;
using Game.Playtest.Bot;
using Game.Records;
using Game.Tests.Reliability;

namespace Game.Tests.Records;

/// <summary>A bot's win is recorded to its win screen and plays again, from the file, to the same frame and world hash.</summary>
public sealed class BestRunReplayTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("best-run-").FullName;

    /// <summary>
    /// Replays create subfolders in here, so the delete has to be recursive.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The bot plays <paramref name="level"/> as --autoplay does, recording; the recording of its win.</summary>
    private static (InputRecording Recording, AutoplayRun Run, string? SavedTo) RecordWin(int level, int seed, string? keepIn)
    {
        // The same seed goes to the session and, below, to the bot, so a seed known to win a level
        // keeps winning it.
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        Assert.True(session.StartLevel(level, out var problem), problem);
        // Recording starts once the level has started and before the first frame runs, so the
        // recorded frames count from the level's start.
        var recorder = RunRecorder.Start(session.World, level, GameStart.HeadlessStep, session.WorldHash, keepIn);
        var host = new HeadlessHost(session.World, GameStart.HeadlessStep);
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed);
        while (!run.AfterFrame()) host.RunFrame();
        Assert.True(run.Won, run.Report(level));
        Assert.NotNull(recorder.Recording);
        return (recorder.Recording, run, recorder.SavedTo);
    }

    /// <summary>
    /// Level and seed both come from the recording, so altered header bytes take effect here. The
    /// result may be a mismatch, but the replay has to finish either way.
    /// </summary>
    private ReplayRun Replay(InputRecording recording)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = recording.Seed });
        Assert.True(session.StartLevel(recording.Level, out var problem), problem);
        var replay = ReplayRun.Start(session, recording, Directory.CreateDirectory(Path.Combine(folder, "replay-" + Guid.NewGuid().ToString("N"))).FullName);
        // AfterFrame is asked before each frame, the first included. The 600 spare frames bound
        // the loop, so a replay that never ends fails the assertion below instead of hanging.
        for (var frame = 0; frame < recording.Frames + 600 && !replay.AfterFrame(session); frame++) session.World.Frame(replay.NextDelta());
        Assert.True(replay.Finished);
        return replay;
    }

    [Theory]
    [MemberData(nameof(ReplayHashTests.Levels), MemberType = typeof(ReplayHashTests))]
    public void A_bot_win_kept_as_the_best_run_replays_to_the_same_world_hash(int level)
    {
        // Seed 2 wins every level.
        var (recorded, _, savedTo) = RecordWin(level, seed: 2, keepIn: folder);
        Assert.Equal(Path.Combine(folder, RunRecorder.BestRunFile(level)), savedTo);
        var file = new FileInfo(savedTo!);
        // The lower bound catches a file with next to nothing in it, the upper one a format that
        // grows past 16 KB for a single run.
        Assert.InRange(file.Length, 200, 16 * 1024);

        var replay = Replay(InputRecording.Load(savedTo!));

        Assert.True(replay.Matches, replay.Report());
        Assert.Equal(recorded.EndHash, replay.Hash);
        Assert.Contains($"replay of level {level}: won on frame {recorded.Frames}, as recorded", replay.Report());
    }

    /// <summary>The recording as a file of another build might hold it: bytes of its header changed at <paramref name="offset"/>.</summary>
    private static InputRecording Patched(InputRecording recording, int offset, byte[] bytes)
    {
        var file = new MemoryStream();
        recording.Write(file);
        var data = file.ToArray();
        // The bytes are overwritten in place and the length stays the same, so the file still
        // reads as a recording and only the changed field differs.
        bytes.CopyTo(data, offset);
        return InputRecording.Read(new MemoryStream(data));
    }

    // The header: "SHRUN", the version, then level, seed, step, frame count and the hash's text.
    // (A frame count that disagrees with the frames held is refused as the file is read.)
    public static TheoryData<string, int, byte[]> Altered => new()
    {
        { "another seed", 10, BitConverter.GetBytes(77) },
        { "another level", 6, BitConverter.GetBytes(1) },
        { "another end hash", 27, "0000000000000000"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Altered))]
    public void A_recording_this_build_plays_differently_is_refused_with_a_message(string change, int offset, byte[] bytes)
    {
        // Recorded on level 0 with seed 1, so level 1 and seed 77 in the altered headers really
        // are different values.
        var (recorded, _, _) = RecordWin(0, seed: 1, keepIn: null);

        var replay = Replay(Patched(recorded, offset, bytes));

        Assert.False(replay.Matches, change);
        Assert.Contains("does not play the same in this build", replay.Report());
        Assert.Contains("it is not shown", replay.Report());
    }

    [Fact]
    public void Only_a_new_best_is_kept_and_the_recording_ends_at_the_first_win()
    {
        var world = new World(seed: 5);
        var best = new LevelRecord(20f, Stars.Won);
        var recorder = RunRecorder.Start(world, 3, GameStart.HeadlessStep, () => "0123456789abcdef", folder);
        for (var i = 0; i < 10; i++) world.Frame(GameStart.HeadlessStep);

        // 30 s does not beat the stored 20 s, so this win ends the recording after ten frames but
        // writes no file.
        recorder.Won(3, new WinOutcome(30f, 25f, Stars.Won, Stars.None, best, best));
        world.Frame(GameStart.HeadlessStep);
        // 10 s would be a new best, but the recording has already ended: the extra frame is not
        // counted and nothing is saved.
        recorder.Won(3, new WinOutcome(10f, 25f, Stars.All, Stars.WithinPar, best, new LevelRecord(10f, Stars.All)));

        Assert.Equal(10, recorder.Recording!.Frames);
        Assert.Null(recorder.SavedTo);
        Assert.Empty(Directory.GetFiles(folder));

        // With no earlier record any win is a new best, so this one is written, and a run of zero
        // frames must still load.
        var first = RunRecorder.Start(new World(seed: 5), 3, GameStart.HeadlessStep, () => "0123456789abcdef", folder);
        first.Won(3, new WinOutcome(30f, 25f, Stars.Won, Stars.Won, LevelRecord.None, new LevelRecord(30f, Stars.Won)));
        Assert.Equal(0, InputRecording.Load(first.SavedTo!).Frames);
    }

    [Fact]
    public void A_file_that_is_no_recording_is_refused_with_a_message()
    {
        // The file has the name of a real best run, so only its content can be the reason for
        // refusing it.
        var path = Path.Combine(folder, RunRecorder.BestRunFile(0));
        File.WriteAllText(path, "not a run");
        Assert.False(ReplayRun.TryLoad(path, out _, out var problem));
        Assert.Contains("cannot be replayed: it is not a recording of a run", problem);
        // A missing file is also answered with false and a message, not an exception.
        Assert.False(ReplayRun.TryLoad(Path.Combine(folder, "missing.replay"), out _, out problem));
        Assert.Contains("'missing.replay' cannot be replayed", problem);
    }
}
