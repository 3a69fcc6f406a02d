using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// A body that moves about and that agents walk round instead of through: a circle of
/// <see cref="Radius"/> on the ground around its object. Unlike the solid colliders of the bake it
/// is followed wherever it goes; an agent steps aside round it, and waits while it fills the way.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Metres from the object's position that agents keep clear of, besides their own <see cref="NavAgent.AvoidanceRadius"/>.</summary>
    public float Radius = 0.3f;

    protected internal override void OnCreate()
    {
        if (!(Radius >= 0f)) throw new InvalidOperationException($"NavObstacle on '{Name}': Radius must be 0 or more, not {Radius}.");
    }

    protected internal override void OnEnabled() => World.GetSystem<NavigationSystem>().Register(this);

    protected internal override void OnDisabled() => World.FindSystem<NavigationSystem>()?.Unregister(this);
}
