namespace Game.Interaction;

/// <summary>
/// A door of one or two leaves that swing by tweening their local rotation. The player toggles it
/// through the interact button; the NPC (tag "Enemy") opens it by walking into its volume and
/// closes it by walking out. A locked door refuses to open but can still close.
/// </summary>
public sealed class DoorManual : Interactables, ITriggerReceiver
{
    public bool IsLevel4Door;
    public bool isInteractable = true;
    public bool once;
    public bool isTotallyClosed;
    public bool canOpenByQuellan = true;

    /// <summary>Seconds of the opening tween.</summary>
    public float doorOpenTime = 2f;

    /// <summary>Seconds of the closing tween.</summary>
    public float doorCloseTime = 2f;

    /// <summary>The door was last opened, not closed.</summary>
    public bool isOpen;

    /// <summary>Set by a <see cref="DoorLock"/>: the door refuses to open.</summary>
    public bool isLocked;

    public SceneObject? doorL;
    public SceneObject? doorR;

    /// <summary>Local Euler angles of the open leaves, in degrees.</summary>
    public Vector3 doorLOpeningValue;
    public Vector3 doorROpeningValue;

    /// <summary>Local Euler angles of the closed leaves, taken at start: doors are authored closed.</summary>
    public Vector3 doorLClosingValue;
    public Vector3 doorRClosingValue;

    public Collider? otherSide;

    protected override void OnStart()
    {
        if (doorL.Exists()) doorLClosingValue = doorL.Transform.LocalEulerAngles;
        if (doorR.Exists()) doorRClosingValue = doorR.Transform.LocalEulerAngles;
        // On these levels the left leaf of such a door has to swing to the other side.
        if ((Constant.currentLevel == 3 || Constant.currentLevel == 5) && IsLevel4Door)
            doorLOpeningValue.Y = -doorLOpeningValue.Y;
    }

    /// <summary>Toggles the door; a locked door ignores the player.</summary>
    public override void OnInteraction()
    {
        if (isLocked) return;
        if (isOpen) CloseDoor();
        else OpenDoor();
    }

    public void OpenDoor()
    {
        if (isLocked) return;
        isOpen = true;
        Logger.Log($"{Name} opens.");
        Swing(doorL, doorLOpeningValue, doorOpenTime);
        Swing(doorR, doorROpeningValue, doorOpenTime);
        if (SoundManager.instance.Exists()) SoundManager.instance.PlaySound(SoundManager.SoundEfect.OPEN_DOOR);
    }

    /// <summary>Closes the door, locked or not.</summary>
    public void CloseDoor()
    {
        isOpen = false;
        Swing(doorL, doorLClosingValue, doorCloseTime);
        Swing(doorR, doorRClosingValue, doorCloseTime);
        if (SoundManager.instance.Exists()) SoundManager.instance.PlaySound(SoundManager.SoundEfect.CLOSE_DOOR);
    }

    public void OnTriggerEntered(Collider other)
    {
        if (other.Tag == Constant.TAG.ENEMY) OpenDoor();
    }

    public void OnTriggerExited(Collider other)
    {
        if (other.Tag == Constant.TAG.ENEMY) CloseDoor();
    }

    private static void Swing(SceneObject? leaf, Vector3 angles, float time)
    {
        if (!leaf.Exists()) return;
        // A new tween starts from where the leaf is, so a half-open door swings back from there.
        Tween.RotateTo(leaf, new TweenArgs
        {
            { Constant.PRIMITIVES.ROTATION, angles },
            { Constant.PRIMITIVES.TIME, time },
            { "islocal", true },
        });
    }
}
