using Engine.Content;
using Engine.Core;
using Game.Services;
using Platform.Ads;

namespace Game.Tests.Services;

/// <summary>The consent gate in front of advertising, over the consent stand-in.</summary>
public sealed class ConsentGateTests : IDisposable
{
    /// <summary>
    /// Stays null until the test builds its rig, hence the null-tolerant Dispose. xUnit makes a new
    /// instance of the class for each test case, so no rig is shared between cases.
    /// </summary>
    private ServicesRig? rig;

    public void Dispose() => rig?.Dispose();

    /// <summary>A manager that counts its initialisations, behind a consent gate.</summary>
    private sealed class CountingAds : AdsManager
    {
        /// <summary>
        /// A count rather than a flag, so that a second initialisation shows as 2 instead of
        /// passing unnoticed.
        /// </summary>
        public int Inits;
        /// <summary>
        /// Replaces the inherited creation hook without calling it; setting Instance is enough to
        /// make this double the current manager.
        /// </summary>
        protected override void OnCreate() => Instance = this;
        public override void Init() => Inits++;
        public override void ShowBanner() { }
        public override void RequestBanner() { }
        public override void HideBanner() { }
        public override void DestroyBanner() { }
        public override void ShowBigBanner() { }
        public override void RequestBigBanner() { }
        public override void HideBigBanner() { }
        public override void DestroyBigBanner() { }
        public override void ShowBigBanner2() { }
        public override void RequestBigBanner2() { }
        public override void HideBigBanner2() { }
        public override void DestroyBigBanner2() { }
        public override void ShowInterstitialAd(Action? onDone) { }
        public override void RequestInterstitialAd() { }
        public override bool IsInterstitialAdLoaded() => false;
        public override void DestroyInterstitialAd() { }
        public override void ShowRewardedAd(RewardUserDelegate reward) { }
        public override void RequestRewardedAd() { }
        public override bool IsRewardedAdLoaded() => false;
        public override void DestroyRewardedAd() { }
        public override bool IsAppOpenWatched() => false;
        public override void RequestAppOpenAd() { }
        public override void LoadAppOpenAd() { }
        public override void ShowAppOpenAd() { }
    }

    /// <summary>
    /// Puts the manager in the world before the gate, so AdsManager.Instance is already set when
    /// the gate comes to life.
    /// </summary>
    private (GDPRInitilizationForm gate, CountingAds ads) Gate(Action<ConsentSettings> configure)
    {
        var settings = ServicesRig.Quick();
        configure(settings.Consent);
        rig = new ServicesRig(settings);
        var ads = rig.World.CreateObject("Ads").AddComponent<CountingAds>();
        var gate = rig.World.CreateObject("Consent").AddComponent<GDPRInitilizationForm>();
        return (gate, ads);
    }

    [Fact]
    public void Without_a_form_ads_are_initialised_exactly_once_a_few_frames_after_consent()
    {
        var (gate, ads) = Gate(c => c.FormRequired = false);
        Assert.Same(gate, GDPRInitilizationForm.instance);
        Assert.Equal(0, ads.Inits);
        rig!.RunUntil(() => gate.HasConsent);
        // Consent alone is not the moment of initialisation. Thirty frames, half a second at 60
        // per second, leave room for the delayed Init and would also expose a repeated one.
        rig.Host.RunFrames(30);

        Assert.Equal(1, ads.Inits);
        Assert.True(gate.once);
        Assert.Equal(1, rig.Lines.Count("Consent ////////////////"));
        Assert.Equal(1, rig.Consent.UpdateCount);
    }

    [Fact]
    public void With_the_form_ads_wait_for_the_players_consent()
    {
        var (gate, ads) = Gate(c => c.FormRequired = true);
        rig!.RunUntil(() => rig.Consent.IsFormShowing);
        // With the form open and unanswered, two seconds pass. That is far longer than the 0.05 s
        // update latency, so ads still at zero are waiting for the player and not for a slow
        // answer.
        rig.Host.RunSeconds(2f);
        Assert.False(gate.HasConsent);
        Assert.Equal(0, ads.Inits);

        rig.Click(rig.Consent.ConsentButton!);
        // Click already runs three frames of its own; these twenty cover the short delay between
        // consent and Init.
        rig.Host.RunFrames(20);
        Assert.True(gate.HasConsent);
        Assert.Equal(1, ads.Inits);
    }

