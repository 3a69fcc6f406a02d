namespace Game.Stealth;

/// <summary>
/// On the HUD: "E  Open", "E  Close", "E  Take" or "F  Place" over the object that the interact or
/// place button works right now, so that the player knows where to stand. It reads the buttons and
/// what the player's interaction range overlaps; it binds nothing itself.
/// </summary>
public sealed class InteractionPrompt : Component
{
    /// <summary>The player's interaction range (the volume that binds the buttons).</summary>
    public Collider? range;

    /// <summary>The prompt's text.</summary>
    public Text? label;

    /// <summary>What shows and hides with the prompt (its backing and the text), a child of this object so that hiding it keeps this one running; the text's own object when unset.</summary>
    public SceneObject? bubble;

    public string openText = "E  Open";
    public string closeText = "E  Close";
    public string takeText = "E  Take";
    public string placeText = "F  Place";

    /// <summary>Metres above a door's floor and above an item, where the prompt stands.</summary>
    public float doorHeight = 1.7f;
    public float itemHeight = 0.45f;

    private readonly List<Collider> overlapping = new(16);
    private UIRect? rect;
    private PlayerHiding? hiding;

    /// <summary>The object the prompt stands over; null while it is hidden.</summary>
    public Interactables? Target { get; private set; }

    protected override void OnLateUpdate()
    {
        rect ??= GetComponent<UIRect>();
        Target = null;
        var text = Choose(out var target);
        var show = false;
        if (target != null && rect != null && label.Exists())
        {
            var height = target is DoorManual ? doorHeight : itemHeight;
            WorldAnchor.Place(rect, target.Transform.Position + new Vector3(0f, height, 0f));
            label.Content = text;
            Target = target;
            show = true;
        }
        var shown = bubble.Exists() ? bubble : label.Exists() ? label.SceneObject : null;
        if (shown != null && shown.ActiveSelf != show) shown.SetActive(show);
    }

    private string Choose(out Interactables? target)
    {
        target = null;
        var game = GameManager.Instance;
        var hud = game.Exists() ? game.mhud : null;
        if (!hud.Exists() || !range.Exists() || !range.IsActiveAndEnabled) return "";
        // A hidden player works nothing from his hiding place.
        hiding ??= range.GetComponentInParent<PlayerHiding>();
        if (hiding.Exists() && hiding.IsHidden) return "";
        Gather();
        var place = hud.placerBtn;
        if (place.Exists() && place.IsInteractable && place.SceneObject.ActiveInHierarchy)
        {
            target = Nearest<Placer>();
            if (target != null) return placeText;
        }
        var interact = hud.InteractionBtn;
        if (!interact.Exists() || !interact.IsInteractable || !interact.SceneObject.ActiveInHierarchy) return "";
        // The door the button was bound to last is the one it works, if the player is still at it.
        var door = hud.pCurrDoor;
        if (door.Exists() && InRange(door))
        {
            target = door;
            return door.isOpen ? closeText : openText;
        }
        target = Nearest<Collectables>();
        return target != null ? takeText : "";
    }

    private T? Nearest<T>() where T : Interactables
    {
        var centre = range!.WorldBounds.Center;
        T? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < overlapping.Count; i++)
        {
            var found = overlapping[i].SceneObject.GetComponent<T>();
            if (found == null || !found.IsActiveAndEnabled) continue;
            var d = Vector3.DistanceSquared(found.Transform.Position, centre);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = found;
        }
        return best;
    }

    private bool InRange(Interactables item)
    {
        for (var i = 0; i < overlapping.Count; i++)
            if (overlapping[i].SceneObject == item.SceneObject) return true;
        return false;
    }

    private void Gather()
    {
        overlapping.Clear();
        var bounds = range!.WorldBounds;
        var radius = range is SphereCollider sphere ? sphere.WorldRadius : bounds.Extents.Length();
        World.GetSystem<PhysicsWorld>().OverlapSphere(bounds.Center, radius, overlapping, includeTriggers: true);
    }
}
