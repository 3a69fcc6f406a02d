using Engine.Replay;
using Game.Boot;
using Game.Playtest;
using Game.Playtest.Bot;
using Game.Records;

namespace Game.Tests.Records;

/// <summary>
/// Levels started through the menus, one after another as the win screen leads on, at a window's
/// uneven frame times: each win keeps its run, and each run plays again from its file alone to the
/// same frame and hash.
/// </summary>
public sealed class MenuRunReplayTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("menu-run-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Wins_reached_through_the_menus_are_kept_and_replay_to_the_same_hash()
    {
        const int levels = 3;
        var kept = new List<(int Level, string Hash, long Frames)>();
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        using (var session = GameSession.Create(new BootOptions { DataDir = data, ConsoleLog = false, Seed = 7 }))
        {
            var world = session.World;
            var runs = LevelRuns.Install(world, GameStart.HeadlessStep, data);
            world.Scenes.LoadImmediately("SplashScene");
            var campaign = new CampaignRun(session, levels, seed: 2);
            // A window's frames: 40 to 90 a second, no two alike.
            var frameTimes = new Random(11);
            for (var frame = 0; frame < 100_000 && !campaign.AfterFrame(); frame++)
            {
                world.Frame(1f / 90f + (float)frameTimes.NextDouble() * (1f / 40f - 1f / 90f));
                if (runs.Current?.Recording is { } won && !kept.Exists(k => k.Level == runs.Current.Level)) kept.Add((runs.Current.Level, won.EndHash, won.Frames));
            }
            foreach (var (level, _, _) in kept) Assert.True(LevelRecords.Get(level).HasWin);
        }

        // The bot may lose a level at these frame times; what matters is wins after the first level, through the win screen.
        Assert.True(kept.Count >= 2 && kept.Exists(k => k.Level > 0), string.Join(", ", kept));
        foreach (var (level, hash, frames) in kept)
        {
            var recording = InputRecording.Load(Path.Combine(data, RunRecorder.BestRunFile(level)));
            Assert.Equal((level, hash, frames), (recording.Level, recording.EndHash, recording.Frames));
            var replay = Replay(recording);
            Assert.True(replay.Matches, replay.Report());
        }
    }

    private ReplayRun Replay(InputRecording recording)
    {
        // As --replay plays it: in a folder of its own holding the files the run started from.
        using var session = GameSession.Create(new BootOptions { DataDir = ReplayRun.PrepareFolder(recording), ConsoleLog = false, Seed = 99 });
        session.CreateServices();
        var replay = ReplayRun.Prepare(session.World, recording, folder: null);
        Assert.True(session.StartLevel(recording.Level, out var problem), problem);
        for (var frame = 0; frame < recording.Frames + 600 && !replay.AfterFrame(session); frame++) session.World.Frame(replay.NextDelta());
        return replay;
    }
}
