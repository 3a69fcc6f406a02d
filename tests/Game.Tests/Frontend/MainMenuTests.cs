/*
 * Drives the menu scene headlessly and checks what a player would see, hear or trigger there.
 * StartMenu stores the unlocked level count, loads the splash and then the menu, and returns the
 * live MainMenu. The tests call its handlers, press buttons in the scene or tap keys, then read
 * object states, Constant, Application and the rig's recorded links and log lines. Many checks
 * come straight after a call, while scene changes are waited for with SecondsUntil. MenuKeysTests
 * does its own loading, because it needs neither an unlock count nor an ad recorder.
 */
using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Core;
using Game.Frontend;
using Game.Progress;
using Game.Services;
using Game.Tests.Services;

namespace Game.Tests.Frontend;

/// <summary>The menu scene as it ships: its locks, its modes, its links, its popups and the advertising it primes.</summary>
public sealed class MainMenuTests : FrontEndRig
{
    /// <summary>
    /// Null unless the test called StartMenu with recordAds, so only tests that did may read it.
    /// </summary>
    private RecordingAds? ads;

    /// <summary>
    /// The order matters: the unlock count is stored before a scene reads it, the recorder is
    /// placed between the two loads, and two frames pass before Instance is read.
    /// </summary>
    private MainMenu StartMenu(int unlocked = 1, bool recordAds = false)
    {
        PreferenceManager.UnlockedLevels = unlocked;
        // The managers the menu works with come from the splash, as in a launch.
        Load(SceneNames.SplashScene);
        if (recordAds)
        {
            // Only the menu's own calls: the services' app-open component asks for its ads too.
            World.RemoveComponentNow(Find<AppOpen>());
            // Added before the menu loads, so the calls the menu makes while starting are caught
            // too.
            ads = Ads();
        }
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        return MainMenu.Instance!;
    }

