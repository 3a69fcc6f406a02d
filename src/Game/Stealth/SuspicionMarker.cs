namespace Game.Stealth;

/// <summary>
/// On the HUD: the mark over the resident's head. "?" while she is unsure (fainter the less sure
/// she is) and while she searches; "!" once she has spotted the player.
/// </summary>
public sealed class SuspicionMarker : Component
{
    public const string Unsure = "?";
    public const string Spotted = "!";

    /// <summary>The mark's text, on a child of this object so that hiding it keeps this one running.</summary>
    public Text? label;

    /// <summary>Metres above her feet.</summary>
    public float headHeight = 2.15f;

    public Color unsureColor = new(0.96f, 0.82f, 0.25f, 1f);
    public Color spottedColor = new(0.91f, 0.3f, 0.24f, 1f);

    private Watcher? watcher;
    private UIRect? rect;
    private double nextSearchAt;

    protected override void OnLateUpdate()
    {
        rect ??= GetComponent<UIRect>();
        var w = FindWatcher();
        var show = false;
        if (w != null && rect != null && label.Exists() && Mark(w, out var text, out var color) &&
            WorldAnchor.Place(rect, w.Transform.Position + new Vector3(0f, headHeight, 0f)))
        {
            label.Content = text;
            label.Color = color;
            show = true;
        }
        if (label.Exists() && label.SceneObject.ActiveSelf != show) label.SceneObject.SetActive(show);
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
        // A level's resident comes and goes with its content; look again now and then, not every frame.
        if (World.Clock.UnscaledTime < nextSearchAt) return null;
        nextSearchAt = World.Clock.UnscaledTime + 0.5;
        watcher = World.Objects.FindComponent<Watcher>();
        return watcher.Exists() && watcher.IsActiveAndEnabled ? watcher : null;
    }
}
