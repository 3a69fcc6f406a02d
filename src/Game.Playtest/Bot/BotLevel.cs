using Engine.Input;

namespace Game.Playtest.Bot;

/// <summary>What walking into a target does for the level, and so what the bot does there.</summary>
public enum BotTargetKind
{
    /// <summary>An item to pick up: walk into it, then press the interact button.</summary>
    Collect,

    /// <summary>A place for a held item: walk into it, then press the place button.</summary>
    Place,

    /// <summary>A volume that does its work when the player walks into it.</summary>
    Visit,
}

/// <summary>
/// One thing the bot could do next, as the level shows it right now. A <see cref="Lure"/> is no
/// step of the level: walking into it only calls the resident somewhere (a radio, a call button).
/// </summary>
public readonly record struct BotTarget(BotTargetKind Kind, Component Source, Bounds Volume, bool Lure = false);

/// <summary>A door as the bot sees it: its volume, whether it is open, whether it refuses to open.</summary>
public readonly record struct BotDoor(Component Source, Bounds Volume, bool IsOpen, bool IsLocked);

/// <summary>An on-screen button the bot can press, by its bound key or by clicking it.</summary>
public readonly record struct BotButton(bool Pressable, Key Key, Vector2 WindowPoint, bool HasWindowPoint);

/// <summary>What the marker over the resident's head says.</summary>
public enum BotAlarm
{
    /// <summary>No marker: she has not noticed anything.</summary>
    Calm,

    /// <summary>"?": she has noticed something.</summary>
    Suspicious,

    /// <summary>"!": she is after the player.</summary>
    Chasing,

    /// <summary>"?" while she looks for the player where she lost him.</summary>
    Searching,
}

/// <summary>
/// The resident as a player watching her sees her: where she stands, the way she looks, how far
/// and wide her eyes reach, her marker, and, while she walks her day, the stop she is making for
/// and the way she will look there (<see cref="HasStop"/>), as a player who has watched her knows,
/// and whether she is looking about her (<see cref="EyesOpen"/>) or busy with something.
/// </summary>
public readonly record struct BotWatcher(Vector3 Position, Vector3 Eye, Vector3 Look, float SightAngle, float SightRange, float HearingRange, BotAlarm Alarm,
    bool HasStop = false, Vector3 Stop = default, Vector3 StopLook = default, bool EyesOpen = true);

/// <summary>How the level stands for the bot.</summary>
public enum BotOutcome
{
    /// <summary>Not yet playable (loading, or the player is not placed yet).</summary>
    Waiting,
    Playing,
    Won,
    Failed,
}

/// <summary>
/// The bot's eyes: what a player would see of the running level, read from the level's live
/// objects each time the bot asks. It never acts on the game; only <see cref="BotInput"/> does.
/// </summary>
public interface IBotLevel
{
    BotOutcome Outcome { get; }

    /// <summary>Why the level failed, when <see cref="Outcome"/> is <see cref="BotOutcome.Failed"/>.</summary>
    string FailReason { get; }

    /// <summary>Game seconds the level's own clock has counted, for levels that keep one; the run reports this time.</summary>
    double? LevelClock => null;

    /// <summary>The player's character; null while there is none in play.</summary>
    Transform? Player { get; }

    /// <summary>The world box of the player's body, which walks into step volumes.</summary>
    Bounds PlayerBody { get; }

    /// <summary>The world box of the player's interaction range, which binds the HUD buttons.</summary>
    Bounds PlayerReach { get; }

    /// <summary>The direction the move stick's forward walks in (the camera's forward on the ground).</summary>
    Vector3 MoveForward { get; }

    /// <summary>Adds the targets the player can act on now; the list is cleared first.</summary>
    void GatherTargets(List<BotTarget> targets);

    /// <summary>Adds the level's doors on active objects; the list is cleared first.</summary>
    void GatherDoors(List<BotDoor> doors);

    BotButton InteractButton { get; }
    BotButton PlaceButton { get; }

    /// <summary>The button that closes a panel that stopped the game (a tutorial prompt); not pressable when none is up.</summary>
    BotButton DismissButton { get; }

    /// <summary>The door the interact button works, as its prompt shows; null when it works none or the level cannot tell.</summary>
    Component? BoundDoor => null;

    /// <summary>The level's resident, when it has one who watches.</summary>
    bool TryGetWatcher(out BotWatcher watcher)
    {
        watcher = default;
        return false;
    }

    /// <summary>The hide button (H), pressable inside a hiding place.</summary>
    BotButton HideButton => default;

    /// <summary>The player is in a hiding place, out of sight.</summary>
    bool PlayerHidden => false;

    /// <summary>Adds the hiding places' volumes; the list is cleared first.</summary>
    void GatherHidingPlaces(List<Bounds> places) => places.Clear();

    /// <summary>How many times the resident has spotted the player in this level; -1 for a level without one.</summary>
    int TimesSpotted => -1;
}
