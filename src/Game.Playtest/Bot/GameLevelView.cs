/*
 * Turns the scene's objects into the plain values that PlaytestBot and its helpers decide on: an
 * outcome, bounds, buttons, doors and targets. Nothing is pushed to the bot; each read queries the
 * world at that moment. Only the player's reach collider and the watcher are remembered between
 * reads, and both are checked again before use. The list fields are scratch buffers that a call
 * clears and refills, some of them shared between members, so results go out by value or into the
 * caller's own list.
 */
using Engine.Input;
using Engine.Rendering;
using Game.Stealth;

namespace Game.Playtest.Bot;

/// <summary>
/// The running level as a player would read it: the player's character, the live interactables
/// on active objects, the HUD's interact and place buttons and its win and fail panels. It only
/// reads; every act goes through the bot's controls.
/// </summary>
public sealed class GameLevelView : IBotLevel
{
    /// <summary>
    /// Stands in when the player has no enabled collider. PlayerBody lifts its centre by half the
    /// height, 0.9, so the box runs from the player's position up to 1.8 above it.
    /// </summary>
    private static readonly Vector3 DefaultBody = new(0.6f, 1.8f, 0.6f);

    private readonly World world;
    private readonly List<Interactables> interactables = new(64);
    private readonly List<Game.Interaction.Interaction> steps = new(32);
    private readonly List<checkpoints> checkpointVolumes = new(16);
    private readonly List<Collider> colliders = new(8);
    private readonly List<HidingPlace> hidingPlaces = new(8);
    /// <summary>
    /// The player object that the reach collider was looked up for; a different player object makes
    /// PlayerReach search again.
    /// </summary>
    private SceneObject? cachedPlayer;
    private Collider? reach;
    private Watcher? watcher;

    public GameLevelView(World world) => this.world = world;

    /// <summary>
    /// The panels are read before the player, so a finished level keeps its result even if the
    /// player object is switched off. Waiting means that neither panel shows and there is no active
    /// player.
    /// </summary>
    public BotOutcome Outcome
    {
        get
        {
            var hud = Hud;
            if (hud != null)
            {
                if (hud.levelWinScreen is { ActiveInHierarchy: true }) return BotOutcome.Won;
                if (hud.levelFailScreen is { ActiveInHierarchy: true }) return BotOutcome.Failed;
            }
            return Player != null ? BotOutcome.Playing : BotOutcome.Waiting;
        }
    }

    /// <summary>
    /// Found by elimination and without checking that the level was lost, so it means something
    /// only once Outcome is Failed. A timer counts as run out only when it has stopped and has no
    /// time left.
    /// </summary>
    public string FailReason
    {
        get
        {
            var caught = world.Objects.FindComponent<CaughtScreen>();
            if (caught.Exists() && caught.Shown) return "caught by the resident";
            var timer = world.Objects.FindComponent<Game.UI.Timer>(includeInactive: true);
            return timer.Exists() && !timer.timerIsRunning && timer.timeRemaining <= 0f ? "time ran out" : "the level was failed";
        }
    }

    /// <summary>
    /// Null means that the level has no timer, which is different from a timer that has counted
    /// zero.
    /// </summary>
    public double? LevelClock
    {
        get
        {
            var timer = world.Objects.FindComponent<Game.UI.Timer>(includeInactive: true);
            return timer.Exists() ? timer.Counted : null;
        }
    }

    public Transform? Player
    {
        get
        {
            var levels = LevelManager.Instance;
            if (!levels.Exists() || !levels.currentLevel.Exists()) return null;
            var player = levels.player;
            return player is { ActiveInHierarchy: true, IsDestroyed: false } ? player.Transform : null;
        }
    }

    /// <summary>
    /// Joins the enabled colliders on the player's own object, triggers included.
    /// </summary>
    public Bounds PlayerBody
    {
        get
        {
            var player = Player;
            if (player == null) return default;
            colliders.Clear();
            player.SceneObject.GetComponents(colliders);
            // Needed because the empty starting box lies at the world's origin: joining the first
            // collider to it would stretch the body all the way there.
            var found = false;
            Bounds body = default;
            for (var i = 0; i < colliders.Count; i++)
            {
                if (!colliders[i].IsActiveAndEnabled) continue;
                body = found ? body.Encapsulate(colliders[i].WorldBounds) : colliders[i].WorldBounds;
                found = true;
            }
            return found ? body : Bounds.FromCenterSize(player.Position + new Vector3(0f, DefaultBody.Y * 0.5f, 0f), DefaultBody);
        }
    }

