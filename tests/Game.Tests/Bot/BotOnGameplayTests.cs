using System.Numerics;
using Engine.Character;
using Engine.Input;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Game.Playtest.Bot;
using Game.Core;
using Game.Interaction;

namespace Game.Tests.Bot;

/// <summary>
/// The bot on the game's own components: the character kit's character, the interaction range and
/// its HUD buttons, a key, a door, a step volume and the lock that ends the level, in a room built in code.
/// </summary>
public sealed class BotOnGameplayTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    private GameLevelView BuildRoom()
    {
        rig.BuildGameplay(rangeRadius: 0.8f);
        rig.RunningLevel("find the key", "go through", "open the lock", "done");
        var world = rig.World;
        // The buttons answer their keys as part of a canvas, as on the gameplay screen.
        rig.Hud.SceneObject.AddComponent<Engine.UI.Canvas>();
        rig.Hud.InteractionBtn!.Keys.Add(Key.E);
        rig.Hud.placerBtn!.Keys.Add(Key.F);

        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(16f, 0.1f, 10f);
        floor.AddComponent<NavWalkable>();
        // A wall across the room with one doorway at z = 0, where a closed door stands.
        Solid("Wall north", new Vector3(0f, 1f, -3f), new Vector3(0.2f, 2f, 4f));
        Solid("Wall south", new Vector3(0f, 1f, 3f), new Vector3(0.2f, 2f, 4f));

        var camera = world.CreateObject("Camera");
        camera.Transform.EulerAngles = new Vector3(-30f, 40f, 0f);
        camera.AddComponent<Camera>();

        rig.Player.AddComponent<NavIgnore>();
        rig.Player.GetComponent<CapsuleCollider>()!.Height = 1.8f;
        rig.Player.GetComponent<CapsuleCollider>()!.Center = new Vector3(0f, 0.9f, 0f);
        rig.Player.AddComponent<ThirdPersonCharacter>();

        var key = rig.Interactable<Collectables>("Key", new Vector3(-5f, 0.5f, 3f));
        key.itemName = ItemName.Key;
        key.StepNum = 0;
        var door = rig.Volume("Door", new Vector3(0f, 1f, 0f), size: 1.5f, tag: Constant.TAG.DOOR).AddComponent<DoorManual>();
        Door = door;
        var step = rig.Volume("Past the door", new Vector3(2f, 0.5f, 0f), size: 1f).AddComponent<Game.Interaction.Interaction>();
        step.stepNum = 1;
        var lockObject = rig.Volume("Lock", new Vector3(6f, 0.5f, -3f));
        lockObject.AddComponent<Rigidbody>().IsKinematic = true;
        var padlock = lockObject.AddComponent<LockInteractable>();
        padlock.requiredItemName = ItemName.Key;
        padlock.StepNum = 2;

        rig.PlacePlayer(new Vector3(-6f, 0f, -3f));
        return new GameLevelView(world);
    }

    private DoorManual Door { get; set; } = null!;

    private void Solid(string name, Vector3 at, Vector3 size)
    {
        var wall = rig.World.CreateObject(name);
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    [Fact]
    public void WinsByWalkingAndPressingOnly()
    {
        var view = BuildRoom();
        var run = new AutoplayRun(rig.World, view, seed: 1, timeLimit: 60f);

        for (var i = 0; i < 60 * 60 && !run.AfterFrame(); i++) rig.Host.RunFrame();

        Assert.True(run.Won, run.Report(0));
        // The key, the door on the way, the lock.
        Assert.Equal(3, run.Bot.Presses);
        Assert.True(Door.isOpen);
        Assert.False(rig.Inventory.HasItemInInventory(ItemName.Key));
        // The last instruction came from the lock's step, so the step volume was walked through too.
        Assert.True(rig.Manager.updateIns);
    }

    [Fact]
    public void SeesOnlyWhatIsLiveAndHeld()
    {
        var view = BuildRoom();
        rig.Host.RunFrames(2);
        var targets = new List<BotTarget>();

        view.GatherTargets(targets);
        // Without the key the lock is not a target.
        Assert.Equal([BotTargetKind.Collect, BotTargetKind.Visit], targets.ConvertAll(t => t.Kind));
        Assert.Equal(BotOutcome.Playing, view.Outcome);

        rig.Inventory.AddItemToInventory(ItemName.Key);
        rig.World.Objects.Find("Key")!.SetActive(false);
        view.GatherTargets(targets);
        Assert.Equal([BotTargetKind.Place, BotTargetKind.Visit], targets.ConvertAll(t => t.Kind));

        rig.Hud.levelFailScreen!.SetActive(true);
        Assert.Equal(BotOutcome.Failed, view.Outcome);
        Assert.Equal("the level was failed", view.FailReason);
    }
}
