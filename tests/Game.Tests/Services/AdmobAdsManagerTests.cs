/*
 * Drives the advertising manager frame by frame and checks what reaches the ad network, the ad
 * tables, the logged events and the game's log. A test starts from a manager that is only added,
 * one that is initialised, or one from ReadyManager, whose analytics and first ads have arrived
 * too. Load results arrive as frames run, so a test makes a request, runs the host, and only then
 * looks at the outcome. The ad tables and AdsManager.Instance are static, so they are reached
 * through the class and not through one manager. Fill rates and expiry are set before the load
 * they are meant to affect.
 */
using Game.Services;
using Platform.Ads;
using Platform.AppState;

namespace Game.Tests.Services;

/// <summary>The advertising manager over the ad network stand-in, with the logged-event outbox.</summary>
public sealed class AdmobAdsManagerTests : ServicesRig
{
    // Offline as far as the game can tell, so the app-open ad that follows initialisation stays out of the
    // other formats' way; the app-open tests go online.
    public AdmobAdsManagerTests() => Reachable = false;

    /// <summary>
    /// Analytics goes in before the manager and the wait covers both, because an event reported
    /// before analytics is initialised is dropped and the checks on Logged would then come up
    /// short.
    /// </summary>
    private AdmobAdsManager ReadyManager(Action<AdmobAdsManager>? configure = null)
    {
        AddLoggedAnalytics();
        var manager = InitialisedManager(configure);
        RunUntil(() => Analytics.Initialized && manager.interstitialAd != null && manager.rewardedAd != null);
        return manager;
    }

    [Fact]
    public void Test_mode_uses_the_networks_test_units_for_every_format_and_otherwise_the_production_ones()
    {
        // The unit ids are read with no frame run in between, so the callback has to take effect
        // before the manager picks its ids.
        var test = AddManager(m => m.isTest = true);
        Assert.All(new[] { test.bannerID, test.bannerID2, test.bigBannerID, test.bigBannerID2 }, id => Assert.Equal("ca-app-pub-3940256099942544/6300978111", id));
        Assert.Equal("ca-app-pub-3940256099942544/1033173712", test.interstitialID);
        Assert.Equal("ca-app-pub-3940256099942544/5224354917", test.rewardedID);
        Assert.Equal("ca-app-pub-3940256099942544/3419835294", test.appOpenID);
        Assert.Equal("", test.appID);

        // Only two ids are filled in. The rewarded one is left out and falls back to the test
        // unit, so a partly filled set still gives a usable id for that format.
        var live = AddManager(m => m.productionIds = new AdUnitIds { interstitialID_Android = "ca-app-pub-1/2", appID_Android = "ca-app-pub-1~1" });
        Assert.Equal("ca-app-pub-1/2", live.interstitialID);
        Assert.Equal("ca-app-pub-1~1", live.appID);
        Assert.Equal(AdmobAdsManager.TestRewardedID, live.rewardedID);
        Assert.Same(live, AdsManager.Instance);

        // The second manager has taken over Instance by now, but these calls go to the first, so
        // the banners must carry the ids of the manager that was called.
        test.RequestBanner();
        test.RequestBigBanner();
        Assert.All(Network.Banners, b => Assert.Equal(AdmobAdsManager.TestBannerID, b.AdUnitId));
    }

    [Fact]
    public void Before_initialisation_only_banners_are_requested()
    {
        var manager = AddManager();
        manager.RequestInterstitialAd();
        manager.RequestRewardedAd();
        manager.LoadAppOpenAd();
        manager.ShowInterstitialAd(null);
        // This is the one call of the five that gets through, hence the single load counted below.
        // The half second gives a load started by the others time to show up.
        manager.RequestBanner();
        Host.RunSeconds(0.5f);

        Assert.Equal(1, Network.LoadsRequested);
        Assert.Null(manager.interstitialAd);
        Assert.Null(manager.appOpenAd);
        Assert.Single(Network.Banners);
        Assert.Null(Network.Showing);
    }

