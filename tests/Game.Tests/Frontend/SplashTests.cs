/*
 * Checks the splash from launch to menu: a first launch goes straight to the loading panel, a
 * later one waits for the intro or a skip. Two times govern the path: the wait before the panel
 * appears, and the loading time over which the bar fills before the menu loads. The tests set both
 * between loading the scene and running it, then measure with the rig's clock. The stored
 * first-run flag has to be written before the splash loads, because it decides which path is
 * taken.
 */
using Engine.Core;
using Game.Core;
using Game.Frontend;
using Game.Progress;
using Game.Services;

namespace Game.Tests.Frontend;

/// <summary>The splash scene as it ships: first launch, the intro's wait, the skip button and the loading bar.</summary>
public sealed class SplashTests : FrontEndRig
{
    /// <summary>
    /// The times are overwritten right after the load, before the test runs further frames, so the
    /// waits use them. Null keeps the scene's own value.
    /// </summary>
    private Splash StartSplash(float? wait = null, float? loading = null)
    {
        Load(SceneNames.SplashScene);
        var splash = Find<Splash>();
        if (wait != null) splash.timeToEnableSkipBtn = wait.Value;
        if (loading != null) splash.loadingTime = loading.Value;
        return splash;
    }

    [Fact]
    public void A_fresh_install_marks_the_first_run_shows_the_loading_panel_at_once_and_plays_level_0()
    {
        var splash = StartSplash();
        Host.RunFrames(3);

        Assert.Equal(1, Prefs.GetInt(Splash.FirstRunKey));
        Assert.True(splash.loading!.ActiveSelf);
        Assert.Equal(0, Constant.currentLevel);
        SecondsUntil(() => Scene == nameof(SceneNames.Menu), maxSeconds: 2f);
    }

    /// <summary>
    /// 0 and 7 are both treated as a first launch, and each case ends with 1 stored. The stored
    /// level number 4 reaches the run state on either path.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(7, true)]
    public void Only_a_stored_1_counts_as_launched_before(int stored, bool firstLaunch)
    {
        Prefs.SetInt(Splash.FirstRunKey, stored);
        PreferenceManager.LevelNumber = 4;
        var splash = StartSplash();
        Host.RunFrames(3);

        Assert.Equal(firstLaunch, splash.loading!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(Splash.FirstRunKey));
        Assert.Equal(4, Constant.currentLevel);
    }

    [Fact]
    public void A_later_launch_waits_5_s_then_the_bar_fills_over_3_s_and_the_menu_follows()
    {
        Prefs.SetInt(Splash.FirstRunKey, 1);
        var splash = StartSplash(wait: 5f, loading: 3f);

        var shown = SecondsUntil(() => splash.loading!.ActiveSelf);
        Assert.InRange(shown, 4.95, 5.1);
        Assert.Equal(0f, splash.loadingBar!.FillAmount, 2);

        Host.RunSeconds(1.5f);
        // Halfway through the 3 s the bar stands at 1.5 / 3 = 0.5, and the remaining 1.5 s are
        // measured below.
        Assert.InRange(splash.loadingBar.FillAmount, 0.45f, 0.55f);

        var loaded = SecondsUntil(() => Scene == nameof(SceneNames.Menu));
        Assert.InRange(loaded, 1.4, 1.6);
    }

    [Fact]
    public void Skip_1_s_into_the_wait_shows_the_loading_panel_at_once_and_loads_the_menu_3_s_later()
    {
        Prefs.SetInt(Splash.FirstRunKey, 1);
        var splash = StartSplash(wait: 5f, loading: 3f);
        // One second into a five-second wait: without the press the panel would be another 4 s
        // away.
        Host.RunSeconds(1f);
        Assert.False(splash.loading!.ActiveSelf);

        Press(World.Objects.Find("Skip button")!);
        Host.RunFrame();
        Assert.True(splash.loading.ActiveSelf);
        var pressedAt = Now;

        // The bar keeps pace with the load, from the press on.
        Host.RunSeconds(1.5f);
        Assert.InRange(splash.loadingBar!.FillAmount, 0.45f, 0.55f);
        SecondsUntil(() => Scene == nameof(SceneNames.Menu));
        Assert.InRange(Now - pressedAt, 2.95, 3.1);
    }

    [Fact]
    public void Skip_during_the_loading_phase_puts_the_menu_off_by_a_whole_loading_time()
    {
        Prefs.SetInt(Splash.FirstRunKey, 1);
        var splash = StartSplash(wait: 1f, loading: 3f);
        SecondsUntil(() => splash.loading!.ActiveSelf);
        // Two of the three seconds have passed, so the bar is at about 0.67 and the menu would be
        // due in 1 s. The press starts the count again, which makes it 3 s.
        Host.RunSeconds(2f);
        var fill = splash.loadingBar!.FillAmount;

        splash.SkipBtn();
        var pressedAt = Now;
        SecondsUntil(() => Scene == nameof(SceneNames.Menu));

        Assert.InRange(Now - pressedAt, 2.95, 3.1);
        Assert.True(fill > 0.6f);
    }

    [Fact]
    public void The_managers_the_splash_creates_survive_into_the_menu_where_its_music_plays()
    {
        var splash = StartSplash();
        var sound = SoundManager.instance!;
        SecondsUntil(() => Scene == nameof(SceneNames.Menu));
        Host.RunFrames(2);

        // The splash itself goes with its scene; only the managers it created are kept.
        Assert.False(splash.Exists());
        Assert.Same(sound, SoundManager.instance);
        Assert.True(sound.SceneObject.SurvivesSceneLoads);
        Assert.Same(sound.MAINMENU, sound.musicSource!.Clip);
        Assert.True(sound.musicSource.IsPlaying);
        Assert.True(GAManager.Instance.Exists());
    }

    /// <summary>
    /// The shapes are 16:9, 4:3 and 3:2. The first two give fixed values of their own, 0.5 and 0.2,
    /// while 3:2 returns the designed value passed in.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f)]
    [InlineData(1024, 768, 0.2f)]
    [InlineData(1440, 960, 0.7f)]
    public void The_canvas_match_follows_the_screen_shape(int width, int height, float expected)
    {
        Assert.Equal(expected, CanvasScaleToWidth.MatchFor(width, height, designed: 0.7f));
    }
}
