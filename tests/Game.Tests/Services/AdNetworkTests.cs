using Engine.Logging;
using Platform.Ads;
using Platform.AppState;
using Platform.Consent;

namespace Game.Tests.Services;

/// <summary>The ad network, consent and application-state stand-ins on their own.</summary>
public sealed class AdNetworkTests : ServicesRig
{
    /// <summary>
    /// Asks for one interstitial and runs frames until the callback has answered. The frame number
    /// is read inside the callback, so it is the frame of the answer and not the one on which
    /// waiting stopped.
    /// </summary>
    private (InterstitialAd? ad, LoadAdError? error, long frame)? LoadInterstitial(string unit = "unit")
    {
        (InterstitialAd?, LoadAdError?, long)? answer = null;
        Network.LoadInterstitial(unit, new AdRequest(), (ad, error) => answer = (ad, error, World.Clock.FrameCount));
        RunUntil(() => answer != null);
        return answer;
    }

    /// <summary>
    /// The last two cases keep the fill rate at 1, so their errors come from being offline and from
    /// the empty unit ID, not from a lack of fill.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, "unit", null)]
    [InlineData(0.0, false, "unit", "No fill.")]
    [InlineData(1.0, true, "unit", "Network error.")]
    [InlineData(1.0, false, "", "Invalid request: the ad unit ID is empty.")]
    public void A_load_gives_an_ad_or_the_sdks_own_error_never_both(double fill, bool offline, string unit, string? error)
    {
        Settings.Interstitial.FillRate = fill;
        Settings.Offline = offline;
        var asked = World.Clock.FrameCount;
        var answer = LoadInterstitial(unit)!.Value;

        Assert.Equal(error, answer.error?.Message);
        Assert.Equal(error == null, answer.ad != null);
        // Never inside the call, and not before the latency has passed.
        Assert.True(answer.frame >= asked + 3, $"answered on frame {answer.frame}, asked on {asked}");
    }

    [Fact]
    public void A_fill_rate_between_fills_that_share_of_loads_by_the_seed()
    {
        // Half of 200 loads is 100 expected fills. The accepted range of 30 either way is over
        // four standard deviations (about 7 each), wide enough for another seed but far from all
        // or none.
        Settings.Interstitial.FillRate = 0.5;
        var filled = 0;
        for (var i = 0; i < 200; i++)
            Network.LoadInterstitial("unit", new AdRequest(), (ad, _) => filled += ad != null ? 1 : 0);
        // The loads are only queued by the loop; this gives them time to answer. One still
        // unanswered would count as not filled.
        Host.RunSeconds(0.2f);
        Assert.InRange(filled, 70, 130);
    }

    [Fact]
    public void A_full_screen_ad_shows_once_pauses_the_game_and_gives_back_its_time_scale_when_closed()
    {
        var ad = LoadInterstitial()!.Value.ad!;
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v.CurrencyCode}");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Message);
        // A scale other than the usual 1 shows that closing the ad restores the earlier value
        // instead of just setting 1.
        World.Clock.TimeScale = 0.5f;

        Assert.True(ad.CanShowAd());
        ad.Show();
        // Show raises nothing inside the call; the events come with the frames that follow.
        Assert.Empty(events);
        Host.RunFrames(2);
        Assert.Equal(["opened", "impression", "paid USD"], events);
        Assert.Equal(0f, World.Clock.TimeScale);
        Assert.Same(ad, Network.Showing);
        Assert.False(ad.CanShowAd());

        Click(ad.CloseButton!);
        Host.RunFrames(1);
        Assert.Null(Network.Showing);
        Assert.Equal(0.5f, World.Clock.TimeScale);
        Assert.Equal("closed", events[^1]);

