using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Navigation;
using Engine.Physics;
using Game.Playtest.Bot;

namespace Game.Tests.Bot;

/// <summary>
/// A small walled level built in code, with its own stand-ins for the character and the HUD: a
/// walker that moves by the move stick relative to a turned camera and slides along solid boxes,
/// pick-ups taken with E while in reach, a socket that takes a held item with F, step pads, and
/// a locked door volume. It lets the bot's planning and steering be watched without the game.
/// </summary>
internal sealed class BotFixture : IBotLevel
{
    public const float Reach = 0.6f;

    private readonly List<Pickup> pickups = new();
    private readonly List<Socket> sockets = new();
    private readonly List<Pad> pads = new();
    private readonly List<BotDoor> lockedDoors = new();

    public BotFixture(float cameraYaw = 30f, int seed = 1)
    {
        World = new World(seed);
        Host = new HeadlessHost(World);
        Floor(new Vector3(0f, 0f, 0f), 14f, 10f);
        Wall(new Vector3(0f, 0f, -5f), new Vector3(14f, 2f, 0.2f));
        Wall(new Vector3(0f, 0f, 5f), new Vector3(14f, 2f, 0.2f));
        Wall(new Vector3(-7f, 0f, 0f), new Vector3(0.2f, 2f, 10f));
        Wall(new Vector3(7f, 0f, 0f), new Vector3(0.2f, 2f, 10f));

        var camera = World.CreateObject("Camera");
        camera.Transform.EulerAngles = new Vector3(-20f, cameraYaw, 0f);
        Camera = camera.Transform;

        var player = World.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(-5f, 0f, 0f);
        player.AddComponent<NavIgnore>();
        Walker = player.AddComponent<Walker>();
        Walker.Camera = Camera;
        Walker.Fixture = this;
        Player = player.Transform;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Transform Camera { get; }
    public Walker Walker { get; }
    public Transform? Player { get; }

    /// <summary>Names of the things done, in the order the bot did them.</summary>
    public List<string> Done { get; } = new();

    public HashSet<string> Held { get; } = new();

    public bool Won => pickups.TrueForAll(p => !p.Active) && sockets.TrueForAll(s => s.Filled) && pads.TrueForAll(p => p.Visited);

    public BotOutcome Outcome => Won ? BotOutcome.Won : BotOutcome.Playing;
    public string FailReason => "";

    public Bounds PlayerBody => Bounds.FromCenterSize(Player!.Position + new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 1.8f, 0.6f));
    public Bounds PlayerReach => Bounds.FromCenterSize(Player!.Position + new Vector3(0f, 0.9f, 0f), new Vector3(Reach * 2f, 1.8f, Reach * 2f));
    public Vector3 MoveForward => Camera.Forward;

    public BotButton InteractButton => new(InReachOfPickup() != null, Key.E, default, false);
    public BotButton PlaceButton => new(InReachOfSocket() != null, Key.F, default, false);
    public BotButton DismissButton => default;

    public void GatherTargets(List<BotTarget> targets)
    {
        targets.Clear();
        foreach (var p in pickups)
            if (p.Active) targets.Add(new BotTarget(BotTargetKind.Collect, p.Marker, p.Volume));
        foreach (var s in sockets)
            if (!s.Filled && Held.Contains(s.Needs)) targets.Add(new BotTarget(BotTargetKind.Place, s.Marker, s.Volume));
        foreach (var p in pads)
            targets.Add(new BotTarget(BotTargetKind.Visit, p.Marker, p.Volume));
    }

    public void GatherDoors(List<BotDoor> doors)
    {
        doors.Clear();
        doors.AddRange(lockedDoors);
    }

    public void Floor(Vector3 center, float width, float depth)
    {
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = center - new Vector3(0f, 0.05f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(width, 0.1f, depth);
        floor.AddComponent<NavWalkable>();
    }

    public void Wall(Vector3 centerOnFloor, Vector3 size)
    {
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = centerOnFloor + new Vector3(0f, size.Y * 0.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = size;
    }

    public void AddPickup(string name, Vector3 at, string? item = null) =>
        pickups.Add(new Pickup(name, item ?? name, Marker(name, at), Bounds.FromCenterSize(at + new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 1f, 0.5f))));

    public void AddSocket(string name, Vector3 at, string needs) =>
        sockets.Add(new Socket(name, needs, Marker(name, at), Bounds.FromCenterSize(at + new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1f, 0.6f))));

    public void AddPad(string name, Vector3 at) =>
        pads.Add(new Pad(name, Marker(name, at), Bounds.FromCenterSize(at + new Vector3(0f, 0.5f, 0f), new Vector3(0.8f, 1f, 0.8f))));

