namespace Game.Stealth;

/// <summary>
/// On the HUD: the mark over the resident's head. A meter that fills while she sees the player and
/// drains once he is out of her sight; "?" while she is unsure (fainter the less sure she is) and
/// while she comes to look or searches; "!" once she has spotted the player.
/// </summary>
public sealed class SuspicionMarker : Component
{
    public const string Unsure = "?";
    public const string Spotted = "!";

    /// <summary>The mark's text, on a child of this object so that hiding it keeps this one running.</summary>
    public Text? label;

    /// <summary>The meter's filled bar, and what shows and hides with it (its backing).</summary>
    public Image? meter;
    public SceneObject? meterBox;

    /// <summary>Metres above her feet.</summary>
    public float headHeight = 2.15f;

    public Color unsureColor = new(0.96f, 0.82f, 0.25f, 1f);
    public Color spottedColor = new(0.91f, 0.3f, 0.24f, 1f);

    private Watcher? watcher;
    private UIRect? rect;
    private long nextSearchAt;
    private const int SearchEveryFrames = 30;

    protected override void OnLateUpdate()
    {
        rect ??= GetComponent<UIRect>();
        var w = FindWatcher();
        var show = false;
        if (w != null && rect != null && label.Exists() && Mark(w, out var text, out var color))
        {
            WorldAnchor.Place(rect, w.Transform.Position + new Vector3(0f, headHeight, 0f));
            label.Content = text;
            label.Color = color;
            show = true;
        }
        if (label.Exists() && label.SceneObject.ActiveSelf != show) label.SceneObject.SetActive(show);
        var level = w == null ? 0f : w.State is WatchState.Chasing or WatchState.Caught ? 1f : w.SuspicionLevel;
        var showMeter = show && level > 0f;
        if (showMeter && meter.Exists())
        {
            meter.FillAmount = level;
            meter.Color = level >= 1f ? spottedColor : unsureColor;
        }
        if (meterBox.Exists() && meterBox.ActiveSelf != showMeter) meterBox.SetActive(showMeter);
    }

    private bool Mark(Watcher w, out string text, out Color color)
    {
        text = Unsure;
        color = unsureColor;
        switch (w.State)
        {
            case WatchState.Chasing:
            case WatchState.Caught:
                text = Spotted;
                color = spottedColor;
                return true;
            case WatchState.Searching:
                return true;
            default:
                if (w.SuspicionLevel <= 0f) return false;
                color = color with { A = 0.35f + 0.65f * w.SuspicionLevel };
                return true;
        }
    }

    private Watcher? FindWatcher()
    {
        if (watcher.Exists() && watcher.IsActiveAndEnabled) return watcher;
        // A level's resident comes and goes with its content; look again now and then, not every
        // frame, counted in frames so that a replay looks on the same ones.
        if (World.Clock.FrameCount < nextSearchAt) return null;
        nextSearchAt = World.Clock.FrameCount + SearchEveryFrames;
        watcher = World.Objects.FindComponent<Watcher>();
        return watcher.Exists() && watcher.IsActiveAndEnabled ? watcher : null;
    }
}