        // Showing a used ad does not throw: the failure arrives as an event, again on a later
        // frame.
        ad.Show();
        Host.RunFrames(2);
        Assert.Equal("failed The ad has already been shown.", events[^1]);
    }

    [Fact]
    public void Esc_closes_the_ad_on_top_and_nothing_underneath_answers_it()
    {
        var game = World.CreateObject("Game UI");
        game.AddComponent<Engine.UI.Canvas>();
        var pause = Platform.Sdk.SdkUi.Panel(game, "Pause", new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-20f, 16f), new(64f, 64f));
        var pauses = 0;
        Platform.Sdk.SdkUi.AddButton(pause, "II", 20f, Platform.Sdk.SdkUi.Paper, Platform.Sdk.SdkUi.Ink, () => pauses++).Keys.Add(Engine.Input.Key.Escape);
        var ad = LoadInterstitial()!.Value.ad!;
        ad.Show();
        Host.RunFrame();

        var esc = new EscOnce();
        World.Input.Source = esc;
        // The first poll reports Esc down and the later ones report it up, so the extra frames
        // would also catch a pause that came late, after the ad had gone.
        Host.RunFrames(3);
        World.Input.Source = null;
        Assert.Null(Network.Showing);
        Assert.Equal(0, pauses);
    }

    /// <summary>
    /// Presses Esc for a single poll and then releases it.
    /// </summary>
    private sealed class EscOnce : Engine.Input.IInputSource
    {
        private int frame;

        /// <summary>
        /// The counter is compared before it is raised: 0 on the first poll gives true, and 1, 2
        /// and so on give false.
        /// </summary>
        public void Poll(Engine.Input.InputState state) => state.Keys[(int)Engine.Input.Key.Escape] = frame++ == 0;
    }

    [Fact]
    public void The_interstitial_cap_answers_no_fill_in_a_runs_first_seconds_and_after_each_impression()
    {
        Settings.Interstitial.FrequencyCapSeconds = 120;
        Settings.Interstitial.FirstFillAfterSeconds = 90;

        // The run has only just begun, well inside the first 90 seconds, so this is refused
        // although no ad has been shown yet.
        Assert.Equal("No fill.", LoadInterstitial()!.Value.error?.Message);
        Host.RunSeconds(90f);
        var ad = LoadInterstitial()!.Value.ad!;
        ad.Show();
        Host.RunFrames(2);
        Click(ad.CloseButton!);
        // Read just after the ad closes, so slightly later than the impression. Waiting 120
        // seconds from here therefore covers the whole cap.
        var shownAt = World.Clock.UnscaledTime;
        // The network's own answer inside the cap, on the real-time clock a paused game does not stop.
        World.Clock.TimeScale = 0f;
        Assert.Equal("No fill.", LoadInterstitial()!.Value.error?.Message);
        // Runs to 110 seconds after shownAt, taking off the time the previous load used up. The
        // next request is still inside the 120-second cap, and the 10 seconds after it carry the
        // clock past the end.
        Host.RunSeconds((float)(shownAt + 110 - World.Clock.UnscaledTime));
        Assert.Equal("No fill.", LoadInterstitial()!.Value.error?.Message);
        Host.RunSeconds(10f);
        Assert.NotNull(LoadInterstitial()!.Value.ad);
        // Other formats keep their own limits.
        Assert.False(Network.IsCapped(AdFormat.Rewarded));
    }

    [Fact]
    public void Without_a_frequency_cap_every_request_fills_from_the_first_second()
    {
        // A cap of 0 also switches off the wait before the first fill: the 90 seconds set on the
        // next line have no effect.
        Settings.Interstitial.FrequencyCapSeconds = 0;
        Settings.Interstitial.FirstFillAfterSeconds = 90;

        var ad = LoadInterstitial()!.Value.ad!;
        ad.Show();
        Host.RunFrames(2);
        Click(ad.CloseButton!);
        Assert.NotNull(LoadInterstitial()!.Value.ad);
    }

    /// <summary>
    /// The limit is 60 seconds: a first launch is refused at 0 and filled at 61, while a later
    /// launch is filled at once.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false)]
    [InlineData(true, 61f, true)]
    [InlineData(false, 0f, true)]
    public void An_app_open_ad_gets_no_fill_in_a_first_launchs_first_minute(bool firstLaunch, float after, bool fills)
    {
        Settings.AppOpen.FirstLaunchNoFillSeconds = 60;
        // Whether this is a first launch is given to the constructor, so the test builds its own
        // network instead of using the rig's.
        var network = new AdNetwork(World, Settings, null, firstLaunch);
        Host.RunSeconds(after);
        (AppOpenAd? ad, LoadAdError? error)? answer = null;
        network.LoadAppOpen("unit", new AdRequest(), (ad, error) => answer = (ad, error));
        RunUntil(() => answer != null);

        Assert.Equal(fills, answer!.Value.ad != null);
        if (!fills) Assert.Equal(LoadAdError.NoFill, answer.Value.error!.Code);
    }

    [Fact]
    public void An_ad_that_expired_or_was_destroyed_cannot_be_shown()
    {
        Settings.Interstitial.ExpiresAfter = 1;
        var old = LoadInterstitial()!.Value.ad!;
        // Outlives the 1-second expiry by a small margin.
        Host.RunSeconds(1.2f);
        Assert.False(old.CanShowAd());
        string? failure = null;
        old.OnAdFullScreenContentFailed += e => failure = e.Message;
        old.Show();
        Host.RunFrames(2);
        Assert.Equal("The ad has expired and can no longer be shown.", failure);
        Assert.Null(Network.Showing);

        // Destroyed as soon as it has loaded, before its own second is up, so it is the
        // destruction that makes it unshowable and not its age.
        var gone = LoadInterstitial()!.Value.ad!;
        gone.Destroy();
        Assert.False(gone.CanShowAd());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end(bool watch)
    {
        RewardedAd? ad = null;
        Network.LoadRewarded("unit", new AdRequest(), (a, _) => ad = a);
        RunUntil(() => ad != null);
        var rewards = 0;
        ad!.Show(_ => rewards++);
        Host.RunFrames(2);

        if (watch)
        {
            // Real time counts while the game behind is paused.
            Host.RunSeconds(0.9f);
            // The reward falls between this point, about 0.9 seconds in, and the next check at
            // about 1.2.
            Assert.Equal(0, rewards);
            Host.RunSeconds(0.3f);
            Assert.Equal(1, rewards);
            Assert.True(ad.RewardEarned);
        }
        else
        {
            // Closes the ad well before the 0.9 seconds at which even the watched case has no
            // reward.
            Host.RunSeconds(0.5f);
        }
        Click(ad.CloseButton!);
        // Waits past the full length of the ad, so a reward that came late, or a second one, would
        // be counted.
        Host.RunSeconds(2f);
        Assert.Equal(watch ? 1 : 0, rewards);
        Assert.Null(Network.Showing);
        Assert.Equal(1f, World.Clock.TimeScale);
    }

    [Fact]
    public void A_top_banner_holds_its_strip_from_creation_to_destruction_and_the_game_lays_out_below_it()
    {
        var game = World.CreateObject("Game UI");
        game.AddComponent<Engine.UI.Canvas>();
        var panel = Platform.Sdk.SdkUi.Fill(game, "Panel").GetComponent<Engine.UI.UIRect>()!;
        // The last argument is a tolerance of one unit, here and in the other position checks.
        Assert.Equal(0, panel.ScreenRect.Y, 1f);

        var view = Network.CreateBanner("unit", AdSize.SmartBanner, AdPosition.TopRight);
        var loaded = false;
        view.OnBannerAdLoaded += () => loaded = true;
        view.LoadAd(new AdRequest());
        Assert.False(view.IsVisible);
        // Held before the ad arrives, so nothing jumps when it does.
        Assert.Equal(8 + 50 + 8, panel.ScreenRect.Y, 1f);
        RunUntil(() => loaded);

        // The banner sits 8 below the top and 20 in from the right of a 1280 by 720 screen, so it
        // spans 940 to 1260 across. With 50 for its height and 8 more below, the panel starts at
        // 66 and still reaches the bottom at 720.
        var rect = view.ScreenRect;
        Assert.Equal(1280 - 20, rect.Right, 1f);
        Assert.Equal(8, rect.Y, 1f);
        Assert.Equal(320, rect.Width, 1f);
        Assert.True(rect.Bottom <= panel.ScreenRect.Y);
        Assert.Equal(720, panel.ScreenRect.Bottom, 1f);
        view.Hide();
        Assert.False(view.IsVisible);
        view.Destroy();
        // The strip is given back by the layout of the next frame, so the panel is measured after
        // it.
        Host.RunFrame();
        Assert.Empty(Network.Banners);
        Assert.Equal(0, panel.ScreenRect.Y, 1f);
    }

    [Fact]
    public void Initialisation_completes_on_a_later_frame_with_the_adapters_status()
    {
        InitializationStatus? status = null;
        Network.Initialize(s => status = s);
        Assert.Null(status);
        RunUntil(() => status != null);
        Assert.True(Network.IsInitialized);
        Assert.All(status!.AdapterStatusMap.Values, a => Assert.True(a.Ready));
    }

    [Fact]
    public void Focus_changes_reach_the_app_state_notifier_on_the_next_frame()
    {
        var states = new List<AppState>();
        World.RequireService<AppStateEventNotifier>().AppStateChanged += states.Add;
        Application.ReportFocus(false);
        Assert.Empty(states);
        Host.RunFrame();
        Application.ReportFocus(true);
        // A frame is run after each report, so both changes are delivered, in order, rather than
        // only the last state being seen.
        Host.RunFrame();
        Assert.Equal([AppState.Background, AppState.Foreground], states);
    }
}

