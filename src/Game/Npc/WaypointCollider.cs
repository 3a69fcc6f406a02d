namespace Game.Npc;

/// <summary>A player-guide marker: when the player reaches it, it hides itself and shows the next marker of its chain.</summary>
public sealed class WaypointCollider : Component, ITriggerReceiver
{
    // Guide markers are placed by hand in the levels and compare the plain tag text, not the game's tag table.
    private const string PlayerTag = "Player";

    /// <summary>The marker to show after this one; none on the last marker of a chain.</summary>
    public SceneObject? nextWaypoint;

    public void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag)) return;
        SceneObject.SetActive(false);
        if (nextWaypoint.Exists()) nextWaypoint.SetActive(true);
    }

    public void OnTriggerExited(Collider other)
    {
    }
}