    public Bounds PlayerReach
    {
        get
        {
            var player = Player;
            if (player == null) return default;
            // Without a collider the search is repeated on each read, so an interaction handler
            // that appears later is still picked up.
            if (cachedPlayer != player.SceneObject || !reach.Exists())
            {
                cachedPlayer = player.SceneObject;
                var handler = player.SceneObject.GetComponentInChildren<InteractionHandler>();
                reach = handler.Exists() ? handler.GetComponent<Collider>() : null;
            }
            // A missing or disabled reach collider falls back to the body, so the bot can still
            // test what it touches.
            return reach is { IsActiveAndEnabled: true } ? reach.WorldBounds : PlayerBody;
        }
    }

    /// <summary>
    /// May point up or down; BotSteering.Axes flattens it. The fallback without a camera is the
    /// same direction Axes takes for a forward with no ground part.
    /// </summary>
    public Vector3 MoveForward
    {
        get
        {
            var camera = Camera.MainOf(world);
            return camera.Exists() ? camera.Transform.Forward : -Vector3.UnitZ;
        }
    }

    public BotButton InteractButton => ButtonOf(Hud?.InteractionBtn, Key.E);
    public BotButton PlaceButton => ButtonOf(Hud?.placerBtn, Key.F);

    public BotButton DismissButton
    {
        get
        {
            var player = Player;
            var check = player != null ? player.SceneObject.GetComponent<PlayerCheck>() : null;
            var panel = check.Exists() ? check.TutorialPanel : null;
            if (panel is not { ActiveInHierarchy: true }) return default;
            return ButtonOf(panel.GetComponentInChildren<Button>(), Key.Enter);
        }
    }

    /// <summary>
    /// Null covers both no bound door and a button that cannot be pressed. PlaytestBot takes null
    /// as no objection to pressing, and backs off only when another door is named.
    /// </summary>
    public Component? BoundDoor
    {
        get
        {
            var hud = Hud;
            return hud != null && hud.InteractionBtn is { IsInteractable: true } && hud.pCurrDoor.Exists() ? hud.pCurrDoor : null;
        }
    }

    public bool TryGetWatcher(out BotWatcher seen)
    {
        // Read once into a local, since each read of the property may search the scene again.
        var w = Watcher;
        if (w == null)
        {
            seen = default;
            return false;
        }
        // The state outranks suspicion: a chasing watcher is Chasing whatever her level. In the
        // remaining states a level of 0.2 gives Suspicious and 0 gives Calm.
        var alarm = w.State switch
        {
            WatchState.Chasing or WatchState.Caught => BotAlarm.Chasing,
            WatchState.Searching => BotAlarm.Searching,
            _ => w.SuspicionLevel > 0f ? BotAlarm.Suspicious : BotAlarm.Calm,
        };
        var hasStop = w.TryNextStop(out var stop, out var stopLook);
        seen = new BotWatcher(w.Transform.Position, w.EyePosition, w.LookDirection, w.sightAngle, w.sightRange, w.hearingRange, alarm, hasStop, stop, stopLook, w.DetectionOn);
        return true;
    }

    public BotButton HideButton
    {
        get
        {
            var player = Player;
            var check = player != null ? player.SceneObject.GetComponent<PlayerCheck>() : null;
            var button = check.Exists() && check.hideBtn.Exists() ? check.hideBtn!.GetComponent<Button>() : null;
            // ButtonOf does not look at visibility, so a hide button that is not shown has to be
            // turned away here.
            if (button == null || !button.SceneObject.ActiveInHierarchy) return default;
            return ButtonOf(button, Key.H);
        }
    }

    public bool PlayerHidden
    {
        get
        {
            var player = Player;
            var hiding = player != null ? player.SceneObject.GetComponent<PlayerHiding>() : null;
            return hiding.Exists() && hiding.IsHidden;
        }
    }

    public void GatherHidingPlaces(List<Bounds> places)
    {
        places.Clear();
        hidingPlaces.Clear();
        world.Objects.FindComponents(hidingPlaces);
        for (var i = 0; i < hidingPlaces.Count; i++)
            if (hidingPlaces[i].SceneObject.ActiveInHierarchy && TryVolume(hidingPlaces[i], out var volume)) places.Add(volume);
    }

    /// <summary>
    /// -1 tells a level without an active watcher from one where she has spotted nobody, which
    /// gives 0.
    /// </summary>
    public int TimesSpotted => Watcher?.TimesSpotted ?? -1;

    private Watcher? Watcher
    {
        get
        {
            if (watcher.Exists() && watcher.IsActiveAndEnabled) return watcher;
            watcher = world.Objects.FindComponent<Watcher>();
            return watcher.Exists() && watcher.IsActiveAndEnabled ? watcher : null;
        }
    }

