using Platform.Consent;

namespace Game.Services;

/// <summary>
/// The advertising gate, run on every launch: asks the consent SDK for this player's consent
/// state, lets it show its form where it decides one is needed, and initialises the advertising
/// manager once, on the first frame after the SDK allows ad requests. Any error of the SDK is
/// logged and the run goes on without ads. Kept across scene loads.
/// </summary>
public sealed class GDPRInitilizationForm : Component
{
    /// <summary>The consent SDK this gate asked; null until its first start, or in a world without one.</summary>
    public ConsentSdk? _consentForm;

    public static GDPRInitilizationForm? instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<GDPRInitilizationForm?> Single = new();

    /// <summary>The SDK allows ad requests; only ever goes from false to true.</summary>
    public bool HasConsent = false;

    /// <summary>The advertising manager has been initialised; only ever goes from false to true.</summary>
    public bool once = false;

    protected override void OnCreate()
    {
        // An object that a duplicate service on it has already removed takes nothing over.
        if (!this.Exists()) return;
        instance = this;
        World.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart()
    {
        _consentForm = World.GetService<ConsentSdk>();
        if (_consentForm == null)
        {
            Logger.LogError("There is no consent SDK in this world; ads stay off.");
            return;
        }
        _consentForm.Update(new ConsentRequestParameters(), OnConsentInfoUpdated);
    }

    /// <summary>The consent-information update's completion: an error ends the gate for this run.</summary>
    public void OnConsentInfoUpdated(FormError? consentError)
    {
        if (consentError != null)
        {
            Logger.LogError(consentError.Message);
            return;
        }
        if (!this.Exists() || _consentForm == null) return;
        _consentForm.LoadAndShowConsentFormIfRequired(OnConsentFormDismissed);
    }

    private void OnConsentFormDismissed(FormError? formError)
    {
        if (formError != null)
        {
            Logger.LogError(formError.Message);
            return;
        }
        if (_consentForm != null && _consentForm.CanRequestAds()) HasConsent = true;
    }

    protected override void OnUpdate()
    {
        if (!HasConsent || once) return;
        once = true;
        Logger.Log("Consent ////////////////");
        if (AdsManager.Instance.Exists()) AdsManager.Instance.Init();
        else Logger.LogError("Consent allows ads, but there is no advertising manager to initialise.");
    }
}
