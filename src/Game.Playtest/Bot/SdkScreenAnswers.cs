using Engine.UI;
using Platform.Ads;
using Platform.Consent;

namespace Game.Playtest.Bot;

/// <summary>
/// What the bot does, as a player would, with the screens the SDKs put over the game: it consents
/// in the consent form, closes an interstitial or app-open ad with its close button, and watches a
/// rewarded ad to the end before closing it. It lets a screen stand a few frames (read, as it were)
/// before each click, and clicks with the pointer at the button's place in the window.
/// </summary>
public sealed class SdkScreenAnswers
{
    /// <summary>Frames a screen is looked at before the bot clicks it, and between clicks.</summary>
    public const int FramesBeforeClick = 10;

    private readonly World world;
    private int framesUp;

    public SdkScreenAnswers(World world) => this.world = world;

    /// <summary>Interstitials, app-open and rewarded ads the bot closed.</summary>
    public int AdsClosed { get; private set; }

    /// <summary>Rewarded ads the bot watched until the reward was earned.</summary>
    public int RewardsWatched { get; private set; }

    /// <summary>True while a screen of an SDK covers the game.</summary>
    public bool IsUp => world.GetService<ConsentSdk>() is { IsFormShowing: true } || world.GetService<AdNetwork>()?.Showing != null;

    /// <summary>Answers the screen that is up, if any; true when one was, and the bot should do nothing else this frame.</summary>
    public bool Answer(BotInput input)
    {
        if (!IsUp)
        {
            framesUp = 0;
            return false;
        }
        input.Release();
        if (++framesUp < FramesBeforeClick) return true;

        var consent = world.GetService<ConsentSdk>();
        if (consent is { IsFormShowing: true, ConsentButton: { } consentButton })
        {
            Click(input, consentButton);
            return true;
        }
        var ad = world.GetService<AdNetwork>()?.Showing;
        // A rewarded ad is watched to the end: closing it early would forfeit the reward.
        if (ad is RewardedAd { RewardEarned: false }) return true;
        if (ad?.CloseButton is { } close)
        {
            if (ad is RewardedAd) RewardsWatched++;
            AdsClosed++;
            Click(input, close);
        }
        return true;
    }

    private void Click(BotInput input, Button button)
    {
        input.Click(Platform.Sdk.SdkUi.CentreOf(button));
        framesUp = 0;
    }
}
