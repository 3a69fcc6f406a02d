using System.Numerics;
using Engine.Core;
using Engine.UI;
using Platform.Sdk;

namespace Platform.Ads;

/// <summary>
/// A banner: once loaded it is drawn at its position over the game until hidden or destroyed,
/// our own picture with the "Ad" mark. A corner position keeps the settings' inset from the
/// screen's corner; a top or bottom one is centred across. A view at the top holds its strip of
/// the screen (the banner's height and the inset above and below it) from its creation to its
/// destruction, loaded or not, so the game's layout keeps out of it and does not jump when an ad arrives.
/// </summary>
public sealed class BannerView
{
    private readonly AdNetwork network;
    private SceneObject? strip;
    private SceneObject? view;
    private UIRect? frameRect;
    private bool hidden;
    private int loadToken;

    internal BannerView(AdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        if (Position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight)
        {
            strip = SdkUi.Root(network.World, $"Ad banner strip {AdUnitId}", SdkUi.BannerOrder);
            strip.GetComponent<Canvas>()!.ReservesTop = Size.Height + 2f * network.Settings.BannerInset[1];
        }
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Loaded, not hidden, not destroyed: on screen.</summary>
    public bool IsVisible => IsLoaded && !hidden && !IsDestroyed;

    /// <summary>The banner's place in window pixels while it is drawn; empty otherwise.</summary>
    public PixelRect ScreenRect => frameRect != null && IsVisible ? frameRect.ScreenRect : default;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdClicked;

    /// <summary>Asks for an ad; a later load replaces the shown one when it arrives.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        var format = Size == AdSize.MediumRectangle ? AdFormat.BigBanner : AdFormat.Banner;
        var error = network.Decide(format, AdUnitId);
        var token = ++loadToken;
        network.Scheduler.After(network.Settings.For(format).Latency, () =>
        {
            if (IsDestroyed || token != loadToken) return;
            if (error != null)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            IsLoaded = true;
            Build(format);
            OnBannerAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        hidden = false;
        view?.SetActive(IsVisible);
    }

    public void Hide()
    {
        hidden = true;
        view?.SetActive(false);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        network.World.Destroy(view);
        network.World.Destroy(strip);
        view = null;
        strip = null;
        frameRect = null;
        network.Forget(this);
    }

    private void Build(AdFormat format)
    {
        network.World.Destroy(view);
        // A top banner draws in the strip it holds; the strip's canvas is the one laid out over all of the screen.
        var root = strip != null
            ? network.World.CreateObject($"Ad banner {AdUnitId}", strip.Transform)
            : SdkUi.Root(network.World, $"Ad banner {AdUnitId}", SdkUi.BannerOrder);
        var inset = network.Settings.BannerInset;
        var (anchor, pivot, offset) = Place(Position, new Vector2(inset[0], inset[1]));
        var frame = SdkUi.Panel(root, "Banner", anchor, anchor, pivot, offset, new Vector2(Size.Width, Size.Height));
        var picture = network.Settings.For(format).Picture;
        SdkUi.AddImage(frame, picture.Length > 0 ? Engine.Mathematics.Color.White : SdkUi.Paper, picture);
        frame.AddComponent<Button>().OnClick.AddListener(() => OnAdClicked?.Invoke());
        SdkUi.AdBadge(frame, Size.Height >= 100 ? 24f : 16f);
        frameRect = frame.GetComponent<UIRect>();
        view = root;
        view.SetActive(IsVisible);
    }

    /// <summary>Anchor, pivot and offset of a banner at <paramref name="position"/>, <paramref name="inset"/> from a corner.</summary>
    internal static (Vector2 anchor, Vector2 pivot, Vector2 offset) Place(AdPosition position, Vector2 inset) => position switch
    {
        AdPosition.Top => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero),
        AdPosition.Bottom => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero),
        AdPosition.TopLeft => (Vector2.Zero, Vector2.Zero, inset),
        AdPosition.TopRight => (new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-inset.X, inset.Y)),
        AdPosition.BottomLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(inset.X, -inset.Y)),
        AdPosition.BottomRight => (Vector2.One, Vector2.One, -inset),
        _ => (new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero),
    };
}
