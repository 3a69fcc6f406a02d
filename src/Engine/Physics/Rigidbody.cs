using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Lets the physics step move its object. A kinematic body is moved only by the game; a dynamic
/// one falls under gravity (when <see cref="UseGravity"/>) and is pushed out of the solid
/// colliders it runs into, losing the speed that went into them. Bodies do not turn.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;

    /// <summary>Metres per second; the physics step reads and writes it.</summary>
    public Vector3 Velocity;

    /// <summary>Share of the speed lost into a contact that is also taken from sliding along it.</summary>
    public float Friction = 0.6f;

    /// <summary>True after a physics step in which the body rested on something below it.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Changes the velocity by <paramref name="impulse"/> / <see cref="Mass"/>.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!(Mass > 0f)) throw new InvalidOperationException($"Rigidbody on '{Name}' has mass {Mass}; a body needs a mass above 0.");
        Velocity += impulse / Mass;
    }

    protected internal override void OnEnabled() => World.GetSystem<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisabled() => World.GetSystem<PhysicsWorld>().RemoveBody(this);
}
