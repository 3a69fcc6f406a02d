/*
 * Puts a recording advertising component into the world before the gameplay scene is built, then
 * reads its list of calls to see what the scene asked for.
 */
using Game.Services;

namespace Game.Tests.Services;

/// <summary>The gameplay scene's requests to the advertising manager, seen through a recording stand-in.</summary>
public sealed class AdvertisingCallsTests : GameRig
{
    [Fact]
    public void The_scene_start_asks_for_banners_and_an_interstitial_in_order_and_goes_on_without_a_manager()
    {
        var ads = World.CreateObject("Ads").AddComponent<RecordingAds>();
        BuildGameplay();
        RunningLevel("A");
        Host.RunFrame();
        // The whole list is compared, so order and repeats count: the banner is requested and
        // shown twice, with the interstitial requested in between.
        Assert.Equal(
            new[] { "RequestBanner", "ShowBanner", "HideBigBanner", "RequestInterstitialAd", "RequestBanner", "ShowBanner" },
            ads.Calls);

        // Instance is static, so clearing it also leaves the second rig without a manager; its
        // level text must still appear.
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
        // Decides whether the recorder grants the reward, and so whether the win screen opens.
        ads.WatchToTheEnd = watched;
        BuildGameplay();
        RunningLevel("A");
        Host.RunFrame();

        Manager.SkipLevel();
        Assert.Contains("ShowRewardedAd", ads.Calls);
        Assert.Equal(won, Hud.levelWinScreen!.ActiveSelf);
    }
}
