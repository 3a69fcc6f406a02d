using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Storage;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Game.Interaction;
using StepTrigger = Game.Interaction.Interaction;

namespace Game.Tests.Content;

/// <summary>
/// Every level descriptor of the content, played step by step in the gameplay scene with the
/// resident going about her day but seeing nobody: at each instruction, the steps after it cannot be done yet (their objects are off,
/// their item is not held, or what the player can walk to does not reach them), and the step it
/// asks for can: the player stands at one of its objects, the button binds and the next
/// instruction follows. The last step ends the level.
/// </summary>
public sealed class LevelWalkTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // How far the hand reaches from where the player stands: the range's radius and its lean forward.
    private const float Reach = 0.8f;

    // Where the body touches a step volume from a walkable cell.
    private const float BodyReach = 0.45f;

    // Half the thickness of the slab a locked door closes: its leaves, not the whole volume round them.
    private const float DoorSlab = 0.3f;

    // How long a step may wait for the resident to answer a distraction.
    private const float WaitForResident = 30f;

    private static readonly int[] StepX = { 1, -1, 0, 0 };
    private static readonly int[] StepZ = { 0, 0, 1, -1 };

    private World? world;

    public void Dispose()
    {
        if (world != null) GameStatics.Release(world);
        GC.SuppressFinalize(this);
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var root = Path.Combine(AppContext.BaseDirectory, "content", "Levels");
        foreach (var file in Directory.EnumerateFiles(root, "Level *.yaml"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(file)["Level ".Length..], out var n)) data.Add(n);
        return data;
    }

    private sealed class Step(int number)
    {
        public readonly int Number = number;
        public readonly List<Component> Objects = new();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_steps_can_be_done_in_order_and_only_in_order(int level)
    {
        var host = StartGameplay(level);
        var data = LevelManager.Instance!.currentLevel!;
        var name = $"Levels/Level {level}";

        // The resident goes about her day, since a step may wait for her to be lured away, but she sees nobody.
        foreach (var watcher in All<Game.Stealth.Watcher>(data.SceneObject)) watcher.Enabled = false;

        var steps = GatherSteps(data);
        var highest = steps.Count - 1;
        for (var s = 0; s <= highest; s++)
            Assert.True(steps[s].Objects.Count > 0, $"{name}: no object completes step {s}, so instruction {s + 1} can never show");
        Assert.True(data.LevelInstructions.Count == highest + 2,
            $"{name}: steps 0 to {highest} show instructions 1 to {highest + 1}, but the level has {data.LevelInstructions.Count} instructions");

        RunUntil(host, () => GameManager.Instance!.updateIns, 10f, $"{name}: the first instruction never shows");
        Assert.Equal(data.LevelInstructions[0], ShownInstruction());

        var nav = world!.GetSystem<NavigationSystem>();
        var surface = nav.Bake();
        var player = LevelManager.Instance.player!;
        var inventory = GameManager.Instance!.inventoryHandler!;
        for (var k = 0; k <= highest; k++)
        {
            // A step may open only once the resident has gone where the step before lured her.
            bool[] region;
            List<Component> candidates;
            var waited = 0f;
            while (true)
            {
                region = Reachable(surface, player.Transform.Position, Blocking(data));
                for (var later = k + 1; later <= highest; later++)
                    foreach (var o in steps[later].Objects)
                        Assert.False(Doable(o, surface, region, inventory),
                            $"{name}: '{o.Name}' (step {later}) can be done while instruction {k} (\"{data.LevelInstructions[k]}\") is shown");
                candidates = steps[k].Objects.FindAll(o => Doable(o, surface, region, inventory));
                if (candidates.Count > 0 || waited >= WaitForResident) break;
                host.RunSeconds(0.25f);
                waited += 0.25f;
            }
            Assert.True(candidates.Count > 0,
                $"{name}: nothing of step {k} can be done when its instruction \"{data.LevelInstructions[k]}\" is shown " +
                $"({string.Join(", ", steps[k].Objects.ConvertAll(o => Why(o, surface, region, inventory)))})");
            Do(host, candidates[0], surface, region, name, k);

            var next = data.LevelInstructions[k + 1];
            RunUntil(host, () => ShownInstruction() == next, 3f, $"{name}: step {k} ('{candidates[0].Name}') did not show instruction {k + 1} \"{next}\"");
            // What the step switches on comes after its own delays.
            host.RunSeconds(2f);
        }

        RunUntil(host, () => GameManager.Instance!.mhud!.levelWinScreen!.ActiveInHierarchy, 20f, $"{name}: the last step did not end the level");
    }

    private static List<Step> GatherSteps(LevelData data)
    {
        var steps = new List<Step>();
        void Add(int number, Component c)
        {
            while (steps.Count <= number) steps.Add(new Step(steps.Count));
            steps[number].Objects.Add(c);
        }
        foreach (var i in All<Interactables>(data.SceneObject))
            if (i is not DoorManual) Add(i.StepNum, i);
        foreach (var t in All<StepTrigger>(data.SceneObject)) Add(t.stepNum, t);
        return steps;
    }

    /// <summary>Locked doors' leaves and the step volumes still waiting: the player cannot walk past them without doing something.</summary>
    private List<Bounds> Blocking(LevelData data)
    {
        var blocked = new List<Bounds>();
        var doors = new List<DoorManual>();
        world!.Objects.FindComponents(doors);
        foreach (var door in doors)
        {
            if (!door.isLocked || !door.IsActiveAndEnabled || !TryVolume(door, out var box)) continue;
            // A door's volume is longest along the way through it; the leaves stand across its middle.
            var c = box.Center;
            var e = box.Extents;
            var slab = e.X >= e.Z ? new Vector3(DoorSlab, e.Y, e.Z) : new Vector3(e.X, e.Y, DoorSlab);
            blocked.Add(new Bounds(c - slab, c + slab));
        }
        foreach (var t in All<StepTrigger>(data.SceneObject))
            if (t.IsActiveAndEnabled && TryVolume(t, out var box)) blocked.Add(box);
        return blocked;
    }

    /// <summary>The walkable cells the player can get to from <paramref name="from"/> without crossing <paramref name="blocked"/>.</summary>
    private static bool[] Reachable(NavSurface surface, Vector3 from, List<Bounds> blocked)
    {
        var seen = new bool[surface.Width * surface.Depth];
        if (!surface.SamplePosition(from, out var start)) return seen;
        var origin = surface.Origin;
        var sx = (int)((start.X - origin.X) / surface.CellSize);
        var sz = (int)((start.Z - origin.Y) / surface.CellSize);
        var queue = new Queue<(int X, int Z)>();
        queue.Enqueue((sx, sz));
        seen[sz * surface.Width + sx] = true;
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            for (var d = 0; d < 4; d++)
            {
                var nx = x + StepX[d];
                var nz = z + StepZ[d];
                if (!surface.IsWalkableCell(nx, nz) || seen[nz * surface.Width + nx]) continue;
                var c = surface.CellCenter(nx, nz);
                if (blocked.Exists(b => InsideXZ(b, c, 0f))) continue;
                seen[nz * surface.Width + nx] = true;
                queue.Enqueue((nx, nz));
            }
        }
        return seen;
    }

    private static bool Doable(Component o, NavSurface surface, bool[] region, InventoryHandler inventory) =>
        Why(o, surface, region, inventory).Length == 0;

    /// <summary>Empty when the player could do <paramref name="o"/> now; otherwise what stops it.</summary>
    private static string Why(Component o, NavSurface surface, bool[] region, InventoryHandler inventory)
    {
        if (!o.IsActiveAndEnabled) return $"'{o.Name}' is off";
        if (!TryVolume(o, out var box)) return $"'{o.Name}' has no volume switched on";
        if (o is Placer placer && !inventory.HasItemInInventory(placer.requiredItemName)) return $"'{o.Name}' needs a {placer.requiredItemName} not held";
        var reach = o is StepTrigger ? BodyReach : Reach;
        return NearestCell(surface, region, box, reach, out _) ? "" : $"'{o.Name}' cannot be walked to";
    }

    /// <summary>The reachable cell nearest the volume's middle from which the player touches it.</summary>
    private static bool NearestCell(NavSurface surface, bool[] region, Bounds box, float reach, out Vector3 at)
    {
        at = default;
        var best = float.MaxValue;
        for (var z = 0; z < surface.Depth; z++)
            for (var x = 0; x < surface.Width; x++)
            {
                if (!region[z * surface.Width + x]) continue;
                var c = surface.CellCenter(x, z);
                if (!InsideXZ(box, c, reach)) continue;
                var d = Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(box.Center.X, box.Center.Z));
                if (d >= best) continue;
                best = d;
                at = c;
            }
        return best < float.MaxValue;
    }

    /// <summary>Stands the player where the step's object is in reach and does it as a player would.</summary>
    private void Do(HeadlessHost host, Component o, NavSurface surface, bool[] region, string name, int k)
    {
        var player = LevelManager.Instance!.player!.Transform;
        TryVolume(o, out var box);
        if (o is StepTrigger)
        {
            // Walking in is the whole step: stand on the walkable cell nearest its middle, inside it.
            var everywhere = new bool[region.Length];
            Array.Fill(everywhere, true);
            Assert.True(NearestCell(surface, everywhere, box, 0f, out var inside), $"{name}: no walkable floor inside '{o.Name}'");
            player.Position = inside;
            host.RunFrames(3);
            return;
        }
        NearestCell(surface, region, box, Reach, out var at);
        // Face the object, as a player walking up to it would.
        var toward = new Vector3(box.Center.X - at.X, 0f, box.Center.Z - at.Z);
        if (toward.LengthSquared() > 1e-6f) player.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-toward.X, -toward.Z), 0f, 0f);
        player.Position = at;
        var hud = GameManager.Instance!.mhud!;
        var button = o is Placer ? hud.placerBtn! : hud.InteractionBtn!;
        RunUntil(host, () => button.IsInteractable, 0.5f,
            $"{name}: standing at ({at.X:0.0}, {at.Z:0.0}) in reach of '{o.Name}' (step {k}) does not bind its button: its volume is too small or out of the player's reach");
        Assert.True(button.Press(), $"{name}: the button for '{o.Name}' does not press");
    }

    private static bool TryVolume(Component owner, out Bounds volume)
    {
        var colliders = new List<Collider>();
        owner.SceneObject.GetComponents(colliders);
        foreach (var c in colliders)
        {
            if (!c.IsTrigger || !c.IsActiveAndEnabled) continue;
            volume = c.WorldBounds;
            return true;
        }
        volume = default;
        return false;
    }

    private static bool InsideXZ(Bounds b, Vector3 p, float margin) =>
        p.X >= b.Min.X - margin && p.X <= b.Max.X + margin && p.Z >= b.Min.Z - margin && p.Z <= b.Max.Z + margin;

    /// <summary>The instruction on the panel as the level wrote it, before its controls are named.</summary>
    private static string ShownInstruction()
    {
        var panel = GameManager.Instance!.mhud!.instructions!;
        var named = panel.GetComponentInChildren<Game.Settings.ControlText>(includeInactive: true);
        if (named != null) return named.Wording;
        return panel.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? "";
    }

    private void RunUntil(HeadlessHost host, Func<bool> done, float seconds, string failure)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            if (done()) return;
            // A tutorial prompt stops the game: close it as a player would.
            if (world!.Clock.TimeScale == 0f) LevelManager.Instance!.player!.GetComponent<PlayerCheck>()!.HideTutorialPanel();
            host.RunFrame();
        }
        Assert.True(done(), failure);
    }

    private static List<T> All<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    private HeadlessHost StartGameplay(int level)
    {
        world = new World(seed: 1);
        GameStatics.Bind(world, new MemoryPreferenceStore());
        Constant.currentLevel = level;
        var host = new HeadlessHost(world, Frame);
        var library = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"));
        library.RegisterAssembly(typeof(LevelManager).Assembly);
        world.SetService(library);
        world.Scenes.AddSource(new ContentSceneSource(library));
        world.Scenes.LoadImmediately("Gameplay");
        host.RunFrames(2);
        return host;
    }
}