    [Fact]
    public void Initialisation_keeps_an_interstitial_and_a_rewarded_ad_ready_in_their_tables()
    {
        var manager = ReadyManager();
        // The table is keyed by unit id and holds the very object the field holds, so both must
        // change together when an ad is replaced.
        Assert.Same(manager.interstitialAd, AdmobAdsManager.interstitialDict[manager.interstitialID]);
        Assert.Same(manager.rewardedAd, AdmobAdsManager.rewardedDict[manager.rewardedID]);
        Assert.True(manager.IsInterstitialAdLoaded());

        manager.DestroyInterstitialAd();
        Assert.Empty(AdmobAdsManager.interstitialDict);
        Assert.False(manager.IsInterstitialAdLoaded());
        manager.DestroyRewardedAd();
        Assert.Empty(AdmobAdsManager.rewardedDict);
    }

    [Fact]
    public void An_interstitial_is_shown_at_every_call_reported_and_after_closing_the_game_runs_at_time_scale_one()
    {
        var manager = ReadyManager();
        var first = manager.interstitialAd!;
        // Time is stopped by hand so that the 1 read after closing can only have been set by the
        // manager. The wait below still ends, so loading a new ad does not depend on the time
        // scale.
        World.Clock.TimeScale = 0f;
        manager.ShowInterstitialAd(null);
        Assert.Same(first, Network.Showing);
        // Showing takes the ad out of the table but leaves it in the field. That is why the wait
        // after closing compares the field with the first ad as well as with null.
        Assert.Empty(AdmobAdsManager.interstitialDict);
        Assert.Same(first, manager.interstitialAd);
        Assert.Equal(["InterstitialAD"], Logged);

        Click(first.CloseButton!);
        RunUntil(() => manager.interstitialAd != first && manager.interstitialAd != null);
        Assert.Equal(1f, World.Clock.TimeScale);

        // No cap: the next call shows the next one straight away.
        manager.ShowInterstitialAd(null);
        Assert.Same(manager.interstitialAd, Network.Showing);
        Assert.Equal(["InterstitialAD", "InterstitialAD"], Logged);
    }

    [Fact]
    public void An_interstitial_that_cannot_be_shown_is_replaced_and_the_action_runs_at_once()
    {
        // Set before the ad loads so that it applies to it. Running 0.7 s afterwards takes the
        // stored ad past its 0.5 s, while the field still holds it.
        Settings.Interstitial.ExpiresAfter = 0.5;
        var manager = ReadyManager();
        var stale = manager.interstitialAd!;
        Host.RunSeconds(0.7f);
        var done = 0;
        // No frame runs between this call and the count of 1, so the action must run inside the
        // call itself. A caller that continues the game in the action is therefore not held up by
        // a stale ad.
        manager.ShowInterstitialAd(() => done++);

        Assert.Equal(1, done);
        Assert.Null(Network.Showing);
        Assert.Empty(Logged);
        RunUntil(() => manager.interstitialAd != stale);

        // Switching ads off takes the same way out: nothing is shown, yet the action runs and the
        // count goes from 1 to 2.
        manager.CanShowAds = false;
        manager.ShowInterstitialAd(() => done++);
        Assert.Equal(2, done);
        Assert.Null(Network.Showing);
    }

    [Fact]
    public void A_failed_interstitial_load_is_logged_with_the_sdks_text_and_keeps_the_stored_one()
    {
        var manager = ReadyManager();
        var kept = manager.interstitialAd;
        // Lowered only now, so the first ad did load and just the next request fails.
        Settings.Interstitial.FillRate = 0;
        manager.RequestInterstitialAd();
        Host.RunSeconds(0.3f);

        Assert.True(Lines.Contains("ID IS/////////" + manager.interstitialID));
        Assert.True(Lines.Contains("Interstitial ad failed to load an ad with error : No fill."));
        Assert.Equal("No fill.", manager.interstitialAdErrorMessage);
        // The old one was destroyed by the request; nothing replaced it.
        Assert.Same(kept, manager.interstitialAd);
        // The field is not null here, yet nothing appears, so a filled field alone does not mean
        // there is an ad to show.
        manager.ShowInterstitialAd(null);
        Assert.Null(Network.Showing);
    }

