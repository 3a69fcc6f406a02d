/*
 * Measures what a frame costs while tweens, animators or cut-scenes are running, in three
 * scenarios run one after another. Each population gets a world and a headless host of its own,
 * and some frames are run unmeasured so that one-off costs stay out of the figures. Then
 * host.RunFrame goes to Measure; where both figures are reported, timing comes first and
 * allocation follows on the same, by then well-used, world.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Cutscenes;
using Engine.Hosting;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// The late-phase movers at steady state: a thousand running tweens, a thousand more that restart
/// on completion (the pool at work), five hundred animators looping a three-track clip with an
/// event, and a hundred cut-scenes moving a camera.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        Tweens(report);
        Animators(report);
        Cutscenes(report);
    }

    private static void Tweens(Action<string> report)
    {
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        for (var i = 0; i < 1000; i++)
        {
            var obj = world.CreateObject($"slow {i}");
            // This host runs 60 + 2001 + 5000 = 7061 frames, and a time of 1e6 outlasts them:
            // tweens that finished would thin out the set while it is being measured. One move and
            // one rotation on 1000 objects make the 2000 in the report.
            Tween.MoveTo(obj, new TweenArgs { { "position", new Vector3(i, 0, 0) }, { "time", 1e6f }, { "easetype", EaseType.InOutSine } });
            Tween.RotateTo(obj, new TweenArgs { { "y", 90f }, { "time", 1e6f }, { "islocal", true } });
        }
        host.RunFrames(60);
        report($"tweens.2000running.frame: {Measure.MedianMicroseconds(2001, host.RunFrame) * 1000.0:F0} ns");
        // BytesPerRun divides whole numbers, so a total under 5000 bytes over the 5000 frames is
        // reported as 0.
        report($"tweens.2000running.alloc: {Measure.BytesPerRun(5000, host.RunFrame)} bytes");

        var churnWorld = new World(seed: 1);
        var churnHost = new HeadlessHost(churnWorld);
        for (var i = 0; i < 1000; i++) churnWorld.CreateObject($"bouncer {i}").AddComponent<Bouncer>().Bounce();
        churnHost.RunFrames(60);
        report($"tweens.1000restarting.alloc: {Measure.BytesPerRun(5000, churnHost.RunFrame)} bytes");
    }

    private static void Animators(Action<string> report)
    {
        var clip = new AnimationClip { Name = "walk", Length = 1f };
        clip.Tracks.Add(Track("Body/Arm", AnimatedProperty.Rotation, new Vector3(0, 0, -30), new Vector3(0, 0, 30)));
        clip.Tracks.Add(Track("Body", AnimatedProperty.Position, Vector3.Zero, new Vector3(0, 0.1f, 0)));
        clip.Tracks.Add(Track("Body", AnimatedProperty.Scale, Vector3.One, new Vector3(1.05f)));
        // The event holds its method name and argument as text, while Steps.Step takes an int;
        // nameof keeps the name right through a rename.
        clip.Events.Add(new AnimationEvent { Time = 0.5f, Method = nameof(Steps.Step), Argument = "1" });
        var controller = new AnimatorController();
        controller.Parameters.Add(new AnimatorParameter { Name = "State", Kind = AnimatorParameterKind.Int });
        controller.Clips.Add(clip);
        controller.States.Add(new AnimatorState { Name = "Idle" });
        controller.States.Add(new AnimatorState { Name = "Walk", Clip = "walk" });
        controller.Transitions.Add(new AnimatorTransition { FromAnyState = true, To = "Walk", Conditions = { new() { Parameter = "State", Mode = ConditionMode.Equals, Threshold = 1 } } });
        controller.Transitions.Add(new AnimatorTransition { FromAnyState = true, To = "Idle", Conditions = { new() { Parameter = "State", Mode = ConditionMode.Equals, Threshold = 0 } } });

        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        for (var i = 0; i < 500; i++)
        {
            var root = world.CreateObject($"walker {i}");
            // Body and Arm must match the track paths "Body" and "Body/Arm", which start below the
            // root that holds the Animator.
            var body = world.CreateObject("Body", root.Transform);
            world.CreateObject("Arm", body.Transform);
            root.AddComponent<Steps>();
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            // The controller declares State, so it is assigned first. The value 1 meets the
            // condition for Walk, the state that has the clip; 0 would lead to Idle.
            animator.SetInteger("State", 1);
        }
        host.RunFrames(120);
        report($"animators.500walking.frame: {Measure.MedianMicroseconds(2001, host.RunFrame) * 1000.0:F0} ns");
        report($"animators.500walking.alloc: {Measure.BytesPerRun(5000, host.RunFrame)} bytes");
    }

    private static void Cutscenes(Action<string> report)
    {
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        for (var i = 0; i < 100; i++)
        {
            var rig = world.CreateObject($"rig {i}");
            var prop = world.CreateObject($"prop {i}");
            // The holder stays inactive until the cut-scene has its duration, clips and targets,
            // because activating it is the last step: nothing here calls a play method.
            var holder = world.CreateObject($"sequence {i}", active: false);
            var cut = new CutscenePlayer { Duration = 1e6f };
            cut.Activations.Add(new ActivationClip { Target = prop, Start = 0f, End = 1e6f });
            cut.CameraMoves.Add(new CameraMove
            {
                Target = rig.Transform,
                Keys = { new() { Time = 0f }, new() { Time = 1e6f, Position = Vector3.One, Rotation = new Vector3(0, 90, 0) } },
            });
            holder.AttachComponent(cut);
            holder.SetActive(true);
        }
        host.RunFrames(60);
        report($"cutscenes.100playing.frame: {Measure.MedianMicroseconds(2001, host.RunFrame) * 1000.0:F0} ns");
        report($"cutscenes.100playing.alloc: {Measure.BytesPerRun(5000, host.RunFrame)} bytes");
    }

    /// <summary>
    /// Builds an out-and-back track: from at 0, to at 0.5, from again at 1. The last key equals the
    /// first and falls at the clip's length of 1, so a loop joins without a jump; the arm goes -30,
    /// 30, -30.
    /// </summary>
    private static AnimationTrack Track(string path, AnimatedProperty property, Vector3 from, Vector3 to) => new()
    {
        Path = path,
        Property = property,
        Keys = { new() { Time = 0f, Value = from }, new() { Time = 0.5f, Value = to }, new() { Time = 1f, Value = from } },
    };

    private sealed class Steps : Component
    {
        private int steps;

        public void Step(int foot) => steps += foot;
    }

    /// <summary>Bobs up and down for ever, each leg a fresh tween started by the last one's completion.</summary>
    private sealed class Bouncer : Component
    {
        private Action? bounce;
        private bool up;

        public void Bounce()
        {
            // Converting Bounce to a delegate allocates, so the first one is kept and passed to
            // the later tweens; otherwise the allocation figure would include a new delegate for
            // each leg.
            bounce ??= Bounce;
            up = !up;
            Tween.MoveTo(SceneObject, new TweenArgs { { "y", up ? 1f : 0f }, { "time", 0.1f }, { "oncomplete", bounce } });
        }
    }
}
