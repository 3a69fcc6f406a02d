namespace Game.Stealth;

/// <summary>
/// Keeps swinging door leaves out of the player: a leaf whose swing from where it stands to where
/// its door sends it would pass through the player's body holds still, and swings on once he is out
/// of its way. So a leaf never shoves the player (through a wall, at worst), and the resident
/// walking into a door's volume does not swing it open onto him. It holds the doors' own tweens; what
/// the doors do and when is theirs.
/// </summary>
public sealed class DoorLeafGuard : Component
{
    /// <summary>Metres kept between a swinging leaf and the player's body.</summary>
    public float margin = 0.12f;

    /// <summary>The player's body radius when his character has no capsule.</summary>
    public float playerRadius = 0.3f;

    private const float RescanSeconds = 1f;

    private readonly List<DoorManual> doors = new(16);
    private readonly List<Leaf> leaves = new(32);
    private double nextScan;
    private SceneObject? player;
    private CapsuleCollider? body;

    /// <summary>Leaves held still right now, for tests and the HUD.</summary>
    public int HeldLeaves { get; private set; }

    protected override void OnUpdate()
    {
        if (World.Clock.Time >= nextScan) Scan();
        FindPlayer();
        HeldLeaves = 0;
        for (var i = 0; i < leaves.Count; i++)
        {
            var leaf = leaves[i];
            if (!leaf.Door.Exists() || !leaf.Object.Exists() || !leaf.Object.ActiveInHierarchy) continue;
            var target = leaf.Target;
            var inTheWay = player.Exists() && player.ActiveInHierarchy && SweepsThrough(leaf, target, player.Transform.Position);
            if (inTheWay)
            {
                // Its door may have sent it again meanwhile (the resident came back): it still waits.
                if (Tween.IsTweening(leaf.Object)) Tween.Stop(leaf.Object);
                leaf.Held = !AtAngles(leaf.Object, target);
            }
            else if (leaf.Held)
            {
                leaf.Held = false;
                SwingOn(leaf, target);
            }
            if (leaf.Held) HeldLeaves++;
            leaves[i] = leaf;
        }
    }

    /// <summary>Swings a leaf that was held on to where its door wants it, in the time its door takes for the rest of the way.</summary>
    private static void SwingOn(in Leaf leaf, Vector3 target)
    {
        var open = leaf.Door.isOpen;
        var full = open ? leaf.Door.doorOpenTime : leaf.Door.doorCloseTime;
        var left = Quaternion.Dot(leaf.Object.Transform.LocalRotation, Angles.FromEuler(target));
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(left), 0f, 1f)) * Angles.Rad2Deg;
        var time = MathF.Max(0.2f, full * Math.Clamp(angle / 90f, 0f, 1f));
        Tween.RotateTo(leaf.Object, new TweenArgs
        {
            { Constant.PRIMITIVES.ROTATION, target },
            { Constant.PRIMITIVES.TIME, time },
            { "islocal", true },
        });
    }

    /// <summary>Whether the leaf, turning about its hinge from where it stands to <paramref name="target"/>, would pass through a body at <paramref name="feet"/>.</summary>
    private bool SweepsThrough(in Leaf leaf, Vector3 target, Vector3 feet)
    {
        var t = leaf.Object.Transform;
        var hinge = new Vector2(t.Position.X, t.Position.Z);
        var toBody = new Vector2(feet.X, feet.Z) - hinge;
        var distance = toBody.Length();
        var r = (body.Exists() ? body.Radius : playerRadius) + margin;
        if (distance > leaf.Length + r) return false;
        if (distance <= r) return true;

        var parent = t.Parent != null ? t.Parent.Rotation : Quaternion.Identity;
        var now = Heading(t.Rotation, leaf.Along);
        var then = Heading(parent * Angles.FromEuler(target), leaf.Along);
        var sweep = Wrap(then - now);
        var body2 = MathF.Atan2(toBody.Y, toBody.X);
        var halfWidth = MathF.Asin(Math.Clamp(r / distance, 0f, 1f));
        // Where the body stands along the swing, from the leaf as it is now: inside the swing (widened by the body) means in the way.
        var at = Wrap(body2 - now);
        if (sweep < 0f)
        {
            sweep = -sweep;
            at = -at;
        }
        return at >= -halfWidth && at <= sweep + halfWidth;
    }

    private static float Heading(Quaternion rotation, Vector3 along)
    {
        var d = Vector3.Transform(along, rotation);
        return MathF.Atan2(d.Z, d.X);
    }

    private static float Wrap(float radians)
    {
        while (radians > MathF.PI) radians -= MathF.Tau;
        while (radians < -MathF.PI) radians += MathF.Tau;
        return radians;
    }

    private static bool AtAngles(SceneObject leaf, Vector3 target) =>
        MathF.Abs(Quaternion.Dot(leaf.Transform.LocalRotation, Angles.FromEuler(target))) > 0.99995f;

    private void Scan()
    {
        nextScan = World.Clock.Time + RescanSeconds;
        doors.Clear();
        World.Objects.FindComponents(doors);
        // Leaves already known keep their state; new doors are added, gone ones dropped.
        for (var i = leaves.Count - 1; i >= 0; i--)
            if (!leaves[i].Door.Exists()) leaves.RemoveAt(i);
        for (var i = 0; i < doors.Count; i++)
        {
            AddLeaf(doors[i], doors[i].doorL, left: true);
            AddLeaf(doors[i], doors[i].doorR, left: false);
        }
    }

    private void AddLeaf(DoorManual door, SceneObject? leaf, bool left)
    {
        if (!leaf.Exists()) return;
        for (var i = 0; i < leaves.Count; i++)
            if (leaves[i].Object == leaf) return;
        var box = leaf.GetComponent<BoxCollider>();
        // The leaf reaches from its hinge along its local x, to the side its box lies on.
        var reach = box != null ? MathF.Abs(box.Center.X) + box.Size.X * 0.5f : 1f;
        var side = box != null && box.Center.X < 0f ? -1f : 1f;
        leaves.Add(new Leaf(door, leaf, left, new Vector3(side, 0f, 0f), reach));
    }

    private void FindPlayer()
    {
        var levels = LevelManager.Instance;
        var found = levels.Exists() && levels.player.Exists() ? levels.player : null;
        if (found == player) return;
        player = found;
        body = player.Exists() ? player.GetComponent<CapsuleCollider>() : null;
    }

    private struct Leaf(DoorManual door, SceneObject obj, bool left, Vector3 along, float length)
    {
        public readonly DoorManual Door = door;
        public readonly SceneObject Object = obj;
        public readonly bool Left = left;
        public readonly Vector3 Along = along;
        public readonly float Length = length;
        public bool Held;

        public readonly Vector3 Target => Door.isOpen
            ? (Left ? Door.doorLOpeningValue : Door.doorROpeningValue)
            : (Left ? Door.doorLClosingValue : Door.doorRClosingValue);
    }
}
