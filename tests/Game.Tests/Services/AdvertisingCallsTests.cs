using Game.Services;

namespace Game.Tests.Services;

/// <summary>The gameplay scene's requests to the advertising manager, seen through a recording stand-in.</summary>
public sealed class AdvertisingCallsTests : GameRig
{
    /// <summary>Records every call; a rewarded ad is either watched to the end or closed early.</summary>
    private sealed class RecordingAds : AdsManager
    {
        public readonly List<string> Calls = new();
        public bool WatchToTheEnd = true;

        protected override void OnCreate() => Instance = this;

        public override void Init() => Calls.Add(nameof(Init));
        public override void ShowBanner() => Calls.Add(nameof(ShowBanner));
        public override void RequestBanner() => Calls.Add(nameof(RequestBanner));
        public override void HideBanner() => Calls.Add(nameof(HideBanner));
        public override void DestroyBanner() => Calls.Add(nameof(DestroyBanner));
        public override void ShowBigBanner() => Calls.Add(nameof(ShowBigBanner));
        public override void RequestBigBanner() => Calls.Add(nameof(RequestBigBanner));
        public override void HideBigBanner() => Calls.Add(nameof(HideBigBanner));
        public override void DestroyBigBanner() => Calls.Add(nameof(DestroyBigBanner));
        public override void ShowBigBanner2() => Calls.Add(nameof(ShowBigBanner2));
        public override void RequestBigBanner2() => Calls.Add(nameof(RequestBigBanner2));
        public override void HideBigBanner2() => Calls.Add(nameof(HideBigBanner2));
        public override void DestroyBigBanner2() => Calls.Add(nameof(DestroyBigBanner2));
        public override void ShowInterstitialAd(Action? onDone) => Calls.Add(nameof(ShowInterstitialAd));
        public override void RequestInterstitialAd() => Calls.Add(nameof(RequestInterstitialAd));
        public override bool IsInterstitialAdLoaded() => true;
        public override void DestroyInterstitialAd() => Calls.Add(nameof(DestroyInterstitialAd));
        public override void RequestRewardedAd() => Calls.Add(nameof(RequestRewardedAd));
        public override bool IsRewardedAdLoaded() => true;
        public override void DestroyRewardedAd() => Calls.Add(nameof(DestroyRewardedAd));
        public override bool IsAppOpenWatched() => false;
        public override void RequestAppOpenAd() => Calls.Add(nameof(RequestAppOpenAd));
        public override void LoadAppOpenAd() => Calls.Add(nameof(LoadAppOpenAd));
        public override void ShowAppOpenAd() => Calls.Add(nameof(ShowAppOpenAd));

        public override void ShowRewardedAd(RewardUserDelegate reward)
        {
            Calls.Add(nameof(ShowRewardedAd));
            if (WatchToTheEnd) reward();
        }
    }

    [Fact]
    public void The_scene_start_asks_for_banners_and_an_interstitial_in_order_and_goes_on_without_a_manager()
    {
        var ads = World.CreateObject("Ads").AddComponent<RecordingAds>();
        BuildGameplay();
        RunningLevel("A");
        Host.RunFrame();
        Assert.Equal(
            new[] { "RequestBanner", "ShowBanner", "HideBigBanner", "RequestInterstitialAd", "RequestBanner", "ShowBanner" },
            ads.Calls);

        AdsManager.Instance = null;
        using var rig = new GameRig();
        rig.BuildGameplay();
        rig.RunningLevel("A");
        rig.Host.RunFrames(2);
        Assert.Equal("A", rig.InstructionText.Content);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_skip_completes_the_level_only_when_the_reward_is_earned(bool watched, bool won)
    {
        var ads = World.CreateObject("Ads").AddComponent<RecordingAds>();
        ads.WatchToTheEnd = watched;
        BuildGameplay();
        RunningLevel("A");
        Host.RunFrame();

        Manager.SkipLevel();
        Assert.Contains("ShowRewardedAd", ads.Calls);
        Assert.Equal(won, Hud.levelWinScreen!.ActiveSelf);
    }
}
