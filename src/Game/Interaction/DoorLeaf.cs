namespace Game.Interaction;

/// <summary>
/// One leaf of a <see cref="DoorManual"/> on its hinge (the leaf object's origin): whether its
/// swing from where it stands to where it is heading would pass through a body, and which way to
/// open so that it does not. The leaf reaches from its hinge along its local x, to the
/// side its box collider lies on.
/// </summary>
internal sealed class DoorLeaf
{
    /// <summary>Metres kept between a swinging leaf and a body before the leaf lets the body through.</summary>
    public const float Margin = 0.06f;

    private readonly Vector3 along;
    private readonly float length;

    public DoorLeaf(SceneObject leaf, Vector3 closed)
    {
        Object = leaf;
        Closed = closed;
        Heading = closed;
        Body = leaf.GetComponent<BoxCollider>();
        length = Body != null ? MathF.Abs(Body.Center.X) + Body.Size.X * 0.5f : 1f;
        along = new Vector3(Body != null && Body.Center.X < 0f ? -1f : 1f, 0f, 0f);
    }

    public SceneObject Object { get; }

    /// <summary>The solid box that stops the player, when the leaf has one.</summary>
    public BoxCollider? Body { get; }

    /// <summary>Local Euler angles of the shut leaf.</summary>
    public Vector3 Closed { get; }

    /// <summary>Where the leaf was last sent.</summary>
    public Vector3 Heading { get; set; }

    /// <summary>Whether the leaf still has some way to turn before it stands at <see cref="Heading"/>.</summary>
    public bool Turning => Angles.AngleBetween(Object.Transform.LocalRotation, Angles.FromEuler(Heading)) > 0.5f;

    /// <summary>The angles that open the leaf as far as <paramref name="open"/> does, to the other side of the doorway.</summary>
    public Vector3 Mirror(Vector3 open) => new(
        Closed.X - Angles.DeltaAngle(Closed.X, open.X),
        Closed.Y - Angles.DeltaAngle(Closed.Y, open.Y),
        Closed.Z - Angles.DeltaAngle(Closed.Z, open.Z));

    /// <summary><paramref name="open"/>, or its <see cref="Mirror"/> when that opens the leaf on the side of the doorway away from <paramref name="point"/>.</summary>
    public Vector3 AwayFrom(Vector3 open, Vector3 point)
    {
        var normal = Normal;
        var side = Vector2.Dot(new Vector2(point.X, point.Z) - HingeFlat, normal);
        var d = Vector3.Transform(along, ParentRotation * Angles.FromEuler(open));
        return Vector2.Dot(new Vector2(d.X, d.Z), normal) * side > 0f ? Mirror(open) : open;
    }

    /// <summary>Whether the leaf turning from where it stands to <paramref name="target"/> would meet a body of <paramref name="radius"/> at <paramref name="feet"/>.</summary>
    public bool Meets(Vector3 target, Vector3 feet, float radius) => Sweeps(feet, radius, target);

    /// <summary>Whether the leaf where it stands comes within <paramref name="radius"/> and the margin of a body standing at <paramref name="feet"/>.</summary>
    public bool Touches(Vector3 feet, float radius) => Sweeps(feet, radius, null);

    /// <summary>
    /// Whether the leaf, turning about its hinge from where it stands to <see cref="Heading"/>,
    /// would come within <paramref name="radius"/> and the margin of a body standing at <paramref name="feet"/>.
    /// </summary>
    public bool InTheWay(Vector3 feet, float radius) => Sweeps(feet, radius, Heading);

    /// <summary>Whether the leaf turning from where it stands to <paramref name="target"/> (or standing, without one) meets the body.</summary>
    private bool Sweeps(Vector3 feet, float radius, Vector3? target)
    {
        var toBody = new Vector2(feet.X, feet.Z) - HingeFlat;
        var distance = toBody.Length();
        var r = radius + Margin;
        if (distance > length + r) return false;
        if (distance <= r) return true;

        var now = Heading2D(Object.Transform.Rotation);
        var sweep = target is { } to ? Wrap(Heading2D(ParentRotation * Angles.FromEuler(to)) - now) : 0f;
        var ahead = MathF.Asin(Math.Clamp(r / distance, 0f, 1f));
        // Behind the leaf only a body it has already pushed into counts: one that follows a leaf swinging away is not in its way.
        var behind = MathF.Asin(Math.Clamp((radius - Margin) / distance, 0f, 1f));
        // Where the body stands along the swing, from the leaf as it is now: inside the swing, widened by the body, is in the way.
        var at = Wrap(MathF.Atan2(toBody.Y, toBody.X) - now);
        if (sweep < 0f)
        {
            sweep = -sweep;
            at = -at;
        }
        return at > -behind && at <= sweep + ahead;
    }

    /// <summary>Across the doorway: perpendicular to the shut leaf, on the ground.</summary>
    private Vector2 Normal
    {
        get
        {
            var shut = Vector3.Transform(along, ParentRotation * Angles.FromEuler(Closed));
            return new Vector2(-shut.Z, shut.X);
        }
    }

    private Vector2 HingeFlat => new(Object.Transform.Position.X, Object.Transform.Position.Z);

    private Quaternion ParentRotation => Object.Transform.Parent != null ? Object.Transform.Parent.Rotation : Quaternion.Identity;

    private float Heading2D(Quaternion rotation)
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
}
