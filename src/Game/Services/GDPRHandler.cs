using Engine.Application;

namespace Game.Services;

/// <summary>
/// The game's own consent popup: on creation it shows the splash screen's items when consent is
/// recorded under "GDPR" (1, also when nothing is stored), and otherwise creates the popup
/// "Popups/GDPR_Popup". The first handler of the run stays across scene loads; a later copy
/// removes its own object.
/// </summary>
public sealed class GDPRHandler : Component
{
    public const string GDPRKey = "GDPR";
    public const string PopupPath = "Popups/GDPR_Popup";
    public const string WithdrawPopupPath = "Popups/ConsentWithdraw_Popup";

    /// <summary>Address of the terms-of-service page; only http and https addresses open.</summary>
    public string TermsOfServiceUrl = "";

    /// <summary>Address of the privacy-policy page; only http and https addresses open.</summary>
    public string PrivacyPolicyUrl = "";

    public static GDPRHandler? Instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<GDPRHandler?> Single = new();

    /// <summary>The splash screen's objects shown once consent is recorded.</summary>
    public SceneObject[] splashItems = Array.Empty<SceneObject>();

    protected override void OnCreate()
    {
        if (Instance.Exists() && Instance != this)
        {
            World.Destroy(SceneObject);
            return;
        }
        Instance = this;
        World.KeepAcrossLoads(SceneObject);
        if (CheckGDPRStatus()) ShowSplashItems();
        else ShowGDPRPopup();
    }

    public bool CheckGDPRStatus() => PrefsStore.Current.GetInt(GDPRKey, 1) == 1;

    public void SetGDPRStatus(int val) => PrefsStore.Current.SetInt(GDPRKey, val);

    public void ShowGDPRPopup() => Open(PopupPath);

    public void ShowConsentWithdrawPopup() => Open(WithdrawPopupPath);

    public void ShowSplashItems()
    {
        foreach (var item in splashItems)
        {
            if (item.Exists()) item.SetActive(true);
        }
    }

    /// <summary>Opens <paramref name="address"/> in the player's browser through the engine, which refuses anything but http and https.</summary>
    internal void OpenAddress(string address)
    {
        var application = World.GetService<ApplicationServices>();
        if (application == null) Logger.LogWarning($"No application services in this world; '{address}' is not opened.");
        else application.OpenUrl(address);
    }

    private void Open(string path)
    {
        var content = World.GetService<ContentLibrary>();
        if (content == null)
        {
            Logger.LogError($"No content in this world; the popup '{path}' cannot be shown.");
            return;
        }
        content.Instantiate(path, World);
    }
}