    /// <summary>
    /// Each row gives a change to the settings, whether the player presses refuse, and the line
    /// expected in the log. The refusal row changes nothing and expects no line, which its empty
    /// text signals to the last check.
    /// </summary>
    public static TheoryData<Action<ConsentSettings>, bool, string> Refusals => new()
    {
        { c => c.UpdateError = "Consent update failed: no connection.", false, "Consent update failed: no connection." },
        { c => c.FormError = "The consent form could not be loaded.", false, "The consent form could not be loaded." },
        { c => { }, true, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_consent_error_or_a_refusal_leaves_ads_off_for_the_run_and_the_game_goes_on(Action<ConsentSettings> configure, bool refuse, string logged)
    {
        var (gate, ads) = Gate(c =>
        {
            // Set before the row's own change, because Quick turns the form off and consent would
            // then come without asking the player.
            c.FormRequired = true;
            configure(c);
        });
        rig!.Host.RunSeconds(1f);
        // The refuse button exists only with the form, so this relies on the preceding second
        // being enough for the update to finish and the form to open.
        if (refuse) rig.Click(rig.Consent.RefuseButton!);
        rig.Host.RunSeconds(1f);

        Assert.False(gate.HasConsent);
        Assert.Equal(0, ads.Inits);
        // A time scale of 1 shows that the failed or refused consent has not left the game
        // stopped.
        Assert.Equal(1f, rig.World.Clock.TimeScale);
        if (logged.Length > 0) Assert.True(rig.Lines.Contains(logged));
    }

    [Fact]
    public void A_real_manager_behind_the_gate_is_initialised_and_loads_its_ads()
    {
        rig = new ServicesRig();
        var manager = rig.AddManager();
        rig.World.CreateObject("Consent").AddComponent<GDPRInitilizationForm>();
        rig.RunUntil(() => manager.isAdMobInitialized);
        // Waits for initialisation first and for both loaded ads afterwards; each wait throws
        // after ten simulated seconds. The network's count of 1 then shows that loading the ads
        // did not initialise it again.
        rig.RunUntil(() => manager.interstitialAd != null && manager.rewardedAd != null);
        Assert.Equal(1, rig.Network.InitializeCount);
    }
}

/// <summary>The game's own consent popup and its handler.</summary>
public sealed class GDPRPopupTests : ServicesRig
{
    private readonly List<string> raised = new();
    /// <summary>
    /// Starts inactive, so a test that finds it active knows the handler switched it on.
    /// </summary>
    private readonly SceneObject splash;

    public GDPRPopupTests()
    {
        // The base rig installs no content library, so one is set here over the content folder
        // beside the test binaries, with the handler's assembly registered, before any handler is
        // created.
        var content = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"));
        content.RegisterAssembly(typeof(GDPRHandler).Assembly);
        World.SetService(content);
        splash = World.CreateObject("Splash logo", active: false);
        // The events are static, so they can be subscribed to before a popup exists. Each adds one
        // word to the list, which lets a test compare the whole sequence at once.
        GDPRPopup.onGDPRPopupShowEvent += () => raised.Add("show");
        GDPRPopup.onGDPRAcceptClickedEvent += () => raised.Add("accept");
        GDPRPopup.onGDPRPrivacyPolicyClickedEvent += () => raised.Add("privacy");
        GDPRPopup.onGDPRTermsOfServiceClickedEvent += () => raised.Add("terms");
        GDPRPopup.onGDPRPopupClosedEvent += () => raised.Add("closed");
    }

    /// <summary>
    /// Builds the object inactive so that the splash items and addresses are in place before the
    /// handler's creation hooks run on activation.
    /// </summary>
    private GDPRHandler Handler()
    {
        var obj = World.CreateObject("GDPR", active: false);
        var handler = obj.AddComponent<GDPRHandler>();
        handler.splashItems = [splash];
        handler.PrivacyPolicyUrl = "https://stealthhouse.example/privacy";
        // Deliberately neither http nor https: the terms button must still raise its event while
        // nothing is launched for this address.
        handler.TermsOfServiceUrl = "javascript:alert(1)";
        obj.SetActive(true);
        return handler;
    }

    /// <summary>
    /// Searches the world again on each use, so it turns null once the popup is gone.
    /// </summary>
    private GDPRPopup? Popup => World.Objects.FindComponent<GDPRPopup>();

    [Fact]
    public void A_fresh_install_shows_the_splash_items_without_a_popup()
    {
        // No "GDPR" value has been stored at this point, which is what makes this a fresh install.
        Handler();
        Host.RunFrame();
        Assert.True(splash.ActiveSelf);
        Assert.Null(Popup);
        Assert.Empty(raised);
    }

    [Fact]
    public void A_stored_refusal_brings_the_popup_whose_accept_records_consent_and_closes_it()
    {
        // A stored 0 is a refusal, unlike a missing key. It has to be written before the handler
        // is created, since the handler decides at its start.
        Prefs.SetInt("GDPR", 0);
        var handler = Handler();
        Host.RunFrames(2);
        Assert.False(splash.ActiveSelf);
        var popup = Popup!;
        Assert.Equal(["show"], raised);

        popup.PrivacyBtnClicked();
        popup.TermsBtnClicked();
        Assert.Equal(["show", "privacy", "terms"], raised);
        // Only the http or https address reaches the system's opener, as one argument.
        var opened = Assert.Single(Opener.Launched);
        Assert.Equal(["https://stealthhouse.example/privacy"], opened.ArgumentList);
        Assert.True(Popup.Exists());

        // Accepting raises "accept" before "closed", stores 1 and brings the splash items back.
        // The popup is looked up only after another frame has run.
        popup.AcceptBtnClicked();
        Host.RunFrame();
        Assert.Equal(["show", "privacy", "terms", "accept", "closed"], raised);
        Assert.Equal(1, Prefs.GetInt("GDPR"));
        Assert.True(handler.CheckGDPRStatus());
        Assert.True(splash.ActiveSelf);
        Assert.Null(Popup);
    }

    [Fact]
    public void A_second_handler_removes_its_own_object_and_the_first_stays()
    {
        var first = Handler();
        var second = Handler();
        // The surplus handler is checked after one frame, by which time its removal has taken
        // effect.
        Host.RunFrame();
        Assert.Same(first, GDPRHandler.Instance);
        Assert.False(second.Exists());
        Assert.True(first.Exists());
    }

    [Fact]
    public void Withdrawing_consent_clears_both_answers_so_the_next_launch_asks_again()
    {
        // The rig gave this same settings object to the SDK, so the change counts as long as it
        // precedes Update. Update then reports Required, which the form call below depends on.
        Settings.Consent.FormRequired = true;
        var handler = Handler();
        Consent.Update(new Platform.Consent.ConsentRequestParameters(), _ => { });
        RunUntil(() => Consent.ConsentStatus == Platform.Consent.ConsentStatus.Required);
        Consent.LoadAndShowConsentFormIfRequired(_ => { });
        Click(Consent.ConsentButton!);
        Assert.True(Consent.CanRequestAds());

        handler.ShowConsentWithdrawPopup();
        var withdraw = World.Objects.FindComponent<ConsentWithdrawPopup>()!;
        withdraw.WithdrawBtnClicked();
        Host.RunFrame();
        // Zero is the same value the stored-refusal test writes to bring the popup up, and the
        // SDK's own answer is withdrawn along with it.
        Assert.Equal(0, Prefs.GetInt("GDPR"));
        Assert.False(handler.CheckGDPRStatus());
        Assert.False(Consent.CanRequestAds());
        Assert.Null(World.Objects.FindComponent<ConsentWithdrawPopup>());
    }
}
