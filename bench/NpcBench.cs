/*
 * Measures the allocation and time of a frame in which one NPC goes between tasks and a doorbell
 * draws it away. Run binds the game's statics to the world before Build creates any game
 * component, and releases them after the last measured frame. Build wires the NPC, its tasks and
 * the bell to one shared movement component, WatchedMovement, whose counters show that the
 * measured stretch really held arrivals and pulls. Ringer keeps the pulls coming.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Storage;
using Game.Boot;
using Game.Core;
using Game.Npc;
using Task = Game.Npc.Task;

namespace Bench;

/// <summary>
/// The NPC at steady state in a small house: walking its loop between four task points and pulled
/// every twelve seconds by a doorbell that a stand-in for level content rings again. Measured over
/// two minutes of game time after two minutes of warm-up, so every pool has reached its size.
/// </summary>
public sealed class NpcBench : IBenchmark
{
    private const int Frames = 7200;

    public void Run(Action<string> report)
    {
        var world = new World(seed: 5);
        GameStatics.Bind(world, new MemoryPreferenceStore());
        var host = new HeadlessHost(world);
        var movement = Build(world);
        host.RunFrames(Frames);

        var arrivals = movement.Arrivals;
        var pulls = movement.Pulls;
        // Per frame and in total: a few bytes at each departure would vanish in the per-frame division.
        Action frame = host.RunFrame;
        // The delegate is created before this reading, so its own allocation stays out of the
        // total.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bytes = Measure.BytesPerRun(Frames, frame);
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        report($"frame.npc.alloc: {bytes} bytes");
        // The counters are read before the timing below runs another 2001 frames, and the
        // warm-up's counts are subtracted, so both differences belong to the same 7200 frames as
        // the bytes.
        report($"frame.npc.alloc.total: {total} bytes over {Frames} frames ({movement.Arrivals - arrivals} arrivals, {movement.Pulls - pulls} pulls)");
        report($"frame.npc: {Measure.MedianMicroseconds(2001, frame):F1} us");
        GameStatics.Release(world);
    }

    private static WatchedMovement Build(World world)
    {
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(24, 0.2f, 24);
        floor.AddComponent<NavWalkable>();
        // On a floor reaching from -12 to 12, these walls cover z from -12 to 0 and from 4 to 12
        // at x = 0. The 4 m gap between them is the way from Kitchen and Sofa, on the negative
        // side, to Bed, Desk and the bell.
        Wall(world, new Vector3(0, 0, -6), 12f);
        Wall(world, new Vector3(0, 0, 8), 8f);

        var tasks = new[]
        {
            TaskAt(world, "Kitchen", new Vector3(-8, 0, -8), 3f),
            TaskAt(world, "Sofa", new Vector3(-7, 0, 7), 4f),
            TaskAt(world, "Bed", new Vector3(8, 0, 8), 5f),
            TaskAt(world, "Desk", new Vector3(7, 0, -7), 2f),
        };
        var lamp = world.CreateObject("Lamp", active: false);
        // The object and its delay go into two separate lists, so entries must be added to both in
        // step.
        tasks[1].objectsToEnableOnNavEnd.Add(lamp);
        tasks[1].timeForEnableObjectsOnNavEnd.Add(1f);
        tasks[1].objectsToDisableOnNavStart.Add(lamp);
        tasks[1].timeForDisableObjectsOnNavStart.Add(0.5f);

        // The NPC stays inactive while its components are added and pointed at one another;
        // activating it last lets them start with these fields filled.
        var npc = world.CreateObject("NPC", active: false);
        npc.Tag = Constant.TAG.ENEMY;
        npc.Transform.Position = new Vector3(-3, 0, 0);
        var body = world.CreateObject("Body", npc.Transform);
        npc.AddComponent<NavAgent>().Speed = 3f;
        var capsule = npc.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Center = new Vector3(0, 1, 0);
        var animation = npc.AddComponent<NPCAnimationController>();
        animation.animator = npc.AddComponent<Animator>();
        var chooser = npc.AddComponent<RandomTaskManager>();
        chooser.allTasksMeta.AddRange(tasks);
        var controller = npc.AddComponent<NPCController>();
        var movement = npc.AddComponent<WatchedMovement>();
        movement.bodyMesh = body;
        controller.taskManager = chooser;
        controller.animationController = animation;
        controller.wayPointMovement = movement;
        npc.SetActive(true);

        var bell = world.CreateObject("Doorbell", active: false);
        bell.Transform.Position = new Vector3(3, 0, 1);
        var volume = bell.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.6f;
        volume.Center = new Vector3(0, 1, 0);
        // The bell has a controller of its own, but it points at the NPC's task chooser, animation
        // and movement, so a ring acts on the same NPC.
        var bellController = bell.AddComponent<NPCController>();
        bellController.taskManager = chooser;
        bellController.animationController = animation;
        bellController.wayPointMovement = movement;
        var point = bell.AddComponent<RedirectToMe>();
        // The 0.5 s wait and the 2 s task take 2.5 s of the 12 s between rings; the rest is left
        // for walking to the bell and returning to the loop.
        point.waitTimeBeforeAction = 0.5f;
        point.timeForDoingTask = 2f;
        point.shouldContinueMovementOnReachNavigation = true;
        point.navAgentSpeedToStartNavigation = 4f;
        point.animationOnStartNavigation = NPC_States.Run;
        point.animationOnReachNavigationPoint = NPC_States.LookAround;
        world.CreateObject("Ringer").AddComponent<Ringer>().bell = point;
        return movement;
    }

    private static void Wall(World world, Vector3 at, float depth)
    {
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = at + new Vector3(0, 1.25f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2.5f, depth);
    }

    private static Task TaskAt(World world, string name, Vector3 at, float stay)
    {
        var obj = world.CreateObject(name, active: false);
        obj.Tag = Constant.TAG.WayPoint;
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 2, 1);
        box.Center = new Vector3(0, 1, 0);
        // The trigger box starts switched off and nothing in this benchmark turns it on; that is
        // left to the game's own code.
        box.Enabled = false;
        var task = obj.AddComponent<Task>();
        task.timeForDoingTask = stay;
        task.navAgentSpeedToStartNavigation = 3f;
        task.animationOnStartNavigation = NPC_States.Walk;
        task.animationOnReachNavigationPoint = NPC_States.HappyIdle;
        obj.SetActive(true);
        return task;
    }

    /// <summary>Rings the doorbell every twelve seconds as level content would: its volume back on, the point armed afresh.</summary>
    private sealed class Ringer : Component
    {
        public RedirectToMe? bell;
        private float next = 12f;

        protected override void OnUpdate()
        {
            if (World.Clock.Time < next) return;
            // Adding to the last due time, not to the current time, keeps the rings at 12, 24, 36
            // and so on, without drift from late frames.
            next += 12f;
            // Activating an object that is already active would be no change, so it is switched
            // off first. The collider is enabled in between, so it is on when the bell becomes
            // active.
            bell!.SceneObject.SetActive(false);
            bell.SceneObject.GetComponent<Collider>()!.Enabled = true;
            bell.SceneObject.SetActive(true);
        }
    }

    /// <summary>The loop with its arrivals and pulls counted.</summary>
    private sealed class WatchedMovement : WayPointMovement
    {
        public int Arrivals { get; private set; }
        public int Pulls { get; private set; }
        private bool wasDistracted;

        public override void OnTriggerEntered(Collider other)
        {
            // The target is read before the base call, which may move NextTask on; comparing
            // afterwards could miss the arrival. Contacts with other colliders, or while
            // distracted, do not count.
            var heading = NextTask;
            base.OnTriggerEntered(other);
            if (heading != null && other.SceneObject == heading.SceneObject && !GetDistractStatus()) Arrivals++;
        }

        protected override void OnLateUpdate()
        {
            // Counts only the change from not distracted to distracted: the states no, yes, yes,
            // no, yes over five frames give 2 pulls. A ring during a pull that is still going on
            // therefore adds nothing.
            if (GetDistractStatus() && !wasDistracted) Pulls++;
            wasDistracted = GetDistractStatus();
        }
    }
}
