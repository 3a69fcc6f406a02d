namespace Game.Interaction;

/// <summary>
/// One leaf of a <see cref="DoorManual"/> on its hinge (the leaf object's origin): which side of
/// the doorway an angle swings it to, and whether its swing from where it stands to where it is
/// heading would pass through a body. The leaf reaches from its hinge along its local x, to the
/// side its box collider lies on.
/// </summary>
internal sealed class DoorLeaf
{
    /// <summary>Metres kept between a swinging leaf and a body before the leaf stops being solid.</summary>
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

    /// <summary>
    /// <paramref name="open"/>, or its mirror through the doorway when that swings the leaf to the
    /// side of the doorway away from <paramref name="body"/>: a leaf never opens onto whoever stands at it.
    /// </summary>
    public Vector3 AwayFrom(Vector3 open, Vector3 body)
    {
        var bodySide = SideOf(body);
        if (MathF.Abs(bodySide) < 0.05f) return open;
        var tip = Tip(open) - HingeFlat;
        if (Vector2.Dot(tip, Normal) * bodySide <= 0f) return open;
        return new Vector3(
            Closed.X - Angles.DeltaAngle(Closed.X, open.X),
            Closed.Y - Angles.DeltaAngle(Closed.Y, open.Y),
            Closed.Z - Angles.DeltaAngle(Closed.Z, open.Z));
    }

    /// <summary>Whether the leaf where it stands comes within <paramref name="radius"/> and the margin of a body standing at <paramref name="feet"/>.</summary>
    public bool Touches(Vector3 feet, float radius) => Sweeps(feet, radius, toHeading: false);

    /// <summary>
    /// Whether the leaf, turning about its hinge from where it stands to <see cref="Heading"/>,
    /// would come within <paramref name="radius"/> and the margin of a body standing at <paramref name="feet"/>.
    /// </summary>
    public bool InTheWay(Vector3 feet, float radius) => Sweeps(feet, radius, toHeading: true);

    private bool Sweeps(Vector3 feet, float radius, bool toHeading)
    {
        var toBody = new Vector2(feet.X, feet.Z) - HingeFlat;
        var distance = toBody.Length();
        var r = radius + Margin;
        if (distance > length + r) return false;
        if (distance <= r) return true;

        var now = Heading2D(Object.Transform.Rotation);
        var sweep = toHeading ? Wrap(Heading2D(ParentRotation * Angles.FromEuler(Heading)) - now) : 0f;
        var halfWidth = MathF.Asin(Math.Clamp(r / distance, 0f, 1f));
        // Where the body stands along the swing, from the leaf as it is now: inside the swing, widened by the body, is in the way.
        var at = Wrap(MathF.Atan2(toBody.Y, toBody.X) - now);
        if (sweep < 0f)
        {
            sweep = -sweep;
            at = -at;
        }
        return at >= -halfWidth && at <= sweep + halfWidth;
    }

    private Vector2 HingeFlat => new(Object.Transform.Position.X, Object.Transform.Position.Z);

    private Quaternion ParentRotation => Object.Transform.Parent != null ? Object.Transform.Parent.Rotation : Quaternion.Identity;

    /// <summary>Across the doorway: perpendicular to the shut leaf, on the ground.</summary>
    private Vector2 Normal
    {
        get
        {
            var shut = Vector3.Transform(along, ParentRotation * Angles.FromEuler(Closed));
            return Vector2.Normalize(new Vector2(-shut.Z, shut.X));
        }
    }

    /// <summary>How far <paramref name="point"/> stands off the shut leaf's line, and on which side (the sign).</summary>
    private float SideOf(Vector3 point) => Vector2.Dot(new Vector2(point.X, point.Z) - HingeFlat, Normal);

    private Vector2 Tip(Vector3 angles)
    {
        var d = Vector3.Transform(along, ParentRotation * Angles.FromEuler(angles));
        return HingeFlat + new Vector2(d.X, d.Z) * length;
    }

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
