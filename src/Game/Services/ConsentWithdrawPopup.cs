using Platform.Consent;

namespace Game.Services;

/// <summary>
/// The buttons of "Popups/ConsentWithdraw_Popup": withdrawing clears the recorded consent, both the
/// game's "GDPR" value and the consent SDK's answer, so the next launch asks again; closing keeps it.
/// </summary>
public sealed class ConsentWithdrawPopup : Component
{
    public void WithdrawBtnClicked()
    {
        if (GDPRHandler.Instance.Exists()) GDPRHandler.Instance.SetGDPRStatus(0);
        else PrefsStore.Current.SetInt(GDPRHandler.GDPRKey, 0);
        World.GetService<ConsentSdk>()?.Reset();
        Logger.Log("Consent withdrawn; it is asked again at the next launch.");
        CloseBtnClicked();
    }

    public void PrivacyBtnClicked()
    {
        if (GDPRHandler.Instance.Exists()) GDPRHandler.Instance.OpenAddress(GDPRHandler.Instance.PrivacyPolicyUrl);
    }

    public void CloseBtnClicked() => World.Destroy(SceneObject);
}
