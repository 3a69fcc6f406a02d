using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Platform.Ads;
using Platform.Sdk;

namespace Platform.Consent;

/// <summary>Where this player stands on consent to ads.</summary>
public enum ConsentStatus
{
    /// <summary>Not known until an update has completed.</summary>
    Unknown,
    /// <summary>Nothing needs asking where this player is.</summary>
    NotRequired,
    /// <summary>The form must be answered before ads may be requested.</summary>
    Required,
    Obtained,
    Refused,
}

/// <summary>Parameters of a consent-information update; the game sends the defaults.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
}

/// <summary>An error of the consent SDK: its code and its own message.</summary>
public sealed class FormError
{
    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }
    public string Message { get; }

    public override string ToString() => $"Consent error {ErrorCode}: {Message}";
}

/// <summary>
/// Stand-in for the consent SDK that comes with the ad network. An information update answers on
/// a later frame; when the settings say this player must be asked, the form is drawn as a dialog
/// over the paused game until the player answers; the answer is kept in the data folder, so the
/// form is asked once. Ads may be requested when consent is not required or was given. Main thread only.
/// </summary>
public sealed class ConsentSdk
{
    public const string StateFileName = "consent.json";

    private readonly World world;
    private readonly ConsentSettings settings;
    private readonly string? stateFile;
    private readonly Log? log;
    private ConsentStatus stored;
    private SceneObject? dialog;
    private Action<FormError?>? onDismissed;

    /// <summary>A consent SDK for <paramref name="world"/>, answering by <paramref name="settings"/>; <paramref name="stateFile"/> keeps the player's answer (in memory only when null), <paramref name="log"/> hears of a state file it cannot read or write.</summary>
    public ConsentSdk(World world, ConsentSettings settings, string? stateFile, Log? log = null)
    {
        this.world = world;
        this.settings = settings;
        this.stateFile = stateFile;
        this.log = log;
        stored = ReadAnswer();
    }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>How many updates were asked for.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>The dialog's buttons while it is on screen; null otherwise.</summary>
    public Button? ConsentButton { get; private set; }
    public Button? RefuseButton { get; private set; }

    public bool IsFormShowing => dialog != null;