    /// <summary>
    /// The recorder must outlive scene loads: it is created while the splash is up and read after
    /// the menu has loaded, in one test after a second menu load as well.
    /// </summary>
    private RecordingAds Ads()
    {
        var obj = World.CreateObject("Ads");
        World.KeepAcrossLoads(obj);
        return obj.AddComponent<RecordingAds>();
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 5 unlocked levels keep the lock showing, 6
    /// hide it.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_hospital_stays_locked_until_six_levels_are_unlocked(int unlocked, bool locked)
    {
        var menu = StartMenu(unlocked);

        Assert.Equal(locked, menu.HospitalModeLock!.ActiveSelf);
    }

    [Fact]
    public void Each_mode_shows_its_own_holders_and_every_level_of_its_place()
    {
        var menu = StartMenu();
        var screen = Find<LevelSelectionScreen>();

        // The second argument of Range is a count, so mode 0 covers levels 0 to 5 and mode 1
        // covers levels 6 to 9. Running both in one menu also proves that the second choice hides
        // what the first one showed.
        foreach (var (mode, levels) in new[] { (0, Enumerable.Range(0, 6)), (1, Enumerable.Range(6, 4)) })
        {
            menu.SelectModeIndex(mode);
            Assert.Equal(mode, Constant.currentMode);
            Assert.True(menu.modePlaySelectionScreen!.ActiveSelf);
            // Both modes share one holder array split at FirstModeHolders: indexes below it belong
            // to mode 0, the rest to mode 1. Each holder is checked, so one left on from the other
            // mode fails.
            for (var i = 0; i < menu.LevelsHodlers.Length; i++)
                Assert.Equal(mode == 0 ? i < MainMenu.FirstModeHolders : i >= MainMenu.FirstModeHolders, menu.LevelsHodlers[i].ActiveSelf);
            // ActiveInHierarchy is false when any parent is off, so a level button under a hidden
            // holder does not count as shown even if it is active itself.
            var shown = Enumerable.Range(0, 10).Where(n => screen.levelButton[n].ActiveInHierarchy);
            Assert.Equal(levels, shown);
        }
    }

    [Fact]
    public void The_start_up_plays_the_menu_music_and_primes_the_ads()
    {
        StartMenu(recordAds: true);

        var sound = SoundManager.instance!;
        Assert.Same(sound.MAINMENU, sound.musicSource!.Clip);
        Assert.True(sound.musicSource.IsPlaying);
        // Comparing the whole list fixes the order of the calls and rules out extra ones.
        Assert.Equal(["LoadAppOpenAd", "RequestAppOpenAd", "RequestInterstitialAd", "RequestBanner", "HideBigBanner"], ads!.Calls);
    }

    [Fact]
    public void A_return_to_the_menu_asks_for_the_app_open_ad_again_but_the_old_menu_no_longer_listens()
    {
        StartMenu(recordAds: true);
        // The second load replaces the first menu. Calls and log lines are cleared afterwards, so
        // the counts below cover just one trip to the background and back.
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        ads!.Calls.Clear();
        Lines.Clear();

        Application.ReportFocus(false);
        Host.RunFrame();
        Application.ReportFocus(true);
        Host.RunFrames(2);

        // A listener left over from the first menu would write the line again and make the count
        // 2.
        Assert.Equal(1, Lines.Count("App State is Background"));
        Assert.Equal(1, Lines.Count("App State is Foreground"));
        Assert.Equal(["RequestAppOpenAd"], ads.Calls);
    }

    [Fact]
    public void The_links_come_from_the_settings_file_and_open_through_the_engine()
    {
        var menu = StartMenu();
        var links = menu.links!;

        menu.RateUsButtonPressed();
        menu.MoreGamesButtonPressed();
        menu.PrivacyPolicyButtonPressed();

        // Opened keeps the order of the three presses. The rating link is put together from the
        // configured host, a fixed path and the application identifier; the other two are used as
        // the settings give them.
        Assert.Equal([links.storeHost + "store/apps/details?id=" + Application.Identifier, links.developerPage, links.privacyPolicy], Opened);
        Assert.All(Opened, a => Assert.StartsWith("https://", a));
    }

    [Fact]
    public void The_privacy_button_clicks_and_play_sends_the_start_event_behind_the_loading_panel()
    {
        var menu = StartMenu();
        var effects = SoundManager.instance!.soundSource!;
        menu.PrivacyPolicyButtonPressed();
        Assert.Same(SoundManager.instance.BUTTONCLICKSOUND, effects.Clip);

        Constant.currentLevel = 0;
        menu.PlayGameScreen();
        // No frame has run since PlayGameScreen, so the swap from the intro to the loading panel
        // has to happen within the call itself. The scene change comes later and is waited for.
        Assert.False(menu.intro!.ActiveSelf);
        Assert.True(menu.LoadingPanel!.ActiveSelf);
        SecondsUntil(() => Scene == nameof(SceneNames.Gameplay));
        var sent = World.GetService<Platform.Analytics.AnalyticsOutbox>()!.Events;
        // The trailing 0 is the level index set above. Contains is used, so other events in the
        // outbox do not matter.
        Assert.Contains(sent, e => e.Sdk == "design" && e.Event == "Start:Game:0");
    }

    [Fact]
    public void The_play_button_names_the_level_it_goes_on_with()
    {
        // What the splash copies from the stored next level.
        Constant.currentLevel = 3;
        StartMenu(unlocked: 4);

        // The label counts from one: index 3 reads "Level 4".
        Assert.Equal("Level 4", World.Objects.Find("Next level")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Escape_then_enter_in_the_menu_stays_in_the_game()
    {
        var menu = StartMenu();
        Tap(Key.Escape);
        Assert.True(menu.gameQuitPopup!.ActiveSelf);
        // Focus has to land on the staying choice, because the Enter below presses whatever is
        // focused.
        Assert.Equal("Stay button", World.GetSystem<UISystem>().Focused?.SceneObject.Name);

        Tap(Key.Enter);
        Assert.False(menu.gameQuitPopup.ActiveSelf);
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void After_a_win_and_home_the_play_button_names_and_plays_the_next_level()
    {
        StartMenu();
        MainMenu.Instance!.PlayGameScreen();
        // The scene name alone is not enough: LevelComplete is called next, so the wait also needs
        // the level manager and its current level to exist.
        SecondsUntil(() => Scene == nameof(SceneNames.Gameplay) && LevelManager.Instance.Exists() && LevelManager.Instance.currentLevel.Exists());
        GameManager.Instance!.LevelComplete();
        Host.RunFrame();
        GameManager.Instance.mhud!.levelWinScreen!.GetComponent<Game.UI.LevelCompletePanel>()!.Home();
        SecondsUntil(() => Scene == nameof(SceneNames.Menu));
        Host.RunFrames(2);
        // The finished level had index 0, so the next is index 1, shown here as "Level 2" and
        // checked as 1 after play starts.
        Assert.Equal("Level 2", World.Objects.Find("Next level")!.GetComponent<Text>()!.Content);

        MainMenu.Instance!.PlayGameScreen();
        SecondsUntil(() => Scene == nameof(SceneNames.Gameplay) && LevelManager.Instance.Exists() && LevelManager.Instance.currentLevel.Exists());
        Assert.Equal(1, Constant.currentLevel);
    }

    [Fact]
    public void The_quit_popup_asks_first_and_its_quit_button_quits()
    {
        var menu = StartMenu();
        Press(World.Objects.Find("Quit button")!);
        Host.RunFrame();
        Assert.True(menu.gameQuitPopup!.ActiveSelf);
        Assert.False(Application.IsQuitRequested);

        // With the popup open, Escape closes it without asking to quit; quitting takes the popup's
        // own button handler.
        Tap(Key.Escape);
        Assert.False(menu.gameQuitPopup.ActiveSelf);
        menu.ShowGameQuitPopup();
        menu.GameQuitBtnPressed();
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Every_drawn_button_of_the_menu_does_something()
    {
        StartMenu();
        var buttons = new List<Button>();
        // Inactive objects are included so that buttons inside closed popups and screens are
        // checked as well.
        World.Objects.FindComponents(buttons, includeInactive: true);
        // Handler names that count as doing nothing here. One such call fails a button even if it
        // also has others.
        string[] idle =
        [
            "FacebookLikePagePressed", "YoutubePagePressed", "TwitterPagePressed", "DiscordPagePressed", "TeaserModeButtonPressed",
            "updateCoinsValue", "LeaderBoardButtonPressed", "WithdrawConsentButtonPressed", "CCPAPopupShow", "EpisodeIndexRegister",
        ];
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var calls = button.OnClick.PersistentCalls;
            Assert.True(calls.Count > 0, $"'{button.Name}' calls nothing.");
            Assert.DoesNotContain(calls, c => idle.Contains(c.MethodName));
        }
    }
}

/// <summary>Keys bound to the menu's buttons reach only the screen in front.</summary>
public sealed class MenuKeysTests : FrontEndRig
{
    /// <summary>
    /// Two halves: Enter must not reach the play button on the covered intro, and Escape must close
    /// the places screen and bring the intro back.
    /// </summary>
    [Fact]
    public void Enter_on_the_places_screen_does_not_start_play_from_the_screen_behind_and_escape_goes_back()
    {
        Load(SceneNames.SplashScene);
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        var menu = MainMenu.Instance!;
        menu.ShowModeSelectionScreen();
        Host.RunFrame();

        Tap(Key.Enter);
        // Half a second gives a wrongly started game time to show itself through the loading panel
        // or a scene change.
        Host.RunSeconds(0.5f);
        Assert.Equal(nameof(SceneNames.Menu), Scene);
        Assert.False(menu.LoadingPanel!.ActiveSelf);

        Tap(Key.Escape);
        Assert.False(menu.modeSelectionScreen!.ActiveSelf);
        Assert.True(menu.intro!.ActiveSelf);
    }
}