    /// <summary>
    /// With true the test waits for the reward, giving one event and one reward. With false the ad
    /// is closed after 0.3 s, giving neither. Both cases must end with time running and a
    /// replacement in the table.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_grants_the_reward_only_when_watched_to_the_end_and_a_new_one_is_asked_for(bool watch)
    {
        var manager = ReadyManager();
        var shown = manager.rewardedAd!;
        var rewards = 0;
        manager.ShowRewardedAd(() => rewards++);
        Assert.Same(shown, Network.Showing);
        Assert.Empty(AdmobAdsManager.rewardedDict);

        if (watch) RunUntil(() => rewards == 1);
        else Host.RunSeconds(0.3f);
        // The event is tied to the reward and not to the showing: the ad is on screen in both
        // cases, but an unfinished one has logged nothing.
        Assert.Equal(watch ? ["RewardedAD"] : [], Logged);
        Click(shown.CloseButton!);
        // Leaves time after the close for the replacement to load. The table lookup below throws
        // if none has arrived, so it is a check in itself.
        Host.RunSeconds(1.5f);

        Assert.Equal(watch ? 1 : 0, rewards);
        Assert.Equal(1f, World.Clock.TimeScale);
        var next = AdmobAdsManager.rewardedDict[manager.rewardedID];
        Assert.NotSame(shown, next);
    }

    [Fact]
    public void A_skip_without_a_loaded_rewarded_ad_shows_nothing_and_asks_for_one()
    {
        // The load that follows initialisation fails, which leaves the table empty while the
        // manager is otherwise up.
        Settings.Rewarded.FillRate = 0;
        var manager = InitialisedManager();
        Host.RunSeconds(0.3f);
        Assert.Empty(AdmobAdsManager.rewardedDict);

        Settings.Rewarded.FillRate = 1;
        var rewards = 0;
        // With the table empty this call only starts a load. The player has to ask again, which
        // the second call does once the table has its entry.
        manager.ShowRewardedAd(() => rewards++);
        Assert.Null(Network.Showing);
        RunUntil(() => AdmobAdsManager.rewardedDict.Count == 1);
        manager.ShowRewardedAd(() => rewards++);
        Assert.NotNull(Network.Showing);
    }

    [Fact]
    public void Block_banner_requests_no_banner_and_reports_none()
    {
        AddLoggedAnalytics();
        // Three frames let analytics finish initialising, since banner events are reported within
        // the request and would otherwise be lost.
        Host.RunFrames(3);
        var manager = AddManager(m => m.BlockBanner = true);
        manager.RequestBanner();
        manager.RequestBigBanner();
        Assert.Empty(Network.Banners);
        Assert.Null(manager.right);

        // The flag is read at each request, so clearing it works on the same manager without a
        // restart.
        manager.BlockBanner = false;
        manager.RequestBanner();
        var first = manager.right!;
        manager.RequestBanner();
        // A new request destroys the earlier view first, which leaves one banner on the network.
        // Both requests are logged all the same, while the two blocked ones left no event.
        Assert.True(first.IsDestroyed);
        Assert.Single(Network.Banners);
        Assert.Equal(["bannerAD", "bannerAD"], Logged);
    }

