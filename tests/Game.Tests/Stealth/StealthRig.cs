using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Npc;
using Game.Stealth;
using Game.Tests.Npc;
using Task = Game.Npc.Task;

namespace Game.Tests.Stealth;

/// <summary>
/// The gameplay rig with a floor, a resident (her loop, agent, animator and <see cref="Watcher"/>)
/// and a player with a solid body, a chest point and <see cref="PlayerHiding"/>; the HUD's fail
/// screen has a title that the <see cref="CaughtScreen"/> retitles.
/// </summary>
public sealed class StealthRig : GameRig
{
    public StealthRig()
    {
        BuildGameplay();
        RunningLevel("sneak", "done");
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.2f, 40f);
        floor.AddComponent<NavWalkable>();

        FailTitle = World.CreateObject("Fail title", Hud.levelFailScreen!.Transform).AddComponent<Text>();
        FailTitle.Content = "Time is up!";
        Caught = World.CreateObject("Caught screen", Hud.Transform).AddComponent<CaughtScreen>();
        Caught.failTitle = FailTitle;

        var body = Player.GetComponent<CapsuleCollider>()!;
        body.Height = 1.8f;
        body.Center = new Vector3(0, 0.9f, 0);
        Player.AddComponent<NavIgnore>();
        Chest = World.CreateObject("Chest", Player.Transform);
        Chest.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        Player.GetComponent<PlayerController>()!.playerPointForRaycasrFromEnemy = Chest.Transform;
        World.CreateObject("Torso", Player.Transform).AddComponent<ShapeRenderer>();
        Hiding = Player.AddComponent<PlayerHiding>();
    }

    public Text FailTitle { get; }
    public CaughtScreen Caught { get; }
    public SceneObject Chest { get; }
    public PlayerHiding Hiding { get; }

    public SceneObject Npc { get; private set; } = null!;
    public NavAgent Agent { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public WayPointMovement Movement { get; private set; } = null!;
    public Watcher Watcher { get; private set; } = null!;

    public NPC_States State => (NPC_States)Animator.GetInteger(NPCAnimationController.StateParameter);

    public bool FailShown => Hud.levelFailScreen!.ActiveInHierarchy;

    /// <summary>A solid box standing on the floor.</summary>
    public SceneObject Solid(string name, Vector3 centre, Vector3 size)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = centre + new Vector3(0, size.Y / 2f, 0);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>A task point tagged "WayPoint", its volume off, with the two detection flags.</summary>
    public Task Task(string name, Vector3 position, bool watchOnTheWay, bool watchThere, float stay = 30f, float yaw = 0f)
    {
        var task = NpcParts.TaskPoint(World, name, position, yaw, new Vector3(0.8f, 2, 0.8f), stay, speed: 1.2f, NPC_States.Idle);
        task.shouldDetectOnStartNavigation = watchOnTheWay;
        task.shouldDetectOnReachNavigationPoint = watchThere;
        return task;
    }

    /// <summary>The resident at <paramref name="position"/>, facing <paramref name="yaw"/>, choosing among <paramref name="tasks"/>.</summary>
    public Watcher Resident(Vector3 position, float yaw, params Task[] tasks)
    {
        Watcher? watcher = null;
        var parts = NpcParts.Spawn<WayPointMovement>(World, "Resident", position, yaw, speed: 1.2f, triggerBody: true, centreY: 0.9f, tasks,
            npc => watcher = npc.AddComponent<Watcher>());
        (Npc, Agent, Animator, Movement, Watcher) = (parts.Npc, parts.Agent, parts.Animator, parts.Movement, watcher!);
        return Watcher;
    }

    /// <summary>A resident who stays put at a point of her own with the given flag, looking along <paramref name="yaw"/>.</summary>
    public Watcher StandingResident(Vector3 position, float yaw, bool watching)
    {
        var here = Task("Here", position, watchOnTheWay: watching, watchThere: watching, stay: 600f, yaw: yaw);
        var watcher = Resident(position, yaw, here);
        // Her first choice comes after a second; then she is at her point, facing its way.
        Host.RunSeconds(1.6f);
        return watcher;
    }

    /// <summary>A "HideCollider" volume with its hiding position <paramref name="hideAt"/>.</summary>
    public HidingPlace HidingPlace(Vector3 position, Vector3 hideAt)
    {
        var volume = Volume("Hiding place", position + new Vector3(0, 1, 0), size: 2f, tag: Constant.TAG.HIDE_COl);
        var place = volume.AddComponent<HidingPlace>();
        var spot = World.CreateObject("Hiding position", volume.Transform);
        spot.Transform.Position = hideAt;
        place.hidePos = spot.Transform;
        return place;
    }

    public float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
