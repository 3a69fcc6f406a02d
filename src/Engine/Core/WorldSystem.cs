namespace Engine.Core;

/// <summary>
/// A piece of the engine that lives beside the components of a world (physics, navigation,
/// tweens, animators, audio, UI) and takes part in the frame at fixed places:
/// <see cref="FixedStep"/> during the physics phase, <see cref="PreUpdate"/> before component
/// updates, <see cref="LateUpdate"/> in the late phase in ascending <see cref="Order"/>.
/// Created on first use by <see cref="World.GetSystem{T}"/>.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Place in the late phase: tweens 100, navigation 200, animators 300, audio 400.</summary>
    public virtual int Order => 0;

    /// <summary>Called once when the system joins its world.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>One 50 Hz physics step of <paramref name="dt"/> scaled seconds; none while time is frozen.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After physics and before component updates: where input becomes UI events.</summary>
    protected internal virtual void PreUpdate() { }

    /// <summary>After routines and late component updates, before drawing.</summary>
    protected internal virtual void LateUpdate() { }
}
