using Engine.Rendering;

namespace Game.UI;

/// <summary>
/// On a HUD panel drawn over the world low on the screen (the inventory slots): while a character,
/// the player or the resident, stands behind it on screen, the panel fades to
/// <see cref="fadedAlpha"/> so nobody is hidden under it, and it comes back once they have moved
/// out. A character counts as behind it when his feet, middle or head fall inside the panel.
/// </summary>
public sealed class FadeOverCharacters : Component
{
    /// <summary>The group that fades the panel and everything on it.</summary>
    public CanvasGroup? group;

    public float fadedAlpha = 0.2f;

    /// <summary>Real seconds a full fade takes either way; it runs in a paused game too.</summary>
    public float fadeSeconds = 0.2f;

    /// <summary>Heights above a character's feet that are looked for behind the panel.</summary>
    public float[] heights = [0.1f, 0.9f, 1.7f];

    /// <summary>Real seconds between looks for the level's residents, who may be switched on and off.</summary>
    public float lookSeconds = 0.5f;

    private readonly List<SceneObject> residents = new(4);
    private UIRect? rect;
    private float untilLook;

    /// <summary>True while a character stands behind the panel, as of the last frame.</summary>
    public bool Covering { get; private set; }

    protected override void OnLateUpdate()
    {
        rect ??= GetComponent<UIRect>();
        if (!group.Exists() || rect == null) return;
        untilLook -= World.Clock.UnscaledDeltaTime;
        if (untilLook <= 0f)
        {
            untilLook = lookSeconds;
            residents.Clear();
            World.Objects.FindAllWithTag(Constant.TAG.ENEMY, residents);
        }
        var area = rect.ScreenRect;
        var camera = Camera.MainOf(World);
        Covering = false;
        if (camera != null)
        {
            var levels = LevelManager.Instance;
            if (levels.Exists() && levels.player is { ActiveInHierarchy: true } player) Covering = Behind(player, area, camera);
            for (var i = 0; i < residents.Count && !Covering; i++)
                if (residents[i] is { IsDestroyed: false, ActiveInHierarchy: true } resident) Covering = Behind(resident, area, camera);
        }
        var target = Covering ? fadedAlpha : 1f;
        var step = fadeSeconds > 0f ? World.Clock.UnscaledDeltaTime / fadeSeconds : 1f;
        var alpha = group.Alpha < target ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
        if (alpha != group.Alpha) group.Alpha = alpha;
    }

    private bool Behind(SceneObject character, PixelRect area, Camera camera)
    {
        var feet = character.Transform.Position;
        foreach (var h in heights)
            if (camera.WorldToScreen(feet + new Vector3(0f, h, 0f), World.Screen, out var pixel) && area.Contains(pixel)) return true;
        return false;
    }
}
