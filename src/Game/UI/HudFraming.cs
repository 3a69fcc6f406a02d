using Engine.Character;

namespace Game.UI;

/// <summary>
/// On the player camera: keeps the player and what he is to reach next clear of the HUD's panels.
/// Each frame, before the camera places itself, it hands the camera the screen rectangles of the
/// panels now shown and the point of the next target (see <see cref="NextTarget"/>); the camera
/// tilts its view within its limits so that both show clear of them.
/// </summary>
public sealed class HudFraming : Component
{
    /// <summary>The HUD's panels the player and the target are kept out of, while each is shown.</summary>
    public List<SceneObject> panels = new();

    /// <summary>Seconds between looks for the next target, so objects a step switches on are found within it.</summary>
    public float targetRefreshSeconds = 0.25f;

    private readonly NextTarget finder = new();
    private ThirdPersonCamera? orbit;
    private SceneObject? target;
    private float untilRefresh;

    /// <summary>The object the framing keeps clear now: the next target, or null when there is none.</summary>
    public SceneObject? Target => target;

    protected override void OnUpdate()
    {
        orbit ??= GetComponent<ThirdPersonCamera>();
        if (!orbit.Exists()) return;
        orbit.KeepClear.Clear();
        foreach (var panel in panels)
        {
            if (!panel.Exists() || !panel.ActiveInHierarchy || panel.GetComponent<CanvasGroup>() is { Alpha: <= 0f }) continue;
            var rect = panel.GetComponent<UIRect>();
            if (rect != null) orbit.KeepClear.Add(rect.ScreenRect);
        }

        untilRefresh -= World.Clock.UnscaledDeltaTime;
        // A target that went away is replaced at once; with none at all the level is looked over on the timer, not every frame.
        if (untilRefresh <= 0f || target is { ActiveInHierarchy: false })
        {
            untilRefresh = targetRefreshSeconds;
            var player = orbit.Target;
            target = player.Exists() && finder.Find(World, player.Position, out var found) ? found : null;
        }
        orbit.Focus = target is { ActiveInHierarchy: true } ? target.Transform.Position : null;
    }
}