    /// <summary>Whether ads may be requested: consent was given, or is not needed here.</summary>
    public bool CanRequestAds() => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// <summary>Refreshes <see cref="ConsentStatus"/>; <paramref name="onComplete"/> gets null or the error, on a later frame.</summary>
    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(onComplete);
        UpdateCount++;
        Scheduler.After(settings.UpdateLatency, () =>
        {
            if (settings.UpdateError.Length > 0)
            {
                onComplete(new FormError(1, settings.UpdateError));
                return;
            }
            ConsentStatus = !settings.FormRequired ? ConsentStatus.NotRequired
                : stored is ConsentStatus.Obtained or ConsentStatus.Refused ? stored
                : ConsentStatus.Required;
            onComplete(null);
        });
    }

    /// <summary>
    /// Shows the form if this player must still answer it; <paramref name="onDismissed"/> gets null
    /// once it is answered (or at once when no form is needed) or the form's error, on a later frame.
    /// </summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (ConsentStatus == ConsentStatus.Unknown)
        {
            Scheduler.After(0, () => onDismissed(new FormError(3, "The consent information has not been updated; call Update first.")));
            return;
        }
        if (ConsentStatus != ConsentStatus.Required)
        {
            Scheduler.After(0, () => onDismissed(null));
            return;
        }
        if (settings.FormError.Length > 0)
        {
            Scheduler.After(0, () => onDismissed(new FormError(2, settings.FormError)));
            return;
        }
        if (dialog != null)
        {
            Scheduler.After(0, () => onDismissed(new FormError(4, "The consent form is already showing.")));
            return;
        }
        this.onDismissed = onDismissed;
        world.GetSystem<ScreenCover>().Begin();
        dialog = BuildDialog();
    }

    /// <summary>Forgets the player's answer, so the form is asked again at the next update.</summary>
    public void Reset()
    {
        stored = ConsentStatus.Unknown;
        ConsentStatus = ConsentStatus.Unknown;
        WriteAnswer();
    }

    private SdkScheduler Scheduler => world.GetSystem<SdkScheduler>();

    private void Answer(ConsentStatus status)
    {
        if (dialog == null) return;
        stored = status;
        ConsentStatus = status;
        WriteAnswer();
        world.Destroy(dialog);
        dialog = null;
        ConsentButton = null;
        RefuseButton = null;
        world.GetSystem<ScreenCover>().End();
        var done = onDismissed;
        onDismissed = null;
        if (done != null) Scheduler.After(0, () => done(null));
    }

    private SceneObject BuildDialog()
    {
        var root = SdkUi.Root(world, "Consent form", SdkUi.DialogOrder, fullScreen: true);
        SdkUi.AddImage(SdkUi.Fill(root, "Backdrop"), new Engine.Mathematics.Color(0f, 0f, 0f, 0.6f));
        var box = SdkUi.Centred(root, "Dialog", Vector2.Zero, new Vector2(680f, 380f));
        SdkUi.AddImage(box, SdkUi.Paper);
        Line(box, "Title", 24f, "This game asks for your consent", 34f, bold: true);
        Line(box, "Line 1", 90f, "The game and its ad partners would like to use data such as", 20f);
        Line(box, "Line 2", 118f, "your device's identifier to show and measure ads.", 20f);
        Line(box, "Line 3", 158f, "Your answer is kept on this computer.", 18f);
        var consent = SdkUi.Panel(box, "Consent", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(16f, -32f), new Vector2(280f, 64f));
        ConsentButton = SdkUi.AddButton(consent, "Consent", 24f, SdkUi.Accent, SdkUi.Paper, () => Answer(ConsentStatus.Obtained));
        var refuse = SdkUi.Panel(box, "Do not consent", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -32f), new Vector2(280f, 64f));
        RefuseButton = SdkUi.AddButton(refuse, "Do not consent", 24f, new Engine.Mathematics.Color(0.85f, 0.86f, 0.88f), SdkUi.Ink, () => Answer(ConsentStatus.Refused));
        // The arrows, Tab and the pad move between the two answers and Enter or A gives one; there is
        // no back answer, so Esc and B choose nothing.
        root.AddComponent<FocusScope>().First = ConsentButton;
        return root;
    }

    private static void Line(SceneObject box, string name, float top, string content, float size, bool bold = false)
    {
        var line = SdkUi.Panel(box, name, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, top), new Vector2(-64f, size + 12f));
        SdkUi.AddText(line, content, size, SdkUi.Ink, TextAlignment.MiddleLeft, bold);
    }

    private ConsentStatus ReadAnswer()
    {
        if (stateFile == null) return ConsentStatus.Unknown;
        try
        {
            var text = Engine.Storage.DataFile.ReadText(stateFile);
            if (text == null) return ConsentStatus.Unknown;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("status", out var value)
                && value.ValueKind == JsonValueKind.String
                && Enum.TryParse<ConsentStatus>(value.GetString(), ignoreCase: false, out var status)
                && status is ConsentStatus.Obtained or ConsentStatus.Refused)
                return status;
            log?.Error($"Consent state {stateFile}: no answer in it; the player is asked again.");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"Consent state {stateFile}: {ex.Message}; the player is asked again.");
        }
        return ConsentStatus.Unknown;
    }

    private void WriteAnswer()
    {
        if (stateFile == null) return;
        try
        {
            if (stored == ConsentStatus.Unknown)
            {
                File.Delete(stateFile);
                return;
            }
            // Written beside and moved over, so a crash mid-write never leaves half an answer.
            Engine.Storage.DataFile.Replace(stateFile, $"{{\"status\": \"{stored}\"}}\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Consent state {stateFile}: the answer could not be kept ({ex.Message}); it holds for this run only.");
        }
    }
}
