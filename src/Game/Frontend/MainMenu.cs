using Engine.Application;
using Platform.AppState;

namespace Game.Frontend;

/// <summary>
/// The menu scene's controller. Its public methods are the click handlers of the menu's
/// buttons: they switch the menu's screens and popups, pick the mode, open the links and start
/// play behind a loading panel. The player's choices go to <see cref="Constant"/>; progress is
/// only read. The sound, advertising and analytics managers come from an earlier scene; a menu
/// started on its own (a test, a tool) runs without them rather than failing.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>The menu of the current menu scene.</summary>
    public static MainMenu? Instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<MainMenu?> Single = new();

    public SceneObject[] canvases = Array.Empty<SceneObject>();
    public Text? CoinsValueInMenu;
    public Text? StarValueInMenu;
    public SceneObject? intro;
    public SceneObject? settings;
    public SceneObject? waitingBG;
    public SceneObject? settingPopUp;
    public SceneObject? PrivacyPolicyConfirmationPopUp;
    public SceneObject? rateUsPopup;
    public Button? playerSelection;
    public string[] selectionSprite = Array.Empty<string>();
    public SceneObject? playerSelectionCanvas;
    public SceneObject? playerSelectionUpperStrip;
    public SceneObject? gameQuitPopup;
    public SceneObject? LoadingPanel;
    public Image? filler;
    public SceneObject? characterSelectionScreen;
    public SceneObject? characterNextScreen;
    public SceneObject? modeSelectionScreen;
    public SceneObject? modePlaySelectionScreen;
    public SceneObject? levelSelectionScreen;
    public int appleID;

    /// <summary>Level holders: 0 to 4 belong to mode 0 (the house), 5 and on to the other mode.</summary>
    public SceneObject[] LevelsHodlers = Array.Empty<SceneObject>();

    /// <summary>Shown over the hospital mode until more than five levels are unlocked.</summary>
    public SceneObject? HospitalModeLock;

    public string _errorMessage = "";
    public int Myscore;

    /// <summary>The addresses of the store pages and the privacy policy.</summary>
    public ExternalLinks? links;

    /// <summary>The number of holders that belong to the first mode.</summary>
    public const int FirstModeHolders = 5;

    private AppStateEventNotifier? subscribedTo;

    protected override void OnCreate()
    {
        Instance = this;
        if (PreferenceManager.UnlockedLevels > 5) HospitalModeLock?.SetActive(false);
    }

    protected override void OnStart()
    {
        if (SoundManager.instance.Exists()) SoundManager.instance.PlaySound(SoundManager.SoundEfect.MAINMENU);
        var ads = Ads;
        if (ads == null) return;
        if (!ads.IsAppOpenWatched())
        {
            ads.LoadAppOpenAd();
            ads.RequestAppOpenAd();
            SubscribeToAppState();
        }
        ads.RequestInterstitialAd();
        ads.RequestBanner();
        ads.HideBigBanner();
    }

    // One subscription per menu, let go with the menu, so no handler outlives the scene it served.
    private void SubscribeToAppState()
    {
        var notifier = World.GetService<AppStateEventNotifier>();
        if (notifier == null || subscribedTo != null) return;
        subscribedTo = notifier;
        notifier.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (subscribedTo != null) subscribedTo.AppStateChanged -= OnAppStateChanged;
        subscribedTo = null;
    }

    /// <summary>The game came to the front or went to the back: a return asks for the app-open ad while it is unseen.</summary>
    public void OnAppStateChanged(AppState state)
    {
        World.Log.Info("App State is " + state);
        var ads = Ads;
        if (state == AppState.Foreground && ads != null && !ads.IsAppOpenWatched()) ads.RequestAppOpenAd();
    }

    private static AdsManager? Ads => AdsManager.Instance.Exists() ? AdsManager.Instance : null;

    private static void Interstitial() => Ads?.ShowInterstitialAd(null);

    private static void Click()
    {
        if (SoundManager.instance.Exists()) SoundManager.instance.PlaySound(SoundManager.SoundEfect.BUTTONCLICKSOUND);
    }

    public void ShowCharacterSelectionScreen()
    {
        Interstitial();
        Click();
        characterSelectionScreen?.SetActive(true);
    }

    public void ShowMode()
    {
        Click();
        characterSelectionScreen?.SetActive(false);
        modeSelectionScreen?.SetActive(true);
    }

    public void ShowModeSelectionScreen()
    {
        Interstitial();
        Click();
        modeSelectionScreen?.SetActive(true);
    }

    /// <summary>Picks mode <paramref name="index"/> and lists its level holders.</summary>
    public void SelectModeIndex(int index)
    {
        Constant.currentMode = index;
        foreach (var holder in LevelsHodlers) holder?.SetActive(false);
        if (index == 0)
        {
            for (var i = 0; i < FirstModeHolders && i < LevelsHodlers.Length; i++) LevelsHodlers[i]?.SetActive(true);
        }
        else
        {
            for (var i = FirstModeHolders; i < LevelsHodlers.Length; i++) LevelsHodlers[i]?.SetActive(true);
        }
        modePlaySelectionScreen?.SetActive(true);
    }

    public void ShowLevelSelectionScreen()
    {
        Interstitial();
        Click();
        levelSelectionScreen?.SetActive(true);
    }

    /// <summary>Plays <see cref="Constant.currentLevel"/> straight away, behind the loading panel.</summary>
    public void PlayGameScreen()
    {
        Interstitial();
        if (GAManager.Instance.Exists()) GAManager.Instance.NewDesignEvent("Start:Game:" + Constant.currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Click();
        intro?.SetActive(false);
        StartRoutine(ShowGamePlayWithDelay());
    }

    private IEnumerator<Wait> ShowGamePlayWithDelay()
    {
        var load = World.Scenes.LoadAsync(nameof(SceneNames.Gameplay));
        LoadingPanel?.SetActive(true);
        while (!load.IsDone)
        {
            // The bar only shows that something happens; the switch comes when the load is done.
            if (filler != null) filler.FillAmount += 0.1f;
            yield return Wait.Seconds(0.1f);
        }
    }

    public void PlayerSelectionPressed()
    {
        Click();
        playerSelectionCanvas?.SetActive(true);
        foreach (var canvas in canvases) canvas?.SetActive(false);
        playerSelectionUpperStrip?.SetActive(true);
    }

    public void OnSettingButtonPressed()
    {
        Click();
        settingPopUp?.SetActive(true);
    }

    public void showSettingPanel() => settingPopUp?.SetActive(true);

    public void ButtonSound() => Click();

    public void RateUsButtonScreen() => rateUsPopup?.SetActive(true);

    /// <summary>Opens the game's page in the store.</summary>
    public void RateUsButtonPressed()
    {
        var application = World.GetService<ApplicationServices>();
        if (application != null && links != null) application.OpenUrl(links.GamePage(application.Identifier));
    }

    public void MoreGamesButtonPressed()
    {
        Open(links?.developerPage);
        Click();
    }

    public void PrivacyPolicyButtonPressed()
    {
        Click();
        PrivacyPolicyConfirmation();
    }

    public void PrivacyPolicyConfirmation()
    {
        Click();
        Open(links?.privacyPolicy);
    }

    public void PrivacyPolicyDecline() => Click();

    public void StoreBtn()
    {
        waitingBG?.SetActive(true);
        Click();
    }

    public void ShowFortuneWheel()
    {
        waitingBG?.SetActive(true);
        Click();
    }

    public void LoadTeaserScene() => waitingBG?.SetActive(true);

    /// <summary>Counts the coin text down by the mode's fee, then shows the waiting overlay. No mode charges a fee.</summary>
    public IEnumerator<Wait> CoinsDeduction(string modeName)
    {
        var fees = 0;
        var i = 0;
        var coins = 0;
        while (i < fees)
        {
            if (CoinsValueInMenu != null) CoinsValueInMenu.Content = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.EndOfFrame;
            i++;
            coins--;
        }
        waitingBG?.SetActive(true);
    }

    public bool CheckFreeAvailability() => false;

    public void ShowGameQuitPopup() => gameQuitPopup?.SetActive(true);

    public void GameQuitBtnPressed() => World.GetService<ApplicationServices>()?.Quit();

    // Entry points the menu's content may name that this game leaves without effect: no social
    // pages, no coin economy, no teaser mode, no consent withdrawal from the menu.
    public void FacebookLikePagePressed() { }
    public void YoutubePagePressed() { }
    public void TwitterPagePressed() { }
    public void DiscordPagePressed() { }
    public void TeaserModeButtonPressed() { }
    public void BuyCoinsForTeaserMode() { }
    public void DisableTeaserOtherEntryModesText() { }
    public void updateCoinsValue() { }
    public void UpdateCoins() { }
    public void GetFreeCoins() { }
    public void OnShowRewardedVideo() { }
    public void watchRewardedVideo() { }
    public void OnAdShown() { }
    public void OnAdNotShown() { }
    public void EnableRadShowConfirmationPopUp() { }
    public void NotEnoughCoinsCancelPressed() { }
    public void SpecialOfferCancelPressed() { }
    public void LeaderBoardButtonPressed() { }
    public void WithdrawConsentButtonPressed() { }
    public void WithdrawConsentPopupShow() { }
    public void WithdrawConsentPopupClose() { }
    public void WithdrawConsentYesPressed() { }
    public void WithdrawConsentNoPressed() { }
    public void CCPAPopupShow() { }
    public void CCPAAcceptPressed() { }
    public void CCPAPopupClose() { }
    public void CCPAPolicyPressed() { }
    public void CCPATermsPressed() { }

    private void Open(string? address)
    {
        if (!string.IsNullOrEmpty(address)) World.GetService<ApplicationServices>()?.OpenUrl(address);
    }
}
