namespace Game.Stealth;

/// <summary>
/// On a "HideCollider" volume: where a player who hides here is put. Without <see cref="hidePos"/>
/// the player hides at the volume's own position on the ground.
/// </summary>
public sealed class HidingPlace : Component
{
    /// <summary>The hiding position (and facing) inside the volume.</summary>
    public Transform? hidePos;

    /// <summary>Where a player standing at <paramref name="feet"/> hides: the hiding position, at his own height when none is set.</summary>
    public Vector3 HidePosition(Vector3 feet)
    {
        if (hidePos.Exists()) return hidePos.Position;
        var p = Transform.Position;
        return new Vector3(p.X, feet.Y, p.Z);
    }
}
