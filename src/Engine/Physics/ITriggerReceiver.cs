namespace Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about trigger overlaps of the colliders on their
/// own object. Called during the physics step, after bodies moved, on enabled components only.
/// A pair of colliders on the same object never reports.
/// </summary>
public interface ITriggerReceiver
{
    /// <summary>An overlap with <paramref name="other"/> began (or began again after a disable or deactivation).</summary>
    void OnTriggerEntered(Collider other);

    /// <summary>
    /// An overlap with <paramref name="other"/> ended because one of them moved or stopped being a
    /// trigger; never when one was disabled, deactivated or destroyed.
    /// </summary>
    void OnTriggerExited(Collider other);
}
