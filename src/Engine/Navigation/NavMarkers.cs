using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Marks a floor: the top face of this object's <see cref="Physics.BoxCollider"/>, or else of its
/// box or plane <see cref="Rendering.ShapeRenderer"/>, is walkable. Enabling or disabling a floor
/// (switching its building on or off) asks the navigation surface to bake again.
/// </summary>
public sealed class NavWalkable : Component
{
    protected internal override void OnEnabled() => World.GetSystem<NavigationSystem>().RequestBake();

    protected internal override void OnDisabled() => World.FindSystem<NavigationSystem>()?.RequestBake();
}

/// <summary>
/// Keeps the solid colliders of this object and its descendants out of the navigation bake: door
/// leaves, which open for whoever walks through, and moving bodies such as the player's.
/// </summary>
public sealed class NavIgnore : Component
{
}
