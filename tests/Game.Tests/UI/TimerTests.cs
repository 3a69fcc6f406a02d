/*
 * Tests the countdown and the toast message by stepping a headless game frame by frame and reading
 * what the HUD then shows. The timer cases share one path: the rig builds the gameplay objects, a
 * helper adds a timer with its seconds set, and frames start it and count it down. Expiry,
 * completion and pausing are then judged by the timer's state, the HUD text and the fail screen.
 */
using Engine.UI;
using Game.UI;
using Timer = Game.UI.Timer;

namespace Game.Tests.UI;

public sealed class TimerTests : GameRig
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no case sees another's world or HUD.
    /// </summary>
    public TimerTests() => BuildGameplay();

    private Timer Timer(float seconds)
    {
        var timer = World.CreateObject("Timer").AddComponent<Timer>();
        // Set before any frame runs, because the component starts on the next frame and reads its
        // seconds from then on.
        timer.timeRemaining = seconds;
        return timer;
    }

    /// <summary>
    /// For example 59.2 + 1 = 60.2 shows 01:00, and 3600.5 shows 60:00 because minutes do not roll
    /// over into hours.
    /// </summary>
    [Theory]
    [InlineData(125.3f, "02:06")]
    [InlineData(59.2f, "01:00")]
    [InlineData(60.0f, "01:01")]
    [InlineData(0.5f, "00:01")]
    [InlineData(-0.5f, "00:00")]
    [InlineData(3599.5f, "60:00")]
    [InlineData(90.2f, "01:31")]
    [InlineData(600.7f, "10:01")]
    public void The_display_adds_one_second_and_shows_minutes_and_seconds(float left, string shown)
    {
        // A started countdown shows the texts it made at its start; beyond them it formats anew.
        var started = Timer(3600f);
        Host.RunFrame();
        started.DisplayTime(left);
        Assert.Equal(shown, Hud.timerText!.Content);

        var unstarted = Timer(10f);
        unstarted.DisplayTime(left);
        Assert.Equal(shown, Hud.timerText!.Content);
    }

    [Fact]
    public void Running_out_fails_the_level_one_second_later()
    {
        var timer = Timer(0.5f);
        Host.RunFrame();
        Assert.True(timer.timerIsRunning);
        Assert.True(Hud.timerBG!.ActiveSelf);
        Assert.Equal("00:01", Hud.timerText!.Content);

        var outAt = SecondsUntil(() => !timer.timerIsRunning, 0);
        Assert.Equal(0f, timer.timeRemaining);
        Assert.True(Lines.Contains("Time has run out!"));
        Assert.Equal("00:00", Hud.timerText.Content);
        var failAfter = SecondsUntil(() => Hud.levelFailScreen!.ActiveSelf, Now);
        // The fail screen may come up to one frame late, since it can only change on a frame; 1e-6
        // absorbs rounding.
        Assert.InRange(failAfter, 1.0 - 1e-6, 1.0 + Frame + 1e-6);
        Assert.False(timer.Enabled);
        Assert.InRange(outAt, 0.5, 0.6);
    }

    [Fact]
    public void No_time_at_creation_fails_on_the_first_frame_without_writing_the_display()
    {
        // A marker text that survives only if the timer never writes the display.
        Hud.timerText!.Content = "untouched";
        var timer = Timer(0f);
        Host.RunFrame();
        Assert.False(timer.timerIsRunning);
        Assert.Equal("untouched", Hud.timerText.Content);
        Host.RunSeconds(1.05f);
        Assert.True(Hud.levelFailScreen!.ActiveSelf);
    }

    [Fact]
    public void A_completed_level_stops_the_timer_with_its_last_value_shown()
    {
        var timer = Timer(1.5f);
        Host.RunSeconds(0.5f);
        Levels.levelComplete = true;
        Host.RunFrame();
        var shown = Hud.timerText!.Content;
        Assert.False(timer.Enabled);
        // About 1 s was left and failing takes 1 s more, so 3 s would expose a timer still
        // counting.
        Host.RunSeconds(3f);
        Assert.Equal(shown, Hud.timerText.Content);
        Assert.False(Hud.levelFailScreen!.ActiveSelf);
    }

    [Fact]
    public void A_paused_game_freezes_the_countdown()
    {
        var timer = Timer(5f);
        Host.RunFrames(2);
        World.Clock.TimeScale = 0f;
        var left = timer.timeRemaining;
        Host.RunSeconds(10f);
        Assert.Equal(left, timer.timeRemaining);
    }

    [Fact]
    public void A_counting_frame_allocates_nothing_while_the_shown_second_stays()
    {
        // 101.5 is mid-second: 5 warm-up frames and four windows of 5 take about 0.42 s, so 01:41
        // stays shown throughout.
        var timer = Timer(100.5f);
        Host.RunFrames(5);
        var allocated = SteadyAllocations.LeastPerWindow(() => Host.RunFrames(5), 1);
        Assert.True(timer.timerIsRunning);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_toast_fades_over_a_hundred_frames_per_second_of_delay()
    {
        var strip = World.CreateObject("Toast");
        var group = strip.AddComponent<CanvasGroup>();
        World.CreateObject("Message", strip.Transform).AddComponent<Text>();
        var toast = strip.AddComponent<Toast>();
        // No frame has run yet, so the toast registers and hides itself as it is added.
        Assert.Same(toast, Toast.current);
        Assert.Equal(0f, group.Alpha);

        toast.Show("Saved", 2f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal("Saved", strip.GetComponentInChildren<Text>()!.Content);
        // 2 s of delay makes 200 frames: still visible after 199, gone on the next.
        Host.RunFrames(199);
        Assert.True(group.Alpha > 0f);
        Host.RunFrame();
        Assert.Equal(0f, group.Alpha);

        toast.Show("At once", 0f);
        Host.RunFrame();
        Assert.Equal(0f, group.Alpha);
    }
}