/// <summary>The consent stand-in: its update, its form and the answer it keeps.</summary>
public sealed class ConsentSdkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("consent-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Every rig a test builds points at the same state file, so a later rig starts from the
    /// earlier one's answer. The form is required unless configure, which runs afterwards, says
    /// otherwise.
    /// </summary>
    private ServicesRig Rig(Action<ConsentSettings> configure)
    {
        var settings = ServicesRig.Quick();
        settings.Consent.FormRequired = true;
        configure(settings.Consent);
        return new ServicesRig(settings, Path.Combine(folder, ConsentSdk.StateFileName));
    }

    /// <summary>
    /// Asks for the update, checks that the callback does not run inside the call, and waits for
    /// it. A null result means success.
    /// </summary>
    private static FormError? Update(ServicesRig rig)
    {
        FormError? result = null;
        var done = false;
        rig.Consent.Update(new ConsentRequestParameters(), e => { result = e; done = true; });
        Assert.False(done);
        rig.RunUntil(() => done);
        return result;
    }

    /// <summary>
    /// Gives the form two frames and returns what is known by then. A false done means the form is
    /// still waiting for the player, not that it failed.
    /// </summary>
    private static (bool done, FormError? error) ShowForm(ServicesRig rig)
    {
        (bool, FormError?) result = (false, null);
        rig.Consent.LoadAndShowConsentFormIfRequired(e => result = (true, e));
        rig.Host.RunFrames(2);
        return result;
    }

    [Fact]
    public void Without_a_required_form_ads_may_be_requested_after_the_update()
    {
        using var rig = Rig(c => c.FormRequired = false);
        Assert.False(rig.Consent.CanRequestAds());
        Assert.Null(Update(rig));
        Assert.Equal(ConsentStatus.NotRequired, rig.Consent.ConsentStatus);
        // With no form required the callback still runs, without an error, so a caller can wait
        // for it in either case.
        Assert.Equal((true, null), ShowForm(rig));
        Assert.True(rig.Consent.CanRequestAds());
        Assert.False(rig.Consent.IsFormShowing);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_form_waits_for_an_answer_over_the_paused_game_and_the_answer_is_kept(bool consent, bool allowed)
    {
        using (var rig = Rig(_ => { }))
        {
            Update(rig);
            Assert.Equal(ConsentStatus.Required, rig.Consent.ConsentStatus);
            var pending = ShowForm(rig);
            Assert.False(pending.done);
            Assert.True(rig.Consent.IsFormShowing);
            Assert.Equal(0f, rig.World.Clock.TimeScale);

            var answered = false;
            // The pending result is a copy taken before the click and cannot change any more. This
            // second request, made while the form is open, has its own callback, which the same
            // click must answer.
            rig.Consent.LoadAndShowConsentFormIfRequired(_ => answered = true);
            rig.Click(consent ? rig.Consent.ConsentButton! : rig.Consent.RefuseButton!);
            Assert.True(answered);
            Assert.False(rig.Consent.IsFormShowing);
            Assert.Equal(1f, rig.World.Clock.TimeScale);
            Assert.Equal(allowed, rig.Consent.CanRequestAds());
        }
        // A new rig stands for the next launch. A refusal is kept just as consent is: the form
        // stays away, and ads remain disallowed.
        using (var next = Rig(_ => { }))
        {
            Update(next);
            Assert.Equal(allowed, next.Consent.CanRequestAds());
            Assert.Equal((true, null), ShowForm(next));
            Assert.False(next.Consent.IsFormShowing);
        }
    }

    [Fact]
    public void Errors_of_the_update_and_the_form_are_the_settings_texts()
    {
        using (var rig = Rig(c => c.UpdateError = "Consent servers unreachable."))
        {
            Assert.Equal("Consent servers unreachable.", Update(rig)?.Message);
            Assert.False(rig.Consent.CanRequestAds());
        }
        // Here the update succeeds and only the form fails, so the error comes back through the
        // form's callback.
        using (var rig = Rig(c => c.FormError = "The form could not load."))
        {
            Assert.Null(Update(rig));
            var shown = ShowForm(rig);
            Assert.Equal("The form could not load.", shown.error?.Message);
            Assert.False(rig.Consent.IsFormShowing);
        }
        // The form is asked for without an update first, which is reported as an error.
        using (var rig = Rig(_ => { }))
        {
            Assert.Contains("has not been updated", ShowForm(rig).error?.Message);
        }
    }

    [Fact]
    public void A_damaged_answer_file_asks_again_with_a_message()
    {
        // Text that is not JSON counts as no answer, so the status goes back to Required.
        File.WriteAllText(Path.Combine(folder, ConsentSdk.StateFileName), "{ not json");
        using var rig = Rig(_ => { });
        Update(rig);
        Assert.Equal(ConsentStatus.Required, rig.Consent.ConsentStatus);
        Assert.True(rig.Lines.Contains("the player is asked again"));
    }
}

/// <summary>The stand-ins' settings file and its override in the data folder.</summary>
public sealed class AdNetworkSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ad-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_data_folders_file_overrides_single_values_of_the_contents()
    {
        var content = Write("content.json", """{ "interstitial": { "fillRate": 0.9, "latency": 2, "picture": "Pictures/Ads/Interstitial.png" }, "consent": { "formRequired": true } }""");
        var data = Write("data.json", """{ "interstitial": { "fillRate": 0, "frequencyCapSeconds": 0 } }""");
        // Later files win over earlier ones value by value, and a missing file is passed over.
        // Latency 2 comes from the content file, fill rate 0 from the data file, and the 90
        // seconds, which neither gives, from the defaults.
        var s = AdNetworkSettings.Load(null, content, data, Path.Combine(folder, "absent.json"));

        Assert.Equal(0, s.Interstitial.FillRate);
        Assert.Equal(0, s.Interstitial.FrequencyCapSeconds);
        Assert.Equal(90, s.Interstitial.FirstFillAfterSeconds);
        Assert.Equal(2, s.Interstitial.Latency);
        Assert.Equal("Pictures/Ads/Interstitial.png", s.Interstitial.Picture);
        Assert.True(s.Consent.FormRequired);
    }

    /// <summary>
    /// The cases cover values out of range, an unknown key, wrong types, a null section, a root
    /// that is not an object, and text cut off in the middle. The cut-off case only expects the
    /// message to name the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "interstitial": { "fillRate": 2 } }""", "\"interstitial.fillRate\" must be between 0 and 1")]
    [InlineData("""{ "interstital": { "fillRate": 0 } }""", "interstital")]
    [InlineData("""{ "banner": { "latency": "slow" } }""", "latency")]
    [InlineData("""{ "consent": { "formRequired": "yes" } }""", "\"consent.formRequired\" must be true or false")]
    [InlineData("""{ "bannerInset": [20, "x"] }""", "\"bannerInset[1]\" must be a number")]
    [InlineData("""{ "seed": 1.5 }""", "\"seed\" must be a whole number")]
    [InlineData("""{ "interstitial": { "frequencyCapSeconds": -1 } }""", "\"interstitial.frequencyCapSeconds\" must be 0 or more")]
    [InlineData("""{ "rewarded": null }""", "\"rewarded\" must be an object")]
    [InlineData("""[1, 2]""", "one JSON object")]
    [InlineData("""{ "banner": """, "ad-bad.json")]
    public void A_bad_file_is_ignored_whole_with_a_message_that_says_why(string text, string message)
    {
        var content = Write("content.json", """{ "banner": { "fillRate": 0.25 } }""");
        var bad = Write("ad-bad.json", text);
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var s = AdNetworkSettings.Load(log, content, bad);

        // The earlier content file still counts, and the interstitial fill rate keeps its default
        // of 1: a bad file changes nothing, not even in part.
        Assert.Equal(0.25, s.Banner.FillRate);
        Assert.Equal(1, s.Interstitial.FillRate);
        Assert.True(lines.Contains(message), string.Join("\n", lines.Lines.Select(l => l.Message)));
        Assert.True(lines.Contains("This file is ignored."));
    }

    [Fact]
    public void The_games_own_settings_file_reads_without_a_complaint()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var s = AdNetworkSettings.Load(log, Path.Combine(AppContext.BaseDirectory, "content", "Services", AdNetworkSettings.FileName));
        // An ignored file would leave a message in the log, so an empty log shows that the file
        // was accepted.
        Assert.Empty(lines.Lines);
        Assert.True(s.Consent.FormRequired);
        Assert.StartsWith("Pictures/Ads/", s.Rewarded.Picture);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "content", s.Rewarded.Picture)));
    }
}
