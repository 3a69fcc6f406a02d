using System.Diagnostics.CodeAnalysis;

namespace Game.Interaction;

/// <summary>
/// A door of one or two leaves that swing by tweening their local rotation. The player toggles it
/// through the interact button; the NPC (tag "Enemy") opens it by walking into its volume and
/// closes it by walking out. A locked door refuses to open but can still close. The door plays its
/// own sounds.
/// <para>
/// The player is never pushed or shut in by a leaf: a leaf that would open onto him opens to the
/// other side of the doorway, and a leaf whose swing would pass through him, or that came to rest
/// where he is, lets him through until he is clear of it.
/// </para>
/// </summary>
public sealed class DoorManual : Interactables, ITriggerReceiver
{
    /// <summary>On <see cref="flipLevels"/> the left leaf opens the other way.</summary>
    public bool IsLevel4Door;

    /// <summary>The levels on which a door with <see cref="IsLevel4Door"/> opens its left leaf the other way.</summary>
    public List<int> flipLevels = new() { 3, 5 };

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

    /// <summary>The door's own source for its sounds; without one it moves silently.</summary>
    public AudioSource? audioSource;

    public AudioClip? openSound;
    public AudioClip? closeSound;

    private DoorLeaf? left;
    private DoorLeaf? right;

    // The player's body while it is inside the door's volume, which reaches past both leaves' swing.
    private CapsuleCollider? player;

    private Action? interact;

    protected override void OnCreate() => interact = OnInteraction;

    protected override void OnStart()
    {
        if (doorL.Exists()) doorLClosingValue = doorL.Transform.LocalEulerAngles;
        if (doorR.Exists()) doorRClosingValue = doorR.Transform.LocalEulerAngles;
        if (IsLevel4Door && flipLevels.Contains(Constant.currentLevel))
            doorLOpeningValue.Y = -doorLOpeningValue.Y;
        // The leaves' shut angles are known only now.
        left = right = null;
    }

    protected override void OnUpdate()
    {
        KeepOutOfThePlayer(Left);
        KeepOutOfThePlayer(Right);
    }

    /// <summary>Toggles the door; a locked door ignores the player.</summary>
    public override void OnInteraction()
    {
        if (isLocked) return;
        if (isOpen) CloseDoor();
        else OpenDoor();
    }

    /// <summary>The interact button toggles it while the player is in range; a locked door's button takes the press but stays dead.</summary>
    public override void BindTo(InteractionHandler hand)
    {
        if (hand.InteractButton is not { } button) return;
        hand.hud!.pCurrDoor = this;
        hand.Offer(button, interact!, null, pressable: !isLocked);
    }

    public override void UnbindFrom(InteractionHandler hand) => hand.UnBindDoorInteraction();

    public void OpenDoor()
    {
        if (isLocked) return;
        isOpen = true;
        Logger.Log($"{Name} opens.");
        var (leafL, leafR) = (Left, Right);
        var (toL, toR) = (doorLOpeningValue, doorROpeningValue);
        if (PlayerAt(out var body) && OpensOnto(leafL, toL, leafR, toR, body))
        {
            // Every leaf to the far side from him, so a double door still opens as one.
            var feet = body.Transform.Position;
            if (leafL != null) toL = leafL.AwayFrom(toL, feet);
            if (leafR != null) toR = leafR.AwayFrom(toR, feet);
        }
        Swing(leafL, toL, doorOpenTime);
        Swing(leafR, toR, doorOpenTime);
        Play(openSound);
    }

    /// <summary>Closes the door, locked or not.</summary>
    public void CloseDoor()
    {
        isOpen = false;
        Logger.Log($"{Name} closes.");
        Swing(Left, doorLClosingValue, doorCloseTime);
        Swing(Right, doorRClosingValue, doorCloseTime);
        Play(closeSound);
    }

    public void OnTriggerEntered(Collider other)
    {
        if (other.Tag == Constant.TAG.ENEMY) OpenDoor();
        else if (other.Tag == Constant.TAG.PLAYER && other is CapsuleCollider body) player = body;
    }

    public void OnTriggerExited(Collider other)
    {
        if (other.Tag == Constant.TAG.ENEMY) CloseDoor();
        else if (other == player) player = null;
    }

    private DoorLeaf? Left => left = Track(left, doorL, doorLClosingValue);
    private DoorLeaf? Right => right = Track(right, doorR, doorRClosingValue);

    private static DoorLeaf? Track(DoorLeaf? leaf, SceneObject? obj, Vector3 closed)
    {
        if (!obj.Exists()) return null;
        return leaf != null && leaf.Object == obj ? leaf : new DoorLeaf(obj, closed);
    }

    /// <summary>Whether either leaf, sent to its angles, would swing through the player's body.</summary>
    private static bool OpensOnto(DoorLeaf? leafL, Vector3 toL, DoorLeaf? leafR, Vector3 toR, CapsuleCollider body)
    {
        var feet = body.Transform.Position;
        return (leafL != null && leafL.Meets(toL, feet, body.Radius)) || (leafR != null && leafR.Meets(toR, feet, body.Radius));
    }

    private void Swing(DoorLeaf? leaf, Vector3 angles, float time)
    {
        if (leaf == null) return;
        leaf.Heading = angles;
        // A new tween starts from where the leaf is, so a half-open door swings back from there.
        Tween.RotateTo(leaf.Object, new TweenArgs
        {
            { Constant.PRIMITIVES.ROTATION, angles },
            { Constant.PRIMITIVES.TIME, time },
            { "islocal", true },
        });
        KeepOutOfThePlayer(leaf);
    }

    /// <summary>
    /// A swinging leaf lets the player through while its swing would pass through him; one that
    /// came to rest in him lets him out. Otherwise it stops him as a wall does. It blocks the
    /// resident's sight all the while.
    /// </summary>
    private void KeepOutOfThePlayer(DoorLeaf? leaf)
    {
        if (leaf?.Body == null) return;
        Transform? through = null;
        if (PlayerAt(out var body))
        {
            var feet = body.Transform.Position;
            // Sent where it already stands (the resident walking into an open door), a leaf is at rest.
            var passable = Tween.IsTweening(leaf.Object) && leaf.Turning
                ? leaf.InTheWay(feet, body.Radius)
                : leaf.Body.LetsThrough != null && leaf.Touches(feet, body.Radius);
            if (passable) through = body.Transform;
        }
        if (leaf.Body.LetsThrough != through) leaf.Body.LetsThrough = through;
    }

    private bool PlayerAt([NotNullWhen(true)] out CapsuleCollider? body)
    {
        body = player.Exists() && player.IsActiveAndEnabled ? player : null;
        return body != null;
    }

    private void Play(AudioClip? clip)
    {
        if (clip == null || !audioSource.Exists() || !audioSource.IsActiveAndEnabled) return;
        // The player's sound switch reaches the door through its source's mixer group, as it does the steps and the voices.
        audioSource.Clip = clip;
        audioSource.Play();
    }
}
