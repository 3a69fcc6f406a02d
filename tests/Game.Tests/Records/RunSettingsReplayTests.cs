using Engine.Hosting;
using Engine.Input;
using Engine.Replay;
using Game.Boot;
using Game.Playtest;
using Game.Playtest.Bot;
using Game.Records;
using Game.Settings;

namespace Game.Tests.Records;

/// <summary>
/// A run played with the player's own controls (a faster camera stick, interact moved to another
/// key) carries them in its file, so it replays to its hash in a session that never had them; and
/// each of them matters: left out, the same inputs play another run.
/// </summary>
public sealed class RunSettingsReplayTests
{
    private const float StickSensitivity = 4.5f;
    private const float MouseSensitivity = 0.75f;

    private const string InteractKey = "Settings.Bind.Interact.FirstKey";

    /// <summary>The bot's hands, with the camera stick pushed for a second early on, as a player looks round.</summary>
    private sealed class LookingRound(IInputSource bot) : IInputSource
    {
        private int frame;

        public void Poll(InputState state)
        {
            bot.Poll(state);
            frame++;
            state.RightStick = frame is > 30 and <= 90 ? new System.Numerics.Vector2(0.6f, 0.3f) : System.Numerics.Vector2.Zero;
        }
    }

    /// <summary>The bot's win on level 0 with the settings changed as the settings page changes them; the recording read back from its file.</summary>
    private static InputRecording RecordWinWithOwnControls()
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 2 });
        var world = session.World;
        GameSettings.StickSensitivity = StickSensitivity;
        GameSettings.MouseSensitivity = MouseSensitivity;
        world.Input.Actions.Bind(world.Input.Actions.Find(GameActions.Interact)!, BindingSlot.FirstKey, Key.G);
        world.GetSystem<SettingsSystem>().Apply();
        var runs = LevelRuns.Install(world, GameStart.HeadlessStep, folder: null);
        Assert.True(session.StartLevel(0, out var problem), problem);
        var recorder = runs.Current!;
        var host = new HeadlessHost(world, GameStart.HeadlessStep);
        var run = new AutoplayRun(world, new GameLevelView(world), seed: 2);
        world.Input.Source = new LookingRound(run.Bot);
        while (!run.AfterFrame()) host.RunFrame();
        Assert.True(run.Won, run.Report(0));
        var file = new MemoryStream();
        recorder.Recording!.Write(file);
        file.Position = 0;
        return InputRecording.Read(file);
    }

    /// <summary>Replays <paramref name="recording"/> in a fresh session with the default settings; <paramref name="leftOut"/> is reset to its default after the replay took the recorded settings.</summary>
    private static ReplayRun Replay(InputRecording recording, string? leftOut)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 99 });
        var replay = ReplayRun.Prepare(session.World, recording, folder: null);
        if (leftOut != null)
        {
            session.Preferences.DeleteKey(leftOut);
            session.World.GetSystem<SettingsSystem>().Apply();
        }
        Assert.True(session.StartLevel(recording.Level, out var problem), problem);
        for (var frame = 0; frame < recording.Frames + 600 && !replay.AfterFrame(session); frame++) session.World.Frame(replay.NextDelta());
        return replay;
    }

    [Fact]
    public void A_run_with_its_own_controls_replays_to_its_hash_and_each_carried_setting_matters()
    {
        var recording = RecordWinWithOwnControls();
        var carried = recording.Preferences.Values;
        Assert.Equal(StickSensitivity, carried[GameSettings.StickSensitivityKey]);
        Assert.Equal(MouseSensitivity, carried["Touch_Sensitivity"]);
        Assert.Equal("G", carried[InteractKey]);
        Assert.Equal((1280, 720), (recording.ScreenWidth, recording.ScreenHeight));

        var replay = Replay(recording, leftOut: null);
        Assert.True(replay.Matches, replay.Report());
        Assert.Equal(recording.EndHash, replay.Hash);

        foreach (var key in new[] { GameSettings.StickSensitivityKey, InteractKey })
            Assert.False(Replay(recording, leftOut: key).Matches, $"the run replayed the same without {key}");
    }
}