    public void AddLockedDoor(Vector3 at, Vector3 size) =>
        lockedDoors.Add(new BotDoor(Marker("LockedDoor", at), Bounds.FromCenterSize(at + new Vector3(0f, 1f, 0f), size), IsOpen: false, IsLocked: true));

    /// <summary>Runs the bot until the fixture is won or <paramref name="seconds"/> of game time pass; the game time taken, or null.</summary>
    public double? Play(int seed = 7, float seconds = 120f)
    {
        var bot = new PlaytestBot(World, this, seed);
        World.Input.Source = bot;
        var frames = (int)(seconds / Host.Clock.Step);
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            if (Won) return World.Clock.Time;
        }
        return null;
    }

    /// <summary>Called by the walker each frame after it moved: the HUD's part, pressing and stepping.</summary>
    internal void React()
    {
        var input = World.Input;
        TrackSocketEntries();
        if (input.WasPressed(Key.E))
        {
            for (var p = InReachOfPickup(); p != null; p = InReachOfPickup())
            {
                p.Active = false;
                p.Marker.SceneObject.SetActive(false);
                Held.Add(p.Item);
                Done.Add(p.Name);
            }
        }
        if (input.WasPressed(Key.F) && InReachOfSocket() is { } socket)
        {
            socket.Filled = true;
            Held.Remove(socket.Needs);
            Done.Add(socket.Name);
        }
        foreach (var pad in pads)
        {
            if (pad.Visited || !PlayerBody.Intersects(pad.Volume)) continue;
            pad.Visited = true;
            Done.Add(pad.Name);
        }
    }

    private Pickup? InReachOfPickup() => pickups.Find(p => p.Active && PlayerReach.Intersects(p.Volume));

    /// <summary>
    /// As the game's place button: bound only when the reach enters the socket with the item
    /// already held, so an item picked up inside the socket's volume needs a step out and back.
    /// </summary>
    private Socket? InReachOfSocket() => sockets.Find(s => !s.Filled && s.Bound && Held.Contains(s.Needs));

    private void TrackSocketEntries()
    {
        foreach (var s in sockets)
        {
            var inside = PlayerReach.Intersects(s.Volume);
            if (inside && !s.Inside) s.Bound = Held.Contains(s.Needs);
            if (!inside) s.Bound = false;
            s.Inside = inside;
        }
    }

    private Marker Marker(string name, Vector3 at)
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = at;
        return obj.AddComponent<Marker>();
    }

    private sealed class Pickup(string name, string item, Marker marker, Bounds volume)
    {
        public string Name = name;
        public string Item = item;
        public Marker Marker = marker;
        public Bounds Volume = volume;
        public bool Active = true;
    }

    private sealed class Socket(string name, string needs, Marker marker, Bounds volume)
    {
        public string Name = name;
        public string Needs = needs;
        public Marker Marker = marker;
        public Bounds Volume = volume;
        public bool Filled;
        public bool Inside;
        public bool Bound;
    }

    private sealed class Pad(string name, Marker marker, Bounds volume)
    {
        public string Name = name;
        public Marker Marker = marker;
        public Bounds Volume = volume;
        public bool Visited;
    }
}

/// <summary>Stands for a thing in the fixture level, so the bot has a component to name it by.</summary>
internal sealed class Marker : Component
{
}

/// <summary>The fixture's character: walks by the move stick relative to the camera and slides along solid boxes.</summary>
internal sealed class Walker : Component
{
    private readonly List<BoxCollider> solids = new();

    public Transform Camera = null!;
    public BotFixture Fixture = null!;
    public float Speed = 3f;
    public float Radius = 0.3f;
    private Engine.Character.DeviceCharacterInput? keys;

    protected override void OnUpdate()
    {
        var move = (keys ??= new Engine.Character.DeviceCharacterInput(World.Input)).Move;
        var forward = Camera.Forward;
        forward.Y = 0f;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var step = (right * move.X + forward * move.Y) * (Speed * World.Clock.DeltaTime);
        solids.Clear();
        World.Objects.FindComponents(solids);
        var p = Transform.Position;
        p = Slide(p, new Vector3(step.X, 0f, 0f));
        p = Slide(p, new Vector3(0f, 0f, step.Z));
        Transform.Position = p;
        Fixture.React();
    }

    private Vector3 Slide(Vector3 from, Vector3 step)
    {
        var to = from + step;
        var body = Bounds.FromCenterSize(to + new Vector3(0f, 0.9f, 0f), new Vector3(Radius * 2f, 1.6f, Radius * 2f));
        foreach (var s in solids)
            if (!s.IsTrigger && s.GetComponent<NavWalkable>() == null && s.WorldBounds.Intersects(body)) return from;
        return to;
    }
}
