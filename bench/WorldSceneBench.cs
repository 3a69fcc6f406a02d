/*
 * Fills a world with walkers, animated and tweened figures and a HUD, lets it settle, then reports
 * the median time and the bytes allocated per frame. Run builds everything before the first frame;
 * after that the scene keeps itself going, as Patrol picks the other corner when its agent has no
 * path left, and each Bobber tween starts the next through its completion callback.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Tweening;
using Engine.UI;

namespace Bench;

/// <summary>
/// A lived-in world at steady state: agents patrolling a furnished floor, tweens bobbing,
/// animators playing and a HUD of fifty elements. Every per-frame path together must allocate nothing.
/// </summary>
public sealed class WorldSceneBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        var world = new World(seed: 3);
        var host = new HeadlessHost(world);

        var floor = world.CreateObject("floor");
        // A thickness of 0.1 centred at -0.05 puts the floor's top at height 0, where the walkers
        // start and the tables stand.
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.1f, 30f);
        floor.AddComponent<NavWalkable>();
        for (var i = 0; i < 12; i++)
        {
            var table = world.CreateObject($"table {i}");
            // Integer division gives the row: table 6 is in column 2, row 1, at x 4 and z 0.
            table.Transform.Position = new Vector3(-12f + i % 4 * 8f, 0.4f, -10f + i / 4 * 10f);
            table.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.8f, 1f);
        }

        for (var i = 0; i < 10; i++)
        {
            var walker = world.CreateObject($"walker {i}");
            walker.Transform.Position = new Vector3(-13f + i * 2.5f, 0f, 13f);
            walker.AddComponent<NavAgent>().Speed = 2f;
            walker.AddComponent<Patrol>();
        }

        var controller = WalkController();
        for (var i = 0; i < 50; i++)
        {
            var root = world.CreateObject($"figure {i}");
            // The clip's track finds its target by this name, so it must match the Path in
            // WalkController.
            world.CreateObject("Arm", root.Transform);
            root.AddComponent<Animator>().Controller = controller;
            root.AddComponent<Bobber>().Bob();
        }

        var canvas = world.CreateObject("hud").AddComponent<Canvas>();
        for (var i = 0; i < 50; i++)
        {
            var element = world.CreateObject($"element {i}", canvas.Transform);
            var rect = element.AddComponent<UIRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(i % 10 * 120f, i / 10 * 60f);
            rect.SizeDelta = new Vector2(110f, 50f);
            if (i % 3 == 0) element.AddComponent<Text>().Content = "Label";
            else element.AddComponent<Image>();
            if (i % 5 == 0) element.AddComponent<Button>();
        }

        var draws = new List<UIDrawItem>(64);
        // Clearing keeps the list's storage, and 64 slots hold the fifty elements without growing.
        world.Draw = w => { draws.Clear(); w.GetSystem<UISystem>().CollectDrawItems(draws); };
        // At 60 frames a second this is 50 seconds, enough for more than two crossings of about 35
        // units at speed 2, so turns and new paths have already happened before measuring.
        host.RunFrames(3000);
        report($"frame.world: {Measure.MedianMicroseconds(1001, host.RunFrame):F1} us");
        report($"frame.world.alloc: {Measure.BytesPerRun(5000, host.RunFrame)} bytes");
    }

    private static AnimatorController WalkController()
    {
        var clip = new AnimationClip { Name = "swing", Length = 1f };
        // The first and last keys are equal, so the swing can repeat without a jump. The state
        // below refers to the clip by its Name, so the two strings must stay the same.
        clip.Tracks.Add(new AnimationTrack
        {
            Path = "Arm",
            Property = AnimatedProperty.Rotation,
            Keys = { new() { Time = 0f, Value = new Vector3(-30, 0, 0) }, new() { Time = 0.5f, Value = new Vector3(30, 0, 0) }, new() { Time = 1f, Value = new Vector3(-30, 0, 0) } },
        });
        var controller = new AnimatorController();
        controller.Clips.Add(clip);
        controller.States.Add(new AnimatorState { Name = "Swing", Clip = "swing" });
        return controller;
    }

    /// <summary>Walks between two corners of the floor for ever.</summary>
    private sealed class Patrol : Component
    {
        private static readonly Vector3 A = new(-12f, 0f, -13f);
        private static readonly Vector3 B = new(12f, 0f, 13f);
        private NavAgent agent = null!;
        private bool towardsB = true;

        protected override void OnStart()
        {
            agent = GetComponent<NavAgent>()!;
            agent.SetDestination(B);
        }

        protected override void OnUpdate()
        {
            // A pending path counts as busy too; otherwise the walker would turn round again
            // before its new route was ready.
            if (agent.HasPath || agent.PathPending) return;
            towardsB = !towardsB;
            agent.SetDestination(towardsB ? B : A);
        }
    }

    /// <summary>Bobs up and down, each leg a tween started by the last one's completion.</summary>
    private sealed class Bobber : Component
    {
        private Action? bob;
        private bool up;

        public void Bob()
        {
            // The delegate is made once and kept, so later legs do not create another from the
            // method group.
            bob ??= Bob;
            up = !up;
            Tween.MoveTo(SceneObject, new TweenArgs { { "y", up ? 0.5f : 0f }, { "time", 0.7f }, { "oncomplete", bob } });
        }
    }
}
