using System.Numerics;
using Engine.Core;
using Engine.UI;
using Platform.Sdk;

namespace Platform.Ads;

/// <summary>
/// A loaded full-screen ad. It can be shown once, before it expires and unless destroyed; while
/// it is on screen the game is paused (<see cref="ScreenCover"/>) and the player closes it with
/// its close button. Its events arrive on the main thread on the frame after what caused them.
/// </summary>
public abstract class FullScreenAd
{
    private double loadedAt;
    private SceneObject? view;

    private protected FullScreenAd(AdNetwork network, string adUnitId, AdFormat format)
    {
        Network = network;
        AdUnitId = adUnitId;
        Format = format;
    }

    private protected AdNetwork Network { get; }
    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public bool WasShown { get; private set; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing => Network.Showing == this;

    /// <summary>The close button while the ad is on screen; null otherwise.</summary>
    public Button? CloseButton { get; private set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    internal void MarkLoaded() => loadedAt = Network.World.Clock.UnscaledTime;

    private bool Expired => Network.World.Clock.UnscaledTime - loadedAt > Network.Settings.For(Format).ExpiresAfter;

    /// <summary>False once shown, destroyed or expired.</summary>
    public bool CanShowAd() => !WasShown && !IsDestroyed && !Expired;

    /// <summary>Takes the ad off the screen if it is there and frees it; it can never show again.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (IsShowing) TakeDown();
        IsDestroyed = true;
    }

    private protected void Present()
    {
        var refusal = IsDestroyed ? AdError.Destroyed
            : WasShown ? AdError.AlreadyShown
            : Expired ? AdError.Expired
            : Network.Showing != null ? AdError.AnotherShowing
            : null;
        if (refusal != null)
        {
            Network.Raise(OnAdFullScreenContentFailed, refusal);
            return;
        }
        WasShown = true;
        Network.RecordImpression(Format);
        Network.Showing = this;
        Network.Cover.Begin();
        view = BuildView();
        Network.Raise(OnAdFullScreenContentOpened);
        Network.Raise(OnAdImpressionRecorded);
        Network.Raise(OnAdPaid, new AdValue(ValueMicros, "USD"));
    }

    /// <summary>What an impression of this format pays, in millionths of a dollar.</summary>
    private protected abstract long ValueMicros { get; }

    private protected abstract string Title { get; }

    /// <summary>Adds what this format shows beyond the picture, the mark and the close button.</summary>
    private protected virtual void Decorate(SceneObject root)
    {
    }

    /// <summary>The player closed the ad.</summary>
    private protected virtual void Close()
    {
        if (!IsShowing) return;
        TakeDown();
        Network.Raise(OnAdFullScreenContentClosed);
    }

    private void TakeDown()
    {
        Network.World.Destroy(view);
        view = null;
        CloseButton = null;
        Network.Showing = null;
        Network.Cover.End();
    }

    private SceneObject BuildView()
    {
        var root = SdkUi.Root(Network.World, $"Ad {Format} {AdUnitId}", SdkUi.FullScreenOrder, fullScreen: true);
        // The backdrop takes every press meant for the game underneath, the modal canvas every key.
        SdkUi.AddImage(SdkUi.Fill(root, "Backdrop"), new Engine.Mathematics.Color(0.04f, 0.05f, 0.07f, 0.94f));
        var frame = SdkUi.Centred(root, "Advert", new Vector2(0f, 10f), new Vector2(960f, 540f));
        var picture = Network.Settings.For(Format).Picture;
        SdkUi.AddImage(frame, picture.Length > 0 ? Engine.Mathematics.Color.White : SdkUi.Paper, picture);
        frame.AddComponent<Button>().OnClick.AddListener(() => Network.Raise(OnAdClicked));
        SdkUi.AdBadge(frame, 28f);
        var title = SdkUi.Panel(root, "Title", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(960f, 30f));
        SdkUi.AddText(title, Title, 22f, SdkUi.Paper, TextAlignment.MiddleLeft, bold: true);
        var close = SdkUi.Panel(root, "Close", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 12f), new Vector2(120f, 44f));
        CloseButton = SdkUi.AddButton(close, "Close  X", 20f, SdkUi.Paper, SdkUi.Ink, Close);
        // Esc or the pad's B closes the ad as a phone's back key does; no other key does anything under it.
        CloseButton.Keys.Add(Engine.Input.Key.Escape);
        CloseButton.GamepadButtons.Add(Engine.Input.GamepadButton.East);
        Decorate(root);
        return root;
    }
}

