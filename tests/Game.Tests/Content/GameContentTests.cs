/*
 * Checks the content at two depths. The lighter tests load scenes, levels, items and animators
 * through a fresh ContentLibrary; the level tests go through StartGameplay, which builds a world,
 * loads the gameplay scene and runs two frames before they inspect LevelManager and GameManager.
 * Those managers are reached through statics, so Bind ties them to the test's world and Dispose
 * releases them. Theory rows come from the files on disk, so a new level or scene is tested
 * without touching the code.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Physics;
using Engine.Storage;
using Game.Boot;
using Game.Core;
using Game.Interaction;
using Game.Progress;

namespace Game.Tests.Content;

/// <summary>The game's own content folder: every file loads, and the levels play in the gameplay scene.</summary>
public class GameContentTests : IDisposable
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The world the game's statics are bound to, set by Bind for Dispose to release; it stays null
    /// in a test that needs no world. It holds one world, so a test should bind only once.
    /// </summary>
    private World? bound;

    public void Dispose()
    {
        if (bound != null) GameStatics.Release(bound);
        GC.SuppressFinalize(this);
    }

    private static ContentLibrary NewLibrary()
    {
        var library = new ContentLibrary(Root);
        library.RegisterAssembly(typeof(LevelManager).Assembly);
        return library;
    }

    public static TheoryData<string> ObjectFiles()
    {
        var data = new TheoryData<string>();
        // Only files directly in these two folders are listed, not those in subfolders. A row is
        // the content path without its extension: Scenes/Menu.yaml gives "Scenes/Menu".
        foreach (var dir in new[] { "Scenes", "Levels" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, dir), "*.yaml"))
                data.Add(dir + "/" + Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ObjectFiles))]
    public void Every_scene_and_template_builds(string path)
    {
        var world = Bind(new World(seed: 1));
        world.SetService(NewLibrary());
        try
        {
            world.GetService<ContentLibrary>()!.Load(path).InstantiateAll(world);
        }
        catch (Exception e)
        {
            // The exception is turned into a failure that names the content file at fault.
            Assert.Fail($"{path}: {e.Message}");
        }
    }

    [Fact]
    public void Every_data_asset_loads()
    {
        var library = NewLibrary();
        var catalogue = library.LoadAsset<InventoryItems>("Items/InventoryItems");
        foreach (var name in Enum.GetValues<ItemName>())
        {
            // None stands for no item, so it needs no catalogue entry; every other enum value must
            // have one, which makes adding an item without its data fail here.
            if (name == ItemName.None) continue;
            var entry = catalogue.inventoryItemData.Find(d => d.ItemName == name);
            Assert.True(entry != null, $"Items/InventoryItems has no entry for {name}");
            Assert.True(File.Exists(library.ResolveFile(entry!.thumbnail)), $"Items/InventoryItems: {name}'s picture '{entry.thumbnail}' is missing");
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "Animators"), "*.yaml"))
        {
            var path = "Animators/" + Path.GetFileNameWithoutExtension(file);
            try
            {
                library.LoadAsset<Engine.Animation.AnimatorController>(path).Validate();
            }
            catch (Exception e)
            {
                Assert.Fail($"{path}: {e.Message}");
            }
        }
    }

    /// <summary>Every level descriptor in the content, with the building it plays in.</summary>
    public static TheoryData<int, string> Levels()
    {
        var data = new TheoryData<int, string>();
        // The text after "Level " must be a whole number, or the file is skipped. "Level 5.yaml"
        // gives 5 and Home, "Level 6.yaml" gives 6 and Hospital.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "Levels"), "Level *.yaml"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(file)["Level ".Length..], out var n))
                data.Add(n, n > 5 ? "Hospital" : "Home");
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_starts_in_the_gameplay_scene(int level, string building)
    {
        var (world, host) = StartGameplay(level);
        var manager = LevelManager.Instance!;
        var data = manager.currentLevel;
        Assert.NotNull(data);
        Assert.Equal($"Level {level}", data!.SceneObject.Name);

        Assert.True(manager.player!.ActiveSelf);
        Assert.True(Vector3.Distance(data.playerSpawnPoint!.Transform.Position, manager.player.Transform.Position) < 0.01f, "the player is not at the spawn point");
        Assert.Equal(data.LevelObjective, manager.objectiveManager!.Objectivetext!.Content);
        Assert.NotEqual("", data.LevelObjective);
        Assert.Equal(building == "Home", manager.Home!.ActiveSelf);
        Assert.Equal(building == "Hospital", manager.Hospital!.ActiveSelf);

        // The first instruction comes after the HUD's delay (or after a tutorial stop is closed).
        var hud = GameManager.Instance!.mhud!;
        // Waits at most 240 frames, 4 seconds at the host's 1/60 s step, and stops as soon as the
        // flag is set.
        for (var i = 0; i < 240 && !GameManager.Instance.updateIns; i++) host.RunFrame();
        Assert.True(GameManager.Instance.updateIns, "the first instruction was never shown");
        Assert.True(hud.instructions!.ActiveInHierarchy);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_is_laid_out_for_play(int level, string building)
    {
        var (world, _) = StartGameplay(level);
        var data = LevelManager.Instance!.currentLevel!;
        var problems = new List<string>();

        // Steps 0..k need k + 2 instructions; each step is someone's.
        var highest = -1;
        // Manual doors are left out, so their step numbers cannot raise the count. With steps 0 to
        // 3 the highest is 3 and five instructions are expected.
        foreach (var i in All<Interactables>(data.SceneObject))
            if (i is not DoorManual) highest = Math.Max(highest, i.StepNum);
        foreach (var t in All<Game.Interaction.Interaction>(data.SceneObject))
            highest = Math.Max(highest, t.stepNum);
        if (data.LevelInstructions.Count != highest + 2)
            problems.Add($"{data.LevelInstructions.Count} instructions for steps 0 to {highest}");
        // Five instructions mean steps 0 to 3, which is four steps.
        if (data.LevelInstructions.Count < 5) problems.Add("fewer than four steps");

        // Every interactable and step volume can be walked to from the spawn point and entered.
        var nav = world.GetSystem<NavigationSystem>();
        // The surface is baked here, once the level's objects are in the world, because the path
        // searches below run on it.
        nav.Bake();
        var start = data.playerSpawnPoint!.Transform.Position;
        var path = new NavPath();
        foreach (var c in All<Collider>(data.SceneObject))
        {
            if (!c.IsTrigger) continue;
            var o = c.SceneObject;
            if (o.GetComponent<Interactables>() == null && o.GetComponent<Game.Interaction.Interaction>() == null) continue;
            var b = c.WorldBounds;
            var size = b.Max - b.Min;
            // The narrower side counts: a trigger 2.0 m by 1.2 m is reported as 1.2 m across.
            if (Math.Min(size.X, size.Z) < 1.4f) problems.Add($"'{o.Name}' has a trigger only {Math.Min(size.X, size.Z):0.0} m across");
            var centre = (b.Min + b.Max) * 0.5f;
            nav.FindPath(start, centre, path);
            // An empty path counts as not having moved, so the volume then passes only if the
            // spawn point itself lies in or beside it.
            var end = path.Count > 0 ? path.End : start;
            if (!InsideXZ(b, end, margin: 0.3f))
                problems.Add($"'{o.Name}' cannot be reached: the nearest walkable point is ({end.X:0.0}, {end.Z:0.0})");
        }
        // Problems are gathered and reported together, so one run shows everything wrong with a
        // level.
        Assert.True(problems.Count == 0, $"Levels/Level {level} ({building}): " + string.Join("; ", problems));
    }

    private static List<T> All<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        // Inactive objects are included because a later step's objects may be off when the level
        // starts.
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>
    /// Compares on the floor plane only, ignoring height, with the edges counted as inside. The
    /// margin widens every side: X from 2 to 4 with a margin of 0.3 accepts 1.7 to 4.3.
    /// </summary>
    private static bool InsideXZ(Bounds b, Vector3 p, float margin) =>
        p.X >= b.Min.X - margin && p.X <= b.Max.X + margin && p.Z >= b.Min.Z - margin && p.Z <= b.Max.Z + margin;

    private World Bind(World world)
    {
        // Preferences go to a new in-memory store, so no test sees another's progress or writes to
        // disk.
        GameStatics.Bind(world, new MemoryPreferenceStore());
        bound = world;
        return world;
    }

    private (World World, HeadlessHost Host) StartGameplay(int level)
    {
        var world = Bind(new World(seed: 1));
        // The level number, the library and the scene source must all be in place before the scene
        // is loaded; the two frames after it let the scene's objects start before a test looks at
        // them.
        Constant.currentLevel = level;
        var host = new HeadlessHost(world, 1f / 60f);
        var library = NewLibrary();
        world.SetService(library);
        world.Scenes.AddSource(new ContentSceneSource(library));
        world.Scenes.LoadImmediately("Gameplay");
        host.RunFrame();
        host.RunFrame();
        Assert.True(LevelManager.Instance.Exists(), "the gameplay scene has no level manager");
        return (world, host);
    }
}
