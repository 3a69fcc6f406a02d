namespace Game.Services;

/// <summary>
/// The consent popup's buttons, wired in "Popups/GDPR_Popup": accept records consent, shows the
/// splash items and closes; the privacy and terms buttons open the handler's addresses and leave
/// the popup open. Each moment raises its event; an event without subscribers does nothing.
/// </summary>
public sealed class GDPRPopup : Component
{
    public delegate void OnGDPRPopupShow();
    public delegate void OnGDPRAcceptClicked();
    public delegate void OnGDPRPrivacyPolicyClicked();
    public delegate void OnGDPRTermsOfServiceClicked();
    public delegate void OnGDPRPopupClosed();

    public static event OnGDPRPopupShow? onGDPRPopupShowEvent;
    public static event OnGDPRAcceptClicked? onGDPRAcceptClickedEvent;
    public static event OnGDPRPrivacyPolicyClicked? onGDPRPrivacyPolicyClickedEvent;
    public static event OnGDPRTermsOfServiceClicked? onGDPRTermsOfServiceClickedEvent;
    public static event OnGDPRPopupClosed? onGDPRPopupClosedEvent;

    /// <summary>Drops every subscriber, for a new world.</summary>
    public static void ClearEvents()
    {
        onGDPRPopupShowEvent = null;
        onGDPRAcceptClickedEvent = null;
        onGDPRPrivacyPolicyClickedEvent = null;
        onGDPRTermsOfServiceClickedEvent = null;
        onGDPRPopupClosedEvent = null;
    }

    protected override void OnStart() => onGDPRPopupShowEvent?.Invoke();

    public void AcceptBtnClicked()
    {
        var handler = GDPRHandler.Instance;
        if (handler.Exists())
        {
            handler.SetGDPRStatus(1);
            handler.ShowSplashItems();
        }
        else
        {
            // Without a handler the answer is still the player's and is kept.
            PrefsStore.Current.SetInt(GDPRHandler.GDPRKey, 1);
        }
        onGDPRAcceptClickedEvent?.Invoke();
        ClosePopup();
    }

    public void PrivacyBtnClicked()
    {
        if (GDPRHandler.Instance.Exists()) GDPRHandler.Instance.OpenAddress(GDPRHandler.Instance.PrivacyPolicyUrl);
        onGDPRPrivacyPolicyClickedEvent?.Invoke();
    }

    public void TermsBtnClicked()
    {
        if (GDPRHandler.Instance.Exists()) GDPRHandler.Instance.OpenAddress(GDPRHandler.Instance.TermsOfServiceUrl);
        onGDPRTermsOfServiceClickedEvent?.Invoke();
    }

    public void ClosePopup()
    {
        onGDPRPopupClosedEvent?.Invoke();
        World.Destroy(SceneObject);
    }
}