    /// <summary>
    /// PlaytestBot takes a target that is missing from this list as finished, so an item that is
    /// collected or a placer whose item has left the inventory completes simply by dropping out. A
    /// change to these filters therefore also changes what counts as done.
    /// </summary>
    public void GatherTargets(List<BotTarget> targets)
    {
        targets.Clear();
        var inventory = Inventory;
        interactables.Clear();
        world.Objects.FindComponents(interactables);
        for (var i = 0; i < interactables.Count; i++)
        {
            var item = interactables[i];
            if (!item.IsActiveAndEnabled || !TryVolume(item, out var volume)) continue;
            // Doors and placers whose item is not carried match no case and are left out; without
            // an inventory no placer is offered.
            switch (item)
            {
                case Collectables:
                    targets.Add(new BotTarget(BotTargetKind.Collect, item, volume));
                    break;
                case Placer placer when inventory != null && inventory.HasItemInInventory(placer.requiredItemName):
                    targets.Add(new BotTarget(BotTargetKind.Place, item, volume));
                    break;
            }
        }

        steps.Clear();
        world.Objects.FindComponents(steps);
        for (var i = 0; i < steps.Count; i++)
            if (steps[i].IsActiveAndEnabled && TryVolume(steps[i], out var volume))
                targets.Add(new BotTarget(BotTargetKind.Visit, steps[i], volume));

        checkpointVolumes.Clear();
        world.Objects.FindComponents(checkpointVolumes);
        for (var i = 0; i < checkpointVolumes.Count; i++)
        {
            var c = checkpointVolumes[i];
            if (c.IsActiveAndEnabled && c._Tag == Constant.TAG.PLAYER && TryVolume(c, out var volume))
                targets.Add(new BotTarget(BotTargetKind.Visit, c, volume, CallsHer(c)));
        }
    }

    /// <summary>Whether walking into <paramref name="volume"/> switches on a point that calls the resident to it.</summary>
    private static bool CallsHer(checkpoints volume)
    {
        // Looks at the objects wired to the enter event without firing it. One live target with
        // the component on its object is enough, whichever method is called.
        var calls = volume.OnEnter.PersistentCalls;
        for (var i = 0; i < calls.Count; i++)
            if (calls[i].Target is { IsDestroyed: false } target && target.GetComponent<Game.Npc.RedirectToMe>() != null) return true;
        return false;
    }

    public void GatherDoors(List<BotDoor> doors)
    {
        doors.Clear();
        interactables.Clear();
        world.Objects.FindComponents(interactables);
        // The open and locked flags are taken as they stand now, so the list has to be gathered
        // again before each decision, as PlaytestBot does.
        for (var i = 0; i < interactables.Count; i++)
            if (interactables[i] is DoorManual door && TryVolume(door, out var volume))
                doors.Add(new BotDoor(door, volume, door.isOpen, door.isLocked));
    }

    private static HUD? Hud
    {
        get
        {
            var game = GameManager.Instance;
            return game.Exists() && game.mhud.Exists() ? game.mhud : null;
        }
    }

    private static InventoryHandler? Inventory
    {
        get
        {
            var game = GameManager.Instance;
            return game.Exists() && game.inventoryHandler.Exists() ? game.inventoryHandler : null;
        }
    }

    /// <summary>The trigger volume on the component's own object that the player walks into.</summary>
    private bool TryVolume(Component owner, out Bounds volume)
    {
        // Overwrites the same buffer that PlayerBody uses, so do not call this while walking that
        // list. The first enabled trigger wins, and an owner without one yields false and is
        // skipped by the Gather methods.
        colliders.Clear();
        owner.SceneObject.GetComponents(colliders);
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].IsTrigger || !colliders[i].IsActiveAndEnabled) continue;
            volume = colliders[i].WorldBounds;
            return true;
        }
        volume = default;
        return false;
    }

    private BotButton ButtonOf(Button? button, Key fallback)
    {
        if (!button.Exists()) return default;
        // A button that follows an action answers the action's key, rebound or not.
        var action = button.Action.Length > 0 ? world.Input.Actions.Find(button.Action) : null;
        // The button's own keys count only when no action is found. An action with an empty first
        // slot and F in the second gives F; with both slots empty the key stays None, even if the
        // button lists keys.
        var key = action != null ? (action.Key(0) != Key.None ? action.Key(0) : action.Key(1)) : button.Keys.Count > 0 ? button.Keys[0] : Key.None;
        var rect = button.GetComponent<UIRect>();
        // With a screen width of 0 there is nowhere to click, so the point stays empty and a key
        // has to do.
        var point = rect != null && world.Screen.Width > 0 ? rect.ScreenRect.Center : default;
        // Without a bound key or a screen to click on, the desktop's own key for the button is the way in.
        if (key == Key.None && point == default) key = fallback;
        // PlaytestBot taps the key when there is one and clicks the point only otherwise.
        return new BotButton(button.IsInteractable, key, point, point != default);
    }
}
