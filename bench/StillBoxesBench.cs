using System.Diagnostics;
using System.Numerics;
using Engine.Character;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Boot;
using Game.Playtest.Bot;

namespace Bench;

/// <summary>
/// What still scenery costs a frame: level 0 headless, the player walking up and down the hall
/// and turning the camera while the resident goes about her loop, as it stands and with 10,000
/// still boxes (a collider and a shape each, like the level's own furniture) set out on the
/// ground beside the house, in alternating turns. The figure is the median frame's time with the
/// boxes over the median frame's time without them. Each frame also asks the camera for the
/// shapes in its way, as the window's drawing does, so the shapes' index is measured with the
/// colliders'. (Not the bot: its own look over the level reads every object each frame, which is
/// the bot's cost and not the game's.)
/// </summary>
public sealed class StillBoxesBench : IBenchmark
{
    private const int Boxes = 10_000;
    private const int Turns = 5;

    public void Run(Action<string> report)
    {
        var bare = new double[Turns];
        var boxed = new double[Turns];
        double barePlace = 0, boxedPlace = 0;
        // The process's first levels run while the runtime is still compiling the code; a
        // warm-up of each kind, not counted, keeps that out of the first turn.
        for (var warmUp = 0; warmUp < 2; warmUp++)
        {
            MedianFrame(withBoxes: false);
            MedianFrame(withBoxes: true);
        }
        for (var turn = 0; turn < Turns; turn++)
        {
            // Which goes first changes with the turn, so a machine that speeds up or slows down favours neither.
            if (turn % 2 == 0) (bare[turn], barePlace) = MedianFrame(withBoxes: false);
            (boxed[turn], boxedPlace) = MedianFrame(withBoxes: true);
            if (turn % 2 == 1) (bare[turn], barePlace) = MedianFrame(withBoxes: false);
        }
        Array.Sort(bare);
        Array.Sort(boxed);
        var without = bare[Turns / 2];
        var with = boxed[Turns / 2];
        report($"frame.still.10000.us: {with - without:F1} us over the level without them ({with:F1} against {without:F1} us a frame, medians of {Turns} turns each)");
        // The boxes stand out of his way: he must end where he ends without them.
        if (barePlace != boxedPlace) throw new InvalidOperationException($"The walk ended elsewhere with the boxes ({boxedPlace}) than without ({barePlace}).");
    }

    private const int Frames = 1800;

    private static (double MedianMicroseconds, double EndX) MedianFrame(bool withBoxes)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        var host = new HeadlessHost(world);
        var view = new GameLevelView(world);
        session.StartLevel(0);
        if (!host.RunUntil(() => view.Outcome == BotOutcome.Playing, 600)) throw new InvalidOperationException("Level 0 did not start within 600 frames.");
        var walk = new Walk();
        world.Input.Source = walk;
        // The how-to-play panel stops the game when the level starts; Enter on its button goes on.
        for (var i = 0; i < 600 && (world.Clock.TimeScale == 0f || i < 120); i++)
        {
            walk.Press = world.Clock.TimeScale == 0f && i % 20 == 0;
            host.RunFrame();
        }
        walk.Press = false;
        if (world.Clock.TimeScale == 0f) throw new InvalidOperationException("The game did not go on after the how-to-play panel.");
        if (withBoxes) SetOutBoxes(world);
        // Long enough for everything that stands still to be filed, and for the code to settle.
        for (var i = 0; i < 240; i++) Step(host, walk, i);
        if (world.Clock.TimeScale == 0f) throw new InvalidOperationException("The game did not go on after the how-to-play panel.");
        var times = new double[Frames];
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Step(host, walk, i);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        return (times[Frames / 2], CameraOf(world).Target!.Position.X);
    }

    private static ThirdPersonCamera CameraOf(World world) => Camera.MainOf(world)!.SceneObject.GetComponent<ThirdPersonCamera>()!;

    /// <summary>A second and a half forward, then back, turning the camera all the while.</summary>
    private static void Step(HeadlessHost host, Walk walk, int frame)
    {
        walk.Forward = frame / 90 % 2 == 0;
        // A panel that stops the game (the how-to-play on the way in) is closed as a player would.
        walk.Press = host.World.Clock.TimeScale == 0f && frame % 20 == 0;
        host.RunFrame();
        // The window reads this once a drawn frame; reading it is what runs the search.
        _ = CameraOf(host.World).Occluding;
    }

    private sealed class Walk : IInputSource
    {
        public bool Forward;
        public bool Press;

        public void Poll(InputState state)
        {
            Array.Clear(state.Keys);
            if (Press)
            {
                state.Keys[(int)Key.Enter] = true;
                return;
            }
            state.Keys[(int)(Forward ? Key.W : Key.S)] = true;
            state.Keys[(int)Key.L] = true;
        }
    }

    /// <summary>A hundred rows of a hundred crates a metre apart, starting two metres past the level's east end.</summary>
    private static void SetOutBoxes(World world)
    {
        var colliders = new List<Collider>();
        world.Objects.FindComponents(colliders);
        var level = colliders[0].WorldBounds;
        foreach (var c in colliders) level = level.Encapsulate(c.WorldBounds);
        var root = world.CreateObject("still crates");
        root.Transform.Position = new Vector3(level.Max.X + 2f, level.Min.Y, level.Min.Z);
        for (var i = 0; i < Boxes; i++)
        {
            var crate = world.CreateObject($"crate {i}", root.Transform);
            crate.Transform.LocalPosition = new Vector3(i % 100, 0.25f, i / 100);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            var shape = crate.AddComponent<ShapeRenderer>();
            shape.Size = new Vector3(0.5f);
        }
    }
}
