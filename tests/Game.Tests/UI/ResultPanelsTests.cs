/*
 * Runs the real gameplay scene headless and checks what the result and pause panels do to the
 * clock, the level timer, stored progress and the analytics outbox. Each test starts a level
 * through Start, then acts by tapping fake keys or by calling the panels and the game manager
 * directly, and runs enough frames for delayed effects to land. The session is in memory and built
 * anew for each test. Frame counts matter: about 60 frames make one second, the delay before a
 * pause freezes the game.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Game.Interaction;
using Game.Progress;
using Game.Services;
using Game.Stealth;
using Game.Tests.Services;
using Game.UI;
using Platform.Analytics;

namespace Game.Tests.UI;

/// <summary>The win, fail and pause panels on the real gameplay scene, played through the keys a player has.</summary>
public sealed class ResultPanelsTests : IDisposable
{
    /// <summary>
    /// Stands in for the keyboard and right stick: a test changes Down and RightStick, and the
    /// values reach the game at the next poll, so nothing happens until a frame is run.
    /// </summary>
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        public Vector2 RightStick;

        public void Poll(InputState state)
        {
            // Writes every key on each poll, the released ones too, so a key taken out of Down
            // reads as up again.
            for (var k = 0; k < state.Keys.Length; k++) state.Keys[k] = Down.Contains((Key)k);
            state.RightStick = RightStick;
        }
    }

    private readonly GameSession session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
    private readonly HeadlessHost host;
    private readonly Keys keys = new();
    private readonly MemoryLogSink lines = new();

    public ResultPanelsTests()
    {
        // Made here and not in the field's initialiser, because an instance field's initialiser
        // cannot refer to the session field.
        host = new HeadlessHost(session.World);
        World.Input.Source = keys;
        World.Log.AddSink(lines);
    }

    public void Dispose() => session.Dispose();

    private World World => session.World;
    private static HUD Hud => GameManager.Instance!.mhud!;
    private static PausePanel Pause => Hud.pauseScreen!.GetComponent<PausePanel>()!;
    private static LevelCompletePanel Win => Hud.levelWinScreen!.GetComponent<LevelCompletePanel>()!;
    /// <summary>
    /// Looked up afresh on each use, because loading or restarting a level replaces the
    /// LevelManager and its player; a reference kept from before would point to the old one.
    /// </summary>
    private static SceneObject Player => LevelManager.Instance!.player!;
    private Game.UI.Timer LevelTimer => World.Objects.FindComponent<Game.UI.Timer>()!;
    private AnalyticsOutbox Outbox => World.GetService<AnalyticsOutbox>()!;
    private float TimeScale => World.Clock.TimeScale;

    private void Start(int level, int frames = 10)
    {
        session.StartLevel(level);
        host.RunFrames(frames);
    }

    /// <summary>
    /// One frame with the key down and one with it up, so that a second tap of the same key counts
    /// as a new press. Each tap therefore moves the game on by two frames.
    /// </summary>
    private void Tap(Key key)
    {
        keys.Down.Add(key);
        host.RunFrame();
        keys.Down.Remove(key);
        host.RunFrame();
    }

    private string[] Events() => Outbox.Events.Select(e => e.Event).ToArray();

    [Fact]
    public void Pause_and_resume_within_a_second_never_freezes_the_game()
    {
        Start(0);
        Tap(Key.Escape);
        Assert.True(Hud.pauseScreen!.ActiveSelf);
        // With the frames of the tap this stays under the 60 or so after which the pause would
        // freeze the game.
        for (var i = 0; i < 50; i++)
        {
            host.RunFrame();
            Assert.Equal(1f, TimeScale);
        }
        Tap(Key.Escape);
        Assert.False(Hud.pauseScreen.ActiveSelf);
        // Two seconds, longer than the delay, so a freeze left pending by the closed pause screen
        // would show up here.
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame();
            Assert.Equal(1f, TimeScale);
        }
    }

    [Fact]
    public void The_pause_freezes_the_level_one_second_after_it_opens_and_holds_the_timer_the_npc_and_the_player()
    {
        Start(0, frames: 120);
        var npc = World.Objects.FindWithTag(Constant.TAG.ENEMY)!;
        Tap(Key.Escape);
        // The tap took two frames, so the clock is checked after 58 frames and again after 62,
        // just before and just after the second is up.
        host.RunFrames(56);
        Assert.Equal(1f, TimeScale);
        host.RunFrames(4);
        Assert.Equal(0f, TimeScale);

        var timeLeft = LevelTimer.timeRemaining;
        var shown = Hud.timerText!.Content;
        var npcAt = npc.Transform.Position;
        var playerAt = Player.Transform.Position;
        var camera = World.Objects.FindComponent<Engine.Character.ThirdPersonCamera>()!.Transform;
        var view = camera.Rotation;
        // Input is held during the freeze, so that the unchanged position and view show it is
        // ignored, not merely absent.
        keys.Down.Add(Key.W);
        keys.RightStick = new Vector2(1f, 0f);
        host.RunFrames(300);
        Assert.Equal(timeLeft, LevelTimer.timeRemaining);
        Assert.Equal(shown, Hud.timerText.Content);
        Assert.Equal(npcAt, npc.Transform.Position);
        Assert.Equal(playerAt, Player.Transform.Position);
        Assert.Equal(view, camera.Rotation);

        keys.Down.Remove(Key.W);
        keys.RightStick = Vector2.Zero;
        Tap(Key.Escape);
        Assert.Equal(1f, TimeScale);
        // The same input again after resuming: it must now move the player and turn the camera,
        // which shows that the stillness above came from the pause.
        keys.Down.Add(Key.W);
        keys.RightStick = new Vector2(1f, 0f);
        host.RunFrames(30);
        Assert.True(Vector3.Distance(playerAt, Player.Transform.Position) > 0.5f);
        Assert.NotEqual(view, camera.Rotation);
        Assert.True(LevelTimer.timeRemaining < timeLeft);
    }

    [Fact]
    public void A_door_in_mid_swing_holds_still_while_paused_and_swings_on_when_play_resumes()
    {
        Start(0);
        // Picks a door with a single leaf that is unlocked and active, since a locked one might
        // not swing and the test measures only doorL. The pattern also passes over objects without
        // a DoorManual.
        var door = World.Objects.All.Select(o => o.GetComponent<DoorManual>()).First(d => d is { doorR: null, isLocked: false, SceneObject.ActiveInHierarchy: true })!;
        var leaf = door.doorL!.Transform;
        var closed = leaf.LocalRotation;
        // Slow enough to be caught half open once the pause has frozen the game, a second after it opens.
        door.doorOpenTime = 6f;
        door.OpenDoor();
        host.RunFrames(3);
        Hud.OnPausePressed();
        host.RunSeconds(1.5f);
        Assert.Equal(0f, TimeScale);
        var frozen = leaf.LocalRotation;
        host.RunFrames(60);
        Assert.Equal(frozen, leaf.LocalRotation);
        // A wide range, because only being between shut and open matters here, not how far the
        // swing had come.
        Assert.InRange(Turned(closed, frozen), 5f, 85f);

        Pause.Resume();
        // Longer than the whole six seconds of the swing, so the leaf has come to rest whatever
        // part was done before the pause.
        host.RunSeconds(6.5f);
        Assert.InRange(Turned(closed, leaf.LocalRotation), 89.5f, 90.5f);
    }

    /// <summary>
    /// The angle between two rotations in degrees. The dot product is the cosine of half the angle,
    /// so a quarter turn gives about 0.707, an arc cosine of 45 degrees and a result of 90. Abs is
    /// needed because a quaternion and its negative are the same rotation, and Min keeps rounding
    /// above 1 from giving NaN.
    /// </summary>
    private static float Turned(Quaternion from, Quaternion to) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)))) * 180f / MathF.PI;

    /// <summary>
    /// The expected unlocked count is the larger of the stored one and completed + 2, up to 10:
    /// completing level 3 gives 5, completing level 8 gives 10.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 1, 2)] // the first win
    [InlineData(4, 4, 0, 1, 4)] // a replay of level 0 after level 3 unlocks nothing more
    [InlineData(3, 4, 3, 4, 5)] // the newest level unlocks the next
    [InlineData(9, 10, 8, 9, 10)]
    [InlineData(0, 10, 9, 0, 10)] // after the last level the next one is the first again
    public void A_win_stores_the_next_level_and_never_unlocks_past_the_level_reached(int? storedNext, int? storedUnlocked, int completed, int next, int unlocked)
    {
        // A null leaves the preference unwritten, so the first case runs on the defaults of a new
        // player.
        if (storedNext is { } n) PreferenceManager.LevelNumber = n;
        if (storedUnlocked is { } u) PreferenceManager.UnlockedLevels = u;
        LevelCompletePanel.RecordProgress(completed);
        // Read by the raw keys with -1 as the default, so a value that was not written fails, and
        // so does a renamed key that would lose players' stored progress.
        Assert.Equal(next, session.Preferences.GetInt("levelNum", -1));
        Assert.Equal(unlocked, session.Preferences.GetInt("UnlockedLevels", -1));
    }

    [Fact]
    public void Winning_the_level_stops_the_timer_stores_progress_and_sends_the_success()
    {
        // Progress beyond the level about to be won: the next level must drop to 1 while the
        // unlocked count stays at 4.
        session.Preferences.SetInt("levelNum", 4);
        session.Preferences.SetInt("UnlockedLevels", 4);
        Start(0);
        GameManager.Instance!.LevelComplete();
        // Read before another frame runs, so the timer must have stopped with the win itself and
        // not a frame later.
        var timeLeft = LevelTimer.timeRemaining;
        host.RunFrames(130);

        Assert.Equal(timeLeft, LevelTimer.timeRemaining);
        Assert.Equal(1, PreferenceManager.LevelNumber);
        Assert.Equal(4, PreferenceManager.UnlockedLevels);
        Assert.Equal(new[] { "Level:0:Success" }, Events());
        Assert.Equal(Vector3.One, Win.overlay!.Transform.LocalScale);
    }

    [Fact]
    public void Continue_after_the_last_level_plays_level_0()
    {
        Start(0);
        // The panel reads only the level's number; the house scene stands in for the last level.
        Constant.currentLevel = Constant.totalNumberOfLevels - 1;
        GameManager.Instance!.LevelComplete();
        Win.Continue();
        host.RunFrames(3);

        Assert.Equal(0, Constant.currentLevel);
        Assert.Equal(0, PreferenceManager.LevelNumber);
        Assert.True(LevelManager.Instance!.currentLevel.Exists());
        Assert.False(Hud.levelWinScreen!.ActiveSelf);
    }

    [Fact]
    public void Success_restart_and_fail_reach_the_outbox_in_order_around_the_interstitials()
    {
        var adsObject = World.CreateObject("Ads");
        // Start and the restart both load a scene, which would otherwise remove the ads object
        // before the later interstitial.
        World.KeepAcrossLoads(adsObject);
        var ads = adsObject.AddComponent<RecordingAds>();
        var eventsAtInterstitial = new List<int>();
        // Notes how many events are in the outbox at the moment of each interstitial, which shows
        // the order of the two: a count of 2 at the second means that the failure was not yet
        // sent.
        ads.OnInterstitial = () => eventsAtInterstitial.Add(Outbox.Events.Count);

        Start(0);
        GameManager.Instance!.LevelComplete();
        Win.OnRestart();
        host.RunFrames(5);
        Assert.False(Hud.levelWinScreen!.ActiveSelf);
        // The fail panel reads only the level's number; the house scene stands in for level 7.
        Constant.currentLevel = 7;
        GameManager.Instance!.LevelFail(1f);
        // Just past the one second that LevelFail was told to wait.
        host.RunFrames(70);

        Assert.Equal(new[] { "Level:0:Success", "Level:0:Restart", "Level:7:Fail" }, Events());
        // The win is sent before its interstitial, the failure after its own.
        Assert.Equal(new[] { 1, 2 }, eventsAtInterstitial);
        Assert.All(Outbox.Events, e => Assert.Equal(DesignEventSdk.SdkName, e.Sdk));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_the_level_is_won_or_lost_the_player_stands_and_the_pause_screen_stays_shut(bool won)
    {
        Start(0);
        if (won) GameManager.Instance!.LevelComplete();
        else GameManager.Instance!.LevelFail(1f);
        var playerAt = Player.Transform.Position;
        keys.Down.Add(Key.D);
        // Forty taps are 80 frames, so the fail screen's one second delay runs out while escape is
        // still being pressed and D is held.
        for (var i = 0; i < 40; i++) Tap(Key.Escape);

        Assert.False(Hud.pauseScreen!.ActiveSelf);
        Assert.True((won ? Hud.levelWinScreen : Hud.levelFailScreen)!.ActiveSelf);
        Assert.Equal(playerAt, Player.Transform.Position);
        Assert.Equal(1f, TimeScale);
    }

    [Fact]
    public void Enter_on_the_win_screen_goes_on_to_the_next_level()
    {
        Start(0);
        GameManager.Instance!.LevelComplete();
        host.RunFrames(3);
        // Enter acts on the focused control, so the continue button must have the focus without
        // the player moving to it.
        Assert.Same(Hud.levelWinScreen!.Transform.Find("Overlay")!.Find("Continue button")!.SceneObject, World.GetSystem<UISystem>().Focused?.SceneObject);

        Tap(Key.Enter);
        host.RunFrames(3);
        Assert.Equal(1, Constant.currentLevel);
        Assert.False(Hud.levelWinScreen!.ActiveSelf);
    }

    [Fact]
    public void Caught_stops_the_level_clock_and_escape_leaves_the_fail_screen_up()
    {
        Start(0, frames: 60);
        World.Objects.FindComponent<CaughtScreen>()!.ShowCaught();
        // One frame lets the timer text settle before it is read, so that the later comparison is
        // with a stopped clock.
        host.RunFrame();
        var shown = Hud.timerText!.Content;
        var left = LevelTimer.timeRemaining;
        host.RunFrames(120);
        Assert.True(Hud.levelFailScreen!.ActiveSelf);
        Assert.Equal("You were caught!", Hud.levelFailScreen.Transform.Find("Overlay")!.Find("Title")!.SceneObject.GetComponent<Text>()!.Content);

        Tap(Key.Escape);
        host.RunFrames(60);
        Assert.True(Hud.levelFailScreen.ActiveSelf);
        Assert.Equal(left, LevelTimer.timeRemaining);
        Assert.Equal(shown, Hud.timerText.Content);
    }

    [Fact]
    public void A_win_in_the_second_before_the_fail_screen_stands_and_no_fail_screen_covers_it()
    {
        Start(0);
        GameManager.Instance!.LevelFail(1f);
        // Half of the delay, so the failure is still pending when the win arrives.
        host.RunFrames(30);
        // A closing cut-scene's signal reaches the game manager without passing the timer.
        GameManager.Instance!.LevelComplete();
        // Well past the rest of the delay, so a pending failure that was not dropped would have
        // opened its screen by now.
        host.RunFrames(120);

        Assert.True(Hud.levelWinScreen!.ActiveSelf);
        Assert.False(Hud.levelFailScreen!.ActiveSelf);
        Assert.False(LevelTimer.Enabled);
    }

    [Fact]
    public void A_rewarded_skip_stops_the_timer_at_once()
    {
        var adsObject = World.CreateObject("Ads");
        World.KeepAcrossLoads(adsObject);
        adsObject.AddComponent<RecordingAds>();
        Start(0);
        GameManager.Instance!.SkipLevel();
        // Taken straight after the skip, before any frame, so even one more tick of the timer
        // would fail the comparison.
        var timeLeft = LevelTimer.timeRemaining;
        host.RunFrames(60);

        Assert.True(Hud.levelWinScreen!.ActiveSelf);
        Assert.Equal(timeLeft, LevelTimer.timeRemaining);
    }

    [Fact]
    public void A_restart_from_the_frozen_pause_screen_starts_the_level_again_running()
    {
        Start(0);
        Tap(Key.Escape);
        host.RunFrames(70);
        Assert.Equal(0f, TimeScale);
        // Kept to compare by reference: a different instance afterwards shows that the level was
        // really loaded again and not just unfrozen.
        var before = LevelManager.Instance;

        Pause.Restart();
        host.RunFrames(3);
        Assert.NotSame(before, LevelManager.Instance);
        Assert.Equal(1f, TimeScale);
        Assert.False(Hud.pauseScreen!.ActiveSelf);
    }

    [Fact]
    public void Home_from_the_pause_screen_loads_the_menu_running()
    {
        // A scene with a single object under the menu's name is enough for Home to load, and the
        // test needs only its name and the clock.
        World.Scenes.Register(nameof(SceneNames.Menu), w => w.CreateObject("Menu root"));
        Start(6);
        Tap(Key.Escape);
        // Lets the freeze take hold first, so the last check shows that leaving sets the clock
        // running again.
        host.RunFrames(70);
        Pause.Home();
        host.RunFrame();

        Assert.Equal(nameof(SceneNames.Menu), World.Scenes.Active.Name);
        Assert.Equal(1f, TimeScale);
    }
}
