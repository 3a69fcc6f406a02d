namespace Game.Services;

/// <summary>Shows the big banner while its object is enabled.</summary>
public sealed class BigBanner : Component
{
    protected override void OnEnabled()
    {
        if (!AdsManager.Instance.Exists()) return;
        AdsManager.Instance.RequestBigBanner();
        AdsManager.Instance.ShowBigBanner();
    }

    protected override void OnDisabled()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance.HideBigBanner();
    }
}
