/*
 * Measures two physics loads: a bare step over a crowd of colliders, part of which moves, and a
 * frame of a character and camera among static props. Both build a world from a fixed random seed,
 * call world.Frame directly with a fixed time step, and run unmeasured frames before timing and
 * then allocation. In the first, the step function also draws from the random generator that
 * placed the colliders, so changing the number or order of draws changes the scene and all later
 * movement.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Time;

namespace Bench;

/// <summary>
/// One physics step over 500 colliders scattered through a building-sized area (solid walls and
/// props, trigger rooms and pickups, round bodies), a tenth of them moved before each step.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int Colliders = 500;

    public void Run(Action<string> report)
    {
        var world = new World(seed: 7);
        var random = new Random(7);
        var objects = new Transform[Colliders];
        for (var i = 0; i < Colliders; i++)
        {
            var o = world.CreateObject($"c{i}");
            o.Transform.Position = new Vector3(random.NextSingle() * 50f, random.NextSingle() * 3f, random.NextSingle() * 50f);
            o.Transform.LocalEulerAngles = new Vector3(0f, random.NextSingle() * 360f, 0f);
            // The remainder deals out 200 solid boxes, 100 trigger zones, 100 spheres and 100
            // capsules. The solid boxes alone have no Listener.
            switch (i % 5)
            {
                case 0:
                case 1:
                    o.AddComponent<BoxCollider>().Size = new Vector3(0.3f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 2f, 0.3f + random.NextSingle());
                    break;
                case 2:
                    var zone = o.AddComponent<BoxCollider>();
                    zone.Size = new Vector3(1f + random.NextSingle() * 2f, 2f, 1f + random.NextSingle() * 2f);
                    zone.IsTrigger = true;
                    o.AddComponent<Listener>();
                    break;
                case 3:
                    var ball = o.AddComponent<SphereCollider>();
                    ball.Radius = 0.2f + random.NextSingle() * 0.5f;
                    // Indices here run 3, 8, 13, 18, so odd and even alternate and half of the
                    // spheres become triggers.
                    ball.IsTrigger = i % 2 == 0;
                    o.AddComponent<Listener>();
                    break;
                default:
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.3f;
                    capsule.Height = 1.8f;
                    o.AddComponent<Listener>();
                    break;
            }
            objects[i] = o.Transform;
        }

        var moved = 0;
        void Step()
        {
            // Each step moves the next tenth of the colliders a little, wrapping round the set.
            for (var k = 0; k < Colliders / 10; k++)
            {
                var t = objects[moved];
                moved = (moved + 1) % Colliders;
                // The factor applies to the offset alone, so a move is at most 0.15 m along x and
                // z and leaves the height as it was. The clamp keeps the crowd inside its 50 m
                // area; without it colliders could drift outwards and the overlaps thin out. With
                // 50 moved per step, a collider's turn comes round every ten steps.
                var p = t.LocalPosition + new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 0.3f;
                t.LocalPosition = Vector3.Clamp(p, Vector3.Zero, new Vector3(50f, 3f, 50f));
            }
            world.Frame(GameClock.FixedDelta);
        }

        for (var i = 0; i < 2000; i++) Step();
        // Taken after the warm-up, so the check below covers just the 2001 timed frames. A frame
        // with no step or with two would make the median something other than the cost of one
        // step.
        var before = world.PhysicsSteps;
        var micros = Measure.MedianMicroseconds(2001, Step);
        if (world.PhysicsSteps - before != 2001) throw new InvalidOperationException("Each frame of the bench should take exactly one physics step.");
        var bytes = Measure.BytesPerRun(2000, Step);
        // This is the number of pairs left after the last of 6001 steps, not an average over them.
        var overlaps = world.GetSystem<PhysicsWorld>().OverlapCount;
        report($"physics.500colliders: {micros:F1} us");
        report($"physics.500colliders.alloc: {bytes} bytes/step");
        report($"physics.500colliders.overlaps: {overlaps} pairs");
    }

    /// <summary>
    /// Does next to no work per event, so the figure covers finding and delivering events and not
    /// handling them.
    /// </summary>
    private sealed class Listener : Component, ITriggerReceiver
    {
        public int Events;

        public void OnTriggerEntered(Collider other) => Events++;
        public void OnTriggerExited(Collider other) => Events++;
    }
}

/// <summary>A frame of a bot-driven character and its camera walking round a room of 500 colliders.</summary>
public sealed class CharacterBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        var world = new World(seed: 3);
        var random = new Random(3);
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(25f, -0.5f, 25f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        // 499 props and the floor make the 500 colliders of the report; the player's capsule comes
        // on top. Every fourth prop is a trigger, 125 in all, which leaves 374 solid.
        for (var i = 0; i < 499; i++)
        {
            var o = world.CreateObject($"prop{i}");
            o.Transform.Position = new Vector3(random.NextSingle() * 50f, 0.5f, random.NextSingle() * 50f);
            o.Transform.LocalEulerAngles = new Vector3(0f, random.NextSingle() * 360f, 0f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.2f + random.NextSingle(), 1f, 0.2f + random.NextSingle());
            box.IsTrigger = i % 4 == 0;
        }
        var player = world.CreateObject("player");
        player.Transform.Position = new Vector3(25f, 0f, 25f);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        // Half of the 1.8 m height, so the capsule's lower end is at the player's position, level
        // with the floor's top at y = 0.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var character = player.AddComponent<Engine.Character.ThirdPersonCharacter>();
        var bot = new Engine.Character.BotCharacterInput { Move = new Vector2(0.3f, 1f), LookPerSecond = new Vector2(40f, 0f) };
        // Character and camera read the same input object, so a change to its movement or look
        // values reaches both.
        character.Input = bot;
        var camera = world.CreateObject("camera").AddComponent<Engine.Character.ThirdPersonCamera>();
        camera.Target = player.Transform;
        camera.Input = bot;

        void Frame() => world.Frame(1f / 60f);
        // Ten seconds of game time at 60 frames a second, run before measuring so that the
        // character and camera are already in motion.
        for (var i = 0; i < 600; i++) Frame();
        var micros = Measure.MedianMicroseconds(1201, Frame);
        var bytes = Measure.BytesPerRun(1200, Frame);
        report($"character.frame500colliders: {micros:F1} us");
        report($"character.frame500colliders.alloc: {bytes} bytes/frame");
    }
}
