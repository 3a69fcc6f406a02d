using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Navigation;
using Engine.Physics;
using Engine.Storage;
using Game.Boot;
using Game.Core;
using Game.Npc;
using Task = Game.Npc.Task;

namespace Tests.Shared;

/// <summary>
/// A headless world at 60 frames per second with a walkable floor, task points with box trigger
/// volumes tagged "WayPoint", distraction points, and a stand-in NPC tagged "Enemy" carrying a
/// navigation agent, an animator and the NPC's components. The log is captured and the game's
/// log gate points at it.
/// </summary>
public sealed class NpcRig : HeadlessGameRig
{
    /// <param name="seed">The world's random seed.</param>
    /// <param name="keepLog">Keep the log's lines in <see cref="HeadlessGameRig.Lines"/> (false: a benchmark's rig, which must not count them).</param>
    public NpcRig(int seed = 1, bool keepLog = true) : base(seed, keepLog)
    {
    }

    public SceneObject Npc { get; private set; } = null!;
    public SceneObject Body { get; private set; } = null!;
    public NavAgent Agent { get; private set; } = null!;
    public Animator Animator { get; private set; } = null!;
    public WayPointMovement Movement { get; private set; } = null!;
    public RandomTaskManager Chooser { get; private set; } = null!;
    public NPCController Controller { get; private set; } = null!;
    public NPCAnimationController Animation { get; private set; } = null!;

    /// <summary>The animator's "State" as the NPC last set it.</summary>
    public NPC_States State => (NPC_States)Animator.GetInteger(NPCAnimationController.StateParameter);

    /// <summary>A square walkable floor, its top at y = 0.</summary>
    public SceneObject Floor(float size = 30f)
    {
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 0.2f, size);
        floor.AddComponent<NavWalkable>();
        return floor;
    }

    /// <summary>A solid wall from <paramref name="centre"/> with the given footprint, 2.5 m high.</summary>
    public SceneObject Wall(Vector3 centre, float width, float depth)
    {
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = centre + new Vector3(0, 1.25f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(width, 2.5f, depth);
        return wall;
    }

    /// <summary>A task point tagged "WayPoint" with its box volume off, as level content ships it.</summary>
    public Task Task(string name, Vector3 position, float stay = 2f, float yaw = 0f, TaskName taskName = TaskName.HappyIdle)
    {
        var task = NpcParts.TaskPoint(World, name, position, yaw, new Vector3(1, 2, 1), stay, speed: 3f, NPC_States.LookAround);
        task.taskName = taskName;
        task.animationSpeedOnReachNavigationPoint = 0.5f;
        return task;
    }

    /// <summary>
    /// The NPC at <paramref name="position"/> choosing among <paramref name="tasks"/>; its components
    /// start on the next frame. <typeparamref name="TMovement"/> lets a test watch the loop's choices.
    /// </summary>
    public TMovement Spawn<TMovement>(Vector3 position, params Task[] tasks) where TMovement : WayPointMovement, new()
    {
        var parts = NpcParts.Spawn<TMovement>(World, "NPC", position, yaw: 0f, speed: 3f, triggerBody: false, centreY: 1f, tasks);
        (Npc, Body, Agent, Animator, Animation, Chooser, Controller, Movement) =
            (parts.Npc, parts.Body, parts.Agent, parts.Animator, parts.Animation, parts.Chooser, parts.Controller, parts.Movement);
        return (TMovement)parts.Movement;
    }

    public WayPointMovement Spawn(Vector3 position, params Task[] tasks) => Spawn<WayPointMovement>(position, tasks);

    /// <summary>A dormant distraction point (object inactive) wired to the NPC, with a sphere trigger volume.</summary>
    public RedirectToMe Point(string name, Vector3 position, RedirectType kind, float delay = 0f, float stay = 1f, bool continues = true, float yaw = 0f)
    {
        var obj = World.CreateObject(name, active: false);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var volume = obj.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.6f;
        volume.Center = new Vector3(0, 1, 0);
        var controller = obj.AddComponent<NPCController>();
        controller.taskManager = Chooser;
        controller.animationController = Animation;
        controller.wayPointMovement = Movement;
        var point = obj.AddComponent<RedirectToMe>();
        point.myRedirectType = kind;
        point.waitTimeBeforeAction = delay;
        point.timeForDoingTask = stay;
        point.shouldContinueMovementOnReachNavigation = continues;
        point.animationOnStartNavigation = NPC_States.Run;
        point.animationSpeedToStartNavigation = 1.5f;
        point.navAgentSpeedToStartNavigation = 5f;
        point.animationOnReachNavigationPoint = NPC_States.LookAround;
        return point;
    }

    public static bool VolumeOn(Component point) => point.SceneObject.GetComponent<Collider>()!.Enabled;

    /// <summary>Flat distance from the NPC to <paramref name="target"/>.</summary>
    public float DistanceTo(Component target)
    {
        var d = Npc.Transform.Position - target.Transform.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing the test after <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        if (!Host.RunUntil(condition, (int)MathF.Ceiling(seconds / Frame)))
            throw new TimeoutException($"Within {seconds} s of game time: {what} never happened.");
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>A content library over the NPC tests' own templates ("Tasks/HappyIdle").</summary>
    public ContentLibrary TestContent()
    {
        var library = new ContentLibrary(Path.Combine(Here(), "Content"));
        library.RegisterAssembly(typeof(WayPointMovement).Assembly);
        World.SetService(library);
        return library;
    }

    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}

/// <summary>The loop with its choices counted, so a test can tell one resumption from two.</summary>
public sealed class CountingMovement : WayPointMovement
{
    public int Choices { get; private set; }

    public override void MoveToNextTask()
    {
        Choices++;
        base.MoveToNextTask();
    }
}
