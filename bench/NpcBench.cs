using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Npc;
using Tests.Shared;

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
        // The log is not kept: a test's copy of every line would count as the NPC's allocations.
        using var rig = new NpcRig(seed: 5, keepLog: false);
        var movement = Build(rig);
        var host = rig.Host;
        host.RunFrames(Frames);

        var arrivals = movement.Arrivals;
        var pulls = movement.Pulls;
        // Per frame and in total: a few bytes at each departure would vanish in the per-frame division.
        Action frame = host.RunFrame;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bytes = Measure.BytesPerRun(Frames, frame);
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        report($"frame.npc.alloc: {bytes} bytes");
        report($"frame.npc.alloc.total: {total} bytes over {Frames} frames ({movement.Arrivals - arrivals} arrivals, {movement.Pulls - pulls} pulls)");
        report($"frame.npc: {Measure.MedianMicroseconds(2001, frame):F1} us");
    }

    private static WatchedMovement Build(NpcRig rig)
    {
        rig.Floor(24f);
        rig.Wall(new Vector3(0, 0, -6), 0.3f, 12f);
        rig.Wall(new Vector3(0, 0, 8), 0.3f, 8f);
        var tasks = new[]
        {
            rig.Task("Kitchen", new Vector3(-8, 0, -8), 3f),
            rig.Task("Sofa", new Vector3(-7, 0, 7), 4f),
            rig.Task("Bed", new Vector3(8, 0, 8), 5f),
            rig.Task("Desk", new Vector3(7, 0, -7), 2f),
        };
        var lamp = rig.World.CreateObject("Lamp", active: false);
        tasks[1].objectsToEnableOnNavEnd.Add(lamp);
        tasks[1].timeForEnableObjectsOnNavEnd.Add(1f);
        tasks[1].objectsToDisableOnNavStart.Add(lamp);
        tasks[1].timeForDisableObjectsOnNavStart.Add(0.5f);

        var movement = rig.Spawn<WatchedMovement>(new Vector3(-3, 0, 0), tasks);
        var bell = rig.Point("Doorbell", new Vector3(3, 0, 1), RedirectType.SimpleRedirect, delay: 0.5f, stay: 2f);
        rig.World.CreateObject("Ringer").AddComponent<Ringer>().bell = bell;
        return movement;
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