/// <summary>A full-screen ad between two moments of the game.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetwork network, string adUnitId) : base(network, adUnitId, AdFormat.Interstitial)
    {
    }

    private protected override long ValueMicros => 2500;
    private protected override string Title => "Advertisement";

    public void Show() => Present();
}

/// <summary>A full-screen ad shown when the game comes to the front.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdNetwork network, string adUnitId) : base(network, adUnitId, AdFormat.AppOpen)
    {
    }

    private protected override long ValueMicros => 1500;
    private protected override string Title => "Advertisement - continue to the game with Close";

    public void Show() => Present();
}

/// <summary>
/// A full-screen ad that grants a reward once watched for the settings' number of seconds of real
/// time. It can be closed early, and then no reward comes.
/// </summary>
public sealed class RewardedAd : FullScreenAd
{
    private Action<Reward>? onEarned;
    private Text? countdown;

    internal RewardedAd(AdNetwork network, string adUnitId) : base(network, adUnitId, AdFormat.Rewarded)
    {
    }

    /// <summary>Seconds watched so far in the current showing.</summary>
    public double Watched { get; internal set; }

    public bool RewardEarned { get; private set; }

    /// <summary>The reward this ad grants.</summary>
    public Reward GetRewardItem() => new("reward", 1);

    private protected override long ValueMicros => 12000;
    private protected override string Title => "Advertisement - watch to the end for your reward";

    /// <summary>Shows the ad; <paramref name="userRewardEarnedCallback"/> runs once, on the main thread, when it has been watched to the end.</summary>
    public void Show(Action<Reward> userRewardEarnedCallback)
    {
        ArgumentNullException.ThrowIfNull(userRewardEarnedCallback);
        onEarned = userRewardEarnedCallback;
        Watched = 0;
        Present();
    }

    private protected override void Decorate(SceneObject root)
    {
        var bar = SdkUi.Panel(root, "Countdown", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(960f, 40f));
        SdkUi.AddImage(bar, new Engine.Mathematics.Color(0f, 0f, 0f, 0.6f), catchesPointer: false);
        countdown = SdkUi.AddText(SdkUi.Fill(bar, "Text"), CountdownText(Network.Settings.Rewarded.WatchSeconds), 22f, SdkUi.Badge, bold: true);
        bar.AddComponent<RewardClock>().Ad = this;
    }

    internal void Tick(float realDelta)
    {
        if (!IsShowing || RewardEarned) return;
        var before = Math.Ceiling(Network.Settings.Rewarded.WatchSeconds - Watched);
        Watched += realDelta;
        var left = Network.Settings.Rewarded.WatchSeconds - Watched;
        if (left <= 0)
        {
            RewardEarned = true;
            if (countdown != null) countdown.Content = "Reward earned - close the ad to go on";
            var earned = onEarned;
            onEarned = null;
            if (earned != null) Network.Raise(earned, GetRewardItem());
        }
        else if (countdown != null && Math.Ceiling(left) != before)
        {
            countdown.Content = CountdownText(left);
        }
    }

    private protected override void Close()
    {
        // Closed early: the reward is forfeited.
        onEarned = null;
        countdown = null;
        base.Close();
    }

    private static readonly string[] Seconds = Enumerable.Range(0, 61).Select(s => $"Reward in {s} s").ToArray();

    private static string CountdownText(double left)
    {
        var s = (int)Math.Ceiling(Math.Max(0, left));
        return s < Seconds.Length ? Seconds[s] : $"Reward in {s} s";
    }
}

/// <summary>Counts a rewarded ad's watching time in real time, the game being paused behind it.</summary>
internal sealed class RewardClock : Component
{
    public RewardedAd? Ad;

    protected override void OnUpdate() => Ad?.Tick(World.Clock.UnscaledDeltaTime);
}
