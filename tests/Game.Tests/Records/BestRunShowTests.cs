using Engine.Core;
using Engine.Input;
using Game.Boot;
using Game.Playtest;
using Game.Playtest.Bot;
using Game.Records;

namespace Game.Tests.Records;

/// <summary>
/// A best run watched from the level cards plays in the game's own world, after the menus, to the
/// recorded hash whatever speeds the onlooker switches between and whatever controls the player
/// has chosen since, and leaves the player's records and controls as they were.
/// </summary>
public sealed class BestRunShowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("best-run-show-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The onlooker's keys: each held for one window frame at the frame given.</summary>
    private sealed class Onlooker(Dictionary<int, Key> presses) : IInputSource
    {
        public int Frame;

        public void Poll(InputState state)
        {
            state.Clear();
            if (presses.TryGetValue(Frame, out var key)) state.Keys[(int)key] = true;
        }
    }

    [Fact]
    public void Switching_speeds_while_it_plays_keeps_the_recorded_result_and_the_player_records()
    {
        using var session = GameSession.Create(new BootOptions { DataDir = folder, ConsoleLog = false, Seed = 7 });
        var world = session.World;
        var runs = LevelRuns.Install(world, GameStart.HeadlessStep, folder);
        world.Scenes.LoadImmediately("SplashScene");
        var campaign = new CampaignRun(session, 1, seed: 2);
        for (var frame = 0; frame < 20_000 && !campaign.AfterFrame(); frame++) world.Frame(GameStart.HeadlessStep);
        Assert.True(campaign.Won, campaign.Report());
        var recorded = Engine.Replay.InputRecording.Load(runs.BestRunPath(0)!);
        world.Scenes.LoadImmediately("Menu");
        // Since that run the player moved interact to another key: the run's presses are on its own.
        var interact = world.Input.Actions.Find(Game.Settings.GameActions.Interact)!;
        world.Input.Actions.Bind(interact, BindingSlot.FirstKey, Key.K);
        var record = session.Preferences.GetString(LevelRecords.Key(0));
        var unlocked = Game.Progress.PreferenceManager.UnlockedLevels;

        var onlooker = new Onlooker(new() { [20] = Key.Digit4, [60] = Key.Digit2, [120] = Key.Digit1, [150] = Key.Digit4 });
        var check = BestRunCheck.Start(session, new LaunchOptions(), 0);
        Assert.NotNull(check);
        Assert.Equal(0, runs.Checking);
        // The window keeps drawing the menu while the run is played through elsewhere.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!check.Done && waited.Elapsed < TimeSpan.FromMinutes(1)) world.Frame(GameStart.HeadlessStep);
        var show = BestRunShow.Start(session, check, onlooker);
        Assert.NotNull(show);
        Assert.Null(runs.Checking);
        var speeds = new HashSet<float>();
        // As the window paces it: each window frame runs as many recorded frames as the speed asks.
        for (var windowFrame = 0; windowFrame < 20_000; windowFrame++)
        {
            var over = false;
            for (var i = 0; i < (int)show.Speed && !over; i++)
            {
                world.Frame(show.Replay.NextDelta());
                over = show.AfterFrame();
            }
            if (over) break;
            onlooker.Frame = windowFrame;
            show.Tick(GameStart.HeadlessStep);
            speeds.Add(show.Speed);
        }

        Assert.Equal([1f, 2f, 4f], speeds.Order());
        Assert.True(show.Replay.Matches, show.Replay.Report());
        Assert.Equal(recorded.EndHash, show.Replay.Hash);
        show.End();
        Assert.Equal("Menu", world.Scenes.Active.Name);
        Assert.Equal(record, session.Preferences.GetString(LevelRecords.Key(0)));
        Assert.Equal(unlocked, Game.Progress.PreferenceManager.UnlockedLevels);
        Assert.Same(session.Preferences, world.GetService<Engine.Storage.IPreferenceStore>());
        Assert.Equal(Key.K, interact.Key(0));
        Assert.Equal("K", session.Preferences.GetString("Settings.Bind.Interact.FirstKey"));
    }
}
