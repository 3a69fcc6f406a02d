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

    public static event OnGDPRPopupShow? onGDPRPopupShowEvent { add => Events.Value.Show += value; remove => Events.Value.Show -= value; }
    public static event OnGDPRAcceptClicked? onGDPRAcceptClickedEvent { add => Events.Value.Accept += value; remove => Events.Value.Accept -= value; }
    public static event OnGDPRPrivacyPolicyClicked? onGDPRPrivacyPolicyClickedEvent { add => Events.Value.Privacy += value; remove => Events.Value.Privacy -= value; }
    public static event OnGDPRTermsOfServiceClicked? onGDPRTermsOfServiceClickedEvent { add => Events.Value.Terms += value; remove => Events.Value.Terms -= value; }
    public static event OnGDPRPopupClosed? onGDPRPopupClosedEvent { add => Events.Value.Closed += value; remove => Events.Value.Closed -= value; }

    // Subscribers belong to the world they subscribed in; a new world starts with none.
    private static readonly WorldLocal<Subscribers> Events = new(static () => new Subscribers());

    private sealed class Subscribers
    {
        public OnGDPRPopupShow? Show;
        public OnGDPRAcceptClicked? Accept;
        public OnGDPRPrivacyPolicyClicked? Privacy;
        public OnGDPRTermsOfServiceClicked? Terms;
        public OnGDPRPopupClosed? Closed;
    }

    protected override void OnStart() => Events.Value.Show?.Invoke();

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
        Events.Value.Accept?.Invoke();
        ClosePopup();
    }

    public void PrivacyBtnClicked()
    {
        if (GDPRHandler.Instance.Exists()) GDPRHandler.Instance.OpenAddress(GDPRHandler.Instance.PrivacyPolicyUrl);
        Events.Value.Privacy?.Invoke();
    }

    public void TermsBtnClicked()
    {
        if (GDPRHandler.Instance.Exists()) GDPRHandler.Instance.OpenAddress(GDPRHandler.Instance.TermsOfServiceUrl);
        Events.Value.Terms?.Invoke();
    }

    public void ClosePopup()
    {
        Events.Value.Closed?.Invoke();
        World.Destroy(SceneObject);
    }
}
