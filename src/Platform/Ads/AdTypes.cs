namespace Platform.Ads;

/// <summary>The ad formats the network serves.</summary>
public enum AdFormat
{
    Banner,
    BigBanner,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>Where a banner sits on the screen; the numbers are the SDK's position codes.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner's size in the screen's reference pixels.</summary>
public sealed record AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>Sized by the network for the screen; on the landscape screens this game runs on, a phone banner.</summary>
    public static readonly AdSize SmartBanner = new(320, 50);
}

/// <summary>An ad request. The game sets no targeting or extras, so it carries nothing.</summary>
public sealed class AdRequest
{
    /// <summary>Builds an empty request, as the constructor does.</summary>
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>Why an ad did not load: the SDK's code, its domain and its own message.</summary>
public sealed class LoadAdError
{
    public const string SdkDomain = "com.stand-in.ads";
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public LoadAdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Domain => SdkDomain;
    public string Message { get; }

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";

    internal static LoadAdError NoFillError() => new(NoFill, "No fill.");
    internal static LoadAdError NetworkErrorNow() => new(NetworkError, "Network error.");
    internal static LoadAdError MissingUnit() => new(InvalidRequest, "Invalid request: the ad unit ID is empty.");
    internal static LoadAdError DestroyedBeforeLoad() => new(InternalError, "Internal error: the ad was destroyed before it loaded.");
}

/// <summary>Why a loaded full-screen ad could not be shown.</summary>
public sealed class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }

    public override string ToString() => $"Code: {Code}, Message: {Message}";

    internal static readonly AdError AlreadyShown = new(1, "The ad has already been shown.");
    internal static readonly AdError Expired = new(2, "The ad has expired and can no longer be shown.");
    internal static readonly AdError Destroyed = new(3, "The ad was destroyed.");
    internal static readonly AdError AnotherShowing = new(4, "Another full-screen ad is already showing.");
}

/// <summary>What an impression earned, reported by the paid event.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode)
{
    public long Value => ValueMicros;
}

/// <summary>The reward a rewarded ad grants once watched to the end.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>How one of the SDK's mediation adapters stands after initialisation.</summary>
public sealed record AdapterStatus(string Name, bool Ready, string Description, int Latency);

/// <summary>The initialisation's result: the status of each adapter by class name.</summary>
public sealed class InitializationStatus
{
    private readonly Dictionary<string, AdapterStatus> adapters;

    internal InitializationStatus(Dictionary<string, AdapterStatus> adapters) => this.adapters = adapters;

    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap => adapters;
}
