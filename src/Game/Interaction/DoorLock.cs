namespace Game.Interaction;

/// <summary>
/// A trigger volume over a door that locks it as soon as the door's collider (tag "Door") is
/// inside; level content unlocks it through <see cref="UnlockDoor"/>.
/// </summary>
public sealed class DoorLock : Component, ITriggerReceiver
{
    private DoorManual? doorManual;

    public void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Constant.TAG.DOOR) return;
        var door = other.SceneObject.GetComponent<DoorManual>();
        if (door == null) return;
        doorManual = door;
        door.isLocked = true;
    }

    /// <summary>Unlocks the door this lock holds. A player already in its range must leave and re-enter before the button can be pressed.</summary>
    public void UnlockDoor()
    {
        if (doorManual.Exists()) doorManual.isLocked = false;
        else Logger.LogWarning($"{Name}: UnlockDoor before any door was inside the lock.");
    }

    void ITriggerReceiver.OnTriggerExited(Collider other)
    {
    }
}