    [Fact]
    public void The_second_big_banner_is_registered_once_after_initialisation_and_its_cleanup_takes_the_standard_banner_too()
    {
        // This manager is never initialised, so its request must leave the shared table empty;
        // otherwise the single entry expected below could be the wrong one.
        var early = AddManager();
        early.RequestBigBanner2();
        Assert.Empty(AdmobAdsManager.bannerDict);

        var manager = InitialisedManager();
        Reachable = true;
        manager.RequestBigBanner2();
        manager.RequestBigBanner2();
        // Two requests leave one entry, so the second neither adds a view nor fails on the
        // existing key.
        var registered = Assert.Single(AdmobAdsManager.bannerDict).Value;
        Assert.Equal(new AdSize(250, 250), registered.Size);
        RunUntil(() => registered.IsLoaded);
        // Hidden first, so that being visible afterwards can only come from ShowBigBanner2.
        registered.Hide();
        manager.ShowBigBanner2();
        Assert.True(registered.IsVisible);

        manager.RequestBanner();
        var standard = manager.right!;
        // Callers should expect to lose the standard banner here as well: the view held in right
        // is destroyed together with the registered one.
        manager.DestroyBigBanner2();
        Assert.Empty(AdmobAdsManager.bannerDict);
        Assert.True(registered.IsDestroyed);
        Assert.True(standard.IsDestroyed);
    }

    [Fact]
    public void A_big_banner_object_makes_a_fresh_view_each_time_it_is_enabled_and_destroys_it_when_disabled()
    {
        var manager = AddManager();
        // Created inactive so that adding the component does not enable it. Each pass of the loop
        // is then one full enable and disable.
        var holder = World.CreateObject("Menu big banner", active: false);
        holder.AddComponent<BigBanner>();
        var views = new List<BannerView>();
        for (var i = 0; i < 2; i++)
        {
            holder.SetActive(true);
            // The view is kept in the list because the manager's own reference is null once the
            // object is disabled.
            views.Add(manager.BigBanner!);
            Assert.Equal(AdSize.MediumRectangle, views[i].Size);
            Assert.Equal(AdPosition.BottomLeft, views[i].Position);
            holder.SetActive(false);
            Assert.True(views[i].IsDestroyed);
            Assert.Null(manager.BigBanner);
        }
        Assert.NotSame(views[0], views[1]);
    }

    [Fact]
    public void No_event_is_logged_before_the_logged_event_sdk_is_ready_nor_later_for_it()
    {
        var manager = InitialisedManager();
        RunUntil(() => manager.interstitialAd != null);
        // Added only after the interstitial is ready, and no frame runs before the show, so
        // analytics cannot be initialised yet. The ad must appear regardless.
        AddLoggedAnalytics();
        manager.ShowInterstitialAd(null);
        Assert.NotNull(Network.Showing);
        Assert.False(Analytics.Initialized);
        RunUntil(() => Analytics.Initialized);
        // Extra frames after initialisation would bring out an event that had been queued instead
        // of dropped.
        Host.RunFrames(5);
        Assert.Empty(Logged);
    }

    [Fact]
    public void The_app_open_ad_shows_once_per_run_at_its_first_load_and_foreground_only_refreshes_it()
    {
        // Undoes the constructor's offline state before the manager initialises, because the ad is
        // expected to come up by itself, with no call to show it.
        Reachable = true;
        var manager = ReadyManager();
        World.CreateObject("App open").AddComponent<AppOpen>();
        RunUntil(() => Network.Showing is AppOpenAd);
        var first = (AppOpenAd)Network.Showing!;
        Assert.True(manager.isShowingAppOpenAd);
        Assert.Equal(["AppOpenAD"], Logged);
        Click(first.CloseButton!);
        RunUntil(() => manager.appOpenAd != first);
        Assert.True(Lines.Contains("App open ad full screen content closed."));

        Application.ReportFocus(false);
        // A frame between the two reports lets the loss of focus be handled before its return;
        // each must leave its own log line.
        Host.RunFrame();
        Application.ReportFocus(true);
        var refreshed = manager.appOpenAd;
        RunUntil(() => manager.appOpenAd != refreshed);
        Assert.True(Lines.Contains("App State is Background"));
        Assert.True(Lines.Contains("App State is Foreground"));
        // A refreshed ad is stored by now, yet an explicit call shows nothing and the event count
        // stays at one.
        manager.ShowAppOpenAd();
        Host.RunSeconds(0.3f);
        Assert.Null(Network.Showing);
        Assert.Equal(["AppOpenAD"], Logged);
    }

