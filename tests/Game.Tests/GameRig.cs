/*
 * Builds by hand, in a headless world, the parts of the gameplay scene that tests need, without
 * loading the scene. BuildGameplay creates the managers, HUD, inventory slots and player and wires
 * them to each other; RunningLevel then supplies a level, and PlacePlayer switches the player on.
 * After that, MovePlayer and SecondsUntil advance time, while Volume, Interactable and Sounds add
 * objects a test wants. The properties that expose the scene's parts stay null until BuildGameplay
 * has run.
 */
using System.Numerics;
using System.Reflection;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Storage;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Game.Frontend;
using Game.Interaction;
using Game.Progress;
using Game.UI;

namespace Game.Tests;

/// <summary>
/// A headless world at 60 frames per second with the game's statics reset, an in-memory
/// preference store and the log captured. Builds the parts of the gameplay scene a test needs.
/// </summary>
public class GameRig : HeadlessGameRig
{
    /// <summary>
    /// Stays null until Content is first read, so tests without level files create no folder and
    /// Dispose has nothing to release.
    /// </summary>
    private ContentFolder? content;

    /// <summary>
    /// The fixed seed is the same for each test built on this rig.
    /// </summary>
    public GameRig() : base(seed: 1)
    {
    }

    /// <summary>
    /// This and the properties below are filled by BuildGameplay; the null! only quiets the
    /// compiler, so reading one earlier yields null.
    /// </summary>
    public LevelManager Levels { get; private set; } = null!;
    public GameManager Manager { get; private set; } = null!;
    public HUD Hud { get; private set; } = null!;
    public ObjectiveManager Objectives { get; private set; } = null!;
    public Text InstructionText { get; private set; } = null!;
    public InventoryUIHandler Slots { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public InventoryHandler Inventory { get; private set; } = null!;
    public SceneObject Controls { get; private set; } = null!;

    public override void Dispose()
    {
        content?.Dispose();
        base.Dispose();
    }

    /// <summary>A content folder for level descriptors, set as the world's content library.</summary>
    public ContentFolder Content
    {
        get
        {
            if (content == null)
            {
                content = new ContentFolder();
                // The library is registered on the first read of Content, so a test has to touch
                // this property before anything looks up level content in the world.
                World.SetService(content.Library);
            }
            return content;
        }
    }

    /// <summary>
    /// The gameplay scene's managers, HUD (three inventory slots, the two buttons with their pulse
    /// animators, panels, objective texts, timer text) and the player, inactive, with an
    /// interaction range of <paramref name="rangeRadius"/> metres around it.
    /// </summary>
    public GameRig BuildGameplay(float rangeRadius = 1f, float timeToEnableInstruction = 0f)
    {
        // No frame is run in this method, so the caller decides when the new components get their
        // first update. Managers come first because the HUD and the manager refer to each other.
        var managers = World.CreateObject("Managers");
        Levels = managers.AddComponent<LevelManager>();
        Manager = managers.AddComponent<GameManager>();
        Levels.Home = World.CreateObject("Home");
        Levels.Hospital = World.CreateObject("Hospital");

        var hudObject = World.CreateObject("HUD");
        Hud = hudObject.AddComponent<HUD>();
        Hud.timeToEnableInstruction = timeToEnableInstruction;
        Manager.mhud = Hud;
        Hud.gameManager = Manager;
        Hud.pauseScreen = Child(hudObject, "Pause", active: false);
        Hud.levelWinScreen = Child(hudObject, "Win", active: false);
        Hud.levelFailScreen = Child(hudObject, "Fail", active: false);
        Hud.waitingBg = Child(hudObject, "Waiting", active: false);
        Hud.instructions = Child(hudObject, "Instructions", active: false);
        Hud.timerBG = Child(hudObject, "TimerBG", active: false);
        Hud.timerText = Child(hudObject, "TimerText").AddComponent<Text>();
        Hud.mainDescription = Child(hudObject, "Main").AddComponent<Text>();
        Hud.taskDescription = Child(hudObject, "Task").AddComponent<Text>();
        Hud.Buttons = Child(hudObject, "Buttons");
        // The interact button is visible from the start and the place button is hidden; neither
        // can be pressed until something makes it interactable.
        Hud.InteractionBtn = PulsingButton(Hud.Buttons, "Interact", active: true);
        Hud.placerBtn = PulsingButton(Hud.Buttons, "Place", active: false);
        Controls = Child(hudObject, "Joystick");
        Hud.PlayerControllerUI = new[] { Controls };

        var objectivePanel = Child(hudObject, "Objective");
        Objectives = objectivePanel.AddComponent<ObjectiveManager>();
        Objectives.Objectivetext = Child(objectivePanel, "ObjectiveText").AddComponent<Text>();
        InstructionText = Child(objectivePanel, "InstructionText").AddComponent<Text>();
        // Set by field name through reflection, unlike its neighbours, so renaming the field
        // breaks this at run time and not at compile time.
        SetDesignerField(Objectives, "InstructionText", InstructionText);
        Hud.objectiveManager = Objectives;
        Levels.objectiveManager = Objectives;

        Hud.InventorySlots = Child(hudObject, "Slots");
        Slots = Hud.InventorySlots.AddComponent<InventoryUIHandler>();
        for (var i = 0; i < 3; i++)
        {
            var slot = Child(Hud.InventorySlots, $"Slot {i}", active: false);
            var image = Child(slot, "Thumbnail").AddComponent<Image>();
            // Alpha 0 makes the thumbnail start transparent, while the distinct tint lets a test
            // tell whether the colour itself was changed.
            image.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
            Slots.slotsData.Add(new SlotsData { thumbnail = image });
        }
        Hud.inventoryUIHandler = Slots;

        // Created inactive so the player takes no part in the world until PlacePlayer, or a level,
        // switches it on.
        Player = World.CreateObject("Player", active: false);
        Player.Tag = Constant.TAG.PLAYER;
        Player.AddComponent<CapsuleCollider>().Radius = 0.3f;
        var controller = Player.AddComponent<PlayerController>();
        Inventory = Player.AddComponent<InventoryHandler>();
        Inventory.allInventoryItems = Catalogue();
        controller.myInventoryHandler = Inventory;
        Manager.inventoryHandler = Inventory;
        // A child of the player, so it follows each move. It carries its own tag and a trigger
        // sphere, separate from the 0.3 m body capsule, and this is where the InteractionHandler
        // sits.
        var range = World.CreateObject("InteractionRange", Player.Transform);
        range.Tag = Constant.TAG.PlayerTrigger;
        range.AddComponent<SphereCollider>().Radius = rangeRadius;
        range.GetComponent<SphereCollider>()!.IsTrigger = true;
        range.AddComponent<InteractionHandler>().hud = Hud;
        Levels.player = Player;
        return this;
    }

    /// <summary>A descriptor made in code and taken as the running level, instructions already running.</summary>
    public LevelData RunningLevel(params string[] instructions)
    {
        var level = World.CreateObject("Level").AddComponent<LevelData>();
        level.LevelInstructions.AddRange(instructions);
        // The level is put in place directly and the flag below is set by hand, because no level
        // is started through LevelManager here. BuildGameplay must have run first, since Levels
        // and Manager are null before it.
        Levels.currentLevel = level;
        Manager.updateIns = true;
        return level;
    }

    /// <summary>Activates the player at <paramref name="position"/> without loading a level.</summary>
    public void PlacePlayer(Vector3 position)
    {
        // The position is set before activation, so the player does not appear first at its old
        // place and touch volumes there.
        Player.Transform.Position = position;
        Player.SetActive(true);
    }

    /// <summary>Moves the player and runs frames until physics has reported what changed.</summary>
    public void MovePlayer(Vector3 position)
    {
        Player.Transform.Position = position;
        // Enter and leave reports follow from simulated frames, so a check made right after
        // setting the position would still see the old state.
        Host.RunFrames(3);
    }

    /// <summary>
    /// One entry for each ItemName except None. The picture path is just text built from the name,
    /// such as Pictures/Apple.png; no file is opened here.
    /// </summary>
    public static InventoryItems Catalogue()
    {
        var items = new InventoryItems();
        foreach (ItemName item in Enum.GetValues<ItemName>())
            if (item != ItemName.None) items.inventoryItemData.Add(new InventoryItemData { ItemName = item, thumbnail = $"Pictures/{item}.png" });
        return items;
    }

    /// <summary>An object with a trigger box of <paramref name="size"/> metres at <paramref name="position"/>.</summary>
    public SceneObject Volume(string name, Vector3 position, float size = 1f, string tag = "Untagged", bool active = true)
    {
        var obj = World.CreateObject(name, active: active);
        obj.Tag = tag;
        // Placed before the collider is added, so the box does not start out at the origin.
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>
    /// The volume is complete before the component joins it, so T finds its collider on the same
    /// object. Tag and active state keep the defaults of Volume.
    /// </summary>
    public T Interactable<T>(string name, Vector3 position, float size = 1f) where T : Interactables, new() =>
        Volume(name, position, size).AddComponent<T>();

    /// <summary>A sound manager with its two sources; clips are short synthetic tones.</summary>
    public SoundManager Sounds(string name = "Sound")
    {
        var obj = World.CreateObject(name);
        var manager = obj.AddComponent<SoundManager>();
        // Both sources sit on one object, so code has to go through these two fields to tell music
        // from effects.
        manager.musicSource = obj.AddComponent<AudioSource>();
        manager.soundSource = obj.AddComponent<AudioSource>();
        manager.OPEN_DOOR = Clip("open");
        manager.CLOSE_DOOR = Clip("close");
        manager.INSTRUCTION = Clip("instruction");
        // The two music tracks last 30 seconds so that they are still playing after the short runs
        // of a test; the effects last one.
        manager.GAMEPLAYMUSIC = Clip("gameplay", seconds: 30f);
        manager.MAINMENU = Clip("menu", seconds: 30f);
        manager.BUTTONCLICKSOUND = Clip("click");
        manager.PICKUP = Clip("pickup");
        return manager;
    }

    /// <summary>
    /// The samples are all zero, so a clip is silent but has a real length: 1 second is 8000
    /// samples in one channel at 8000 Hz. Max keeps at least one sample when the length is zero or
    /// tiny.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 1f) =>
        new(name, new float[Math.Max(1, (int)(seconds * 8000))], 1, 8000);

    /// <summary>Runs frames until <paramref name="condition"/> holds; the scaled seconds that took since <paramref name="since"/>.</summary>
    public double SecondsUntil(Func<bool> condition, double since, float maxSeconds = 10f)
    {
        // The limit is a number of frames: 10 seconds at 60 per second is about 600. Running out
        // throws, so a test cannot go on from a state that was never reached.
        if (!Host.RunUntil(condition, (int)(maxSeconds / Frame))) throw new TimeoutException($"Not reached within {maxSeconds} s.");
        return Now - since;
    }

    /// <summary>True when <paramref name="rotation"/> is the turn of <paramref name="eulerDegrees"/>, whatever angles name it.</summary>
    public static bool SameRotation(Quaternion rotation, Vector3 eulerDegrees) =>
        MathF.Abs(Quaternion.Dot(rotation, Angles.FromEuler(eulerDegrees))) > 0.99999f;

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input and lies between -360 and 360, so one
        // correction is enough: 270 becomes -90, -190 becomes 170, 540 becomes 180. Exactly -180
        // turns into 180, which keeps a single name for the half turn.
        var a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }

    public static void SetDesignerField(object target, string field, object? value)
    {
        // Climbs the base types one by one, because reflection on a derived type does not return
        // private fields declared in its bases. The most derived field of that name wins.
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var f = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            f.SetValue(target, value);
            return;
        }
        // A misspelt or renamed field fails loudly here instead of leaving the target unset.
        throw new ArgumentException($"{target.GetType().Name} has no field '{field}'.");
    }

    /// <summary>
    /// Parents the new object so that it is hidden whenever its parent is.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name, bool active = true) =>
        World.CreateObject(name, parent.Transform, active);

    private Button PulsingButton(SceneObject parent, string name, bool active)
    {
        var obj = Child(parent, name, active);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.Interactable = false;
        // Gives the pulse parameter a known false, so a later true can only come from the code
        // under test.
        obj.AddComponent<Engine.Animation.Animator>().SetBool(InteractionHandler.PulseParameter, false);
        return button;
    }
}