    /// <summary>
    /// The limit itself counts as expired: loaded at 9:00, the ad is still available 3.99 hours
    /// later but no longer at 13:00 exactly.
    /// </summary>
    [Theory]
    [InlineData(3.99, true)]
    [InlineData(4.0, false)]
    [InlineData(30.0, false)]
    public void A_stored_app_open_ad_is_not_shown_four_hours_after_its_load(double hoursLater, bool shown)
    {
        // The manager's clock reads this captured variable, so assigning to it moves the time by
        // hours without running a frame. It stands still during the load, which makes the exact
        // comparison of the expiry time possible.
        var now = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Local);
        var manager = InitialisedManager(m => m.LocalNow = () => now);
        Reachable = true;
        // The first load shows at once; this one stands in for an ad kept from an earlier load.
        manager.onceload = true;
        manager.LoadAppOpenAd();
        RunUntil(() => manager.appOpenAd != null);
        Assert.Equal(now.AddHours(4), manager.appOpenExpireTime);

        now = now.AddHours(hoursLater);
        Assert.Equal(shown, manager.IsAppOpenAdAvailable);
        manager.ShowAppOpenAd();
        Assert.Equal(shown, Network.Showing is AppOpenAd);
    }

    [Fact]
    public void With_ads_switched_off_nothing_is_requested_or_shown()
    {
        // Switched off before Init, which then returns without touching the network: the
        // initialise count stays 0, not just the load count.
        var manager = AddManager(m => m.CanShowAds = false);
        manager.Init();
        Host.RunSeconds(0.5f);
        manager.RequestBanner();
        manager.RequestBigBanner();
        manager.RequestInterstitialAd();
        manager.ShowRewardedAd(() => { });

        Assert.False(manager.isAdMobInitialized);
        Assert.Equal(0, Network.InitializeCount);
        Assert.Equal(0, Network.LoadsRequested);
        Assert.Empty(Network.Banners);
    }

    [Fact]
    public void A_world_without_the_ad_network_runs_on_with_one_log_line()
    {
        // Taken out before the manager is added, so the manager never meets a network.
        World.SetService<AdNetwork>(null!);
        var manager = AddManager();
        manager.Init();
        manager.RequestBanner();
        manager.RequestBigBanner();
        Host.RunFrames(3);
        Assert.False(manager.isAdMobInitialized);
        // Three calls run into the missing network but leave one line, so the message is written
        // once and not per call.
        Assert.Equal(1, Lines.Count("There is no ad network in this world"));
    }

    [Fact]
    public void Frames_with_the_services_up_and_a_banner_on_screen_allocate_nothing()
    {
        Reachable = true;
        // Init is not called in this test, and AddManager alone leaves a manager uninitialised, so
        // initialisation has to come from the objects placed beside it.
        World.CreateObject("Consent").AddComponent<GDPRInitilizationForm>();
        var manager = AddManager();
        AddLoggedAnalytics();
        World.CreateObject("App open").AddComponent<AppOpen>();
        manager.RequestBanner();
        // Start-up work allocates, so everything has to be up first. The wait ends with an ad on
        // screen, which is closed, and 120 frames then let the follow-up work settle before
        // anything is measured.
        RunUntil(() => manager.isAdMobInitialized && manager.right!.IsVisible && manager.rewardedAd != null && Network.Showing != null);
        Click(Network.Showing!.CloseButton!);
        Host.RunFrames(120);

        Assert.Equal(0, SteadyAllocations.LeastPerWindow(() => Host.RunFrames(30), 1));
    }
}
