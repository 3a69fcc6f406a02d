namespace Game.Core;

/// <summary>
/// Loads the level descriptor of <see cref="Constant.currentLevel"/> when the gameplay scene
/// starts, switches the right building on, places the player and starts play. Templates come from
/// the world's <see cref="ContentLibrary"/> service.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>Resource path of a level descriptor, followed by the 0-based level number.</summary>
    public const string LevelPathPrefix = "Levels/Level ";

    /// <summary>The resource path of level <paramref name="index"/>'s descriptor ("Levels/Level 3").</summary>
    public static string PathOf(int index) => LevelPathPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The scene's level manager; the first one of a scene keeps the place.</summary>
    public static LevelManager? Instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<LevelManager?> Single = new();

    public SceneObject? Home;
    public SceneObject? Hospital;

    /// <summary>The running level's descriptor (the number is <see cref="Constant.currentLevel"/>); null until loaded.</summary>
    public LevelData? currentLevel;

    /// <summary>The player's character, inactive in the scene until the level starts.</summary>
    public SceneObject? player;

    public SceneObject? enemy;
    public ObjectiveManager? objectiveManager;

    /// <summary>True once a level-complete sequence has begun; never false again within the scene.</summary>
    public bool levelComplete;

    /// <summary>True once the level is lost (time ran out, the player was caught); never false again within the scene.</summary>
    public bool LevelFailed { get; private set; }

    /// <summary>Won or lost: nothing in the level acts on the player any more.</summary>
    public bool IsLevelOver => levelComplete || LevelFailed;

    /// <summary>Marks the level lost; the fail screen follows through <see cref="GameManager.LevelFail"/>.</summary>
    public void MarkFailed() => LevelFailed = true;

    public bool Istesting;
    public int LevelNum;

    protected override void OnCreate()
    {
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnStart()
    {
        var hospital = Constant.currentLevel > 5;
        Home?.SetActive(!hospital);
        Hospital?.SetActive(hospital);
        if (!TryLoadLevel(Constant.currentLevel)) return;
        if (SoundManager.instance.Exists()) SoundManager.instance.PlaySound(SoundManager.SoundEfect.GAMEPLAYMUSIC);
    }

    /// <summary>Loads level <paramref name="index"/>, places the player at its spawn point and starts play.</summary>
    public void LoadLevel(int index) => TryLoadLevel(index);

    /// <summary>
    /// Builds the current level's descriptor again, as it now reads, in place of the running one
    /// (whose object the caller destroys), and leaves the player where he stands: a designer's saved
    /// edit shows without a restart. False, after saying why, when the descriptor cannot be built.
    /// </summary>
    public bool RebuildLevel() => LoadedPath != null && TryLoadLevel(loadedIndex, keepPlayer: true);

    /// <summary>The resource path of the level descriptor playing ("Levels/Level 3"); null before one loaded.</summary>
    public string? LoadedPath { get; private set; }

    private int loadedIndex;

    private bool TryLoadLevel(int index, bool keepPlayer = false)
    {
        var path = PathOf(index);
        var library = World.GetService<ContentLibrary>();
        if (library == null) return LevelMissing(index, $"there is no content library to load '{path}' from");

        SceneObject instance;
        try
        {
            if (!library.TryLoad(path, out var template)) return LevelMissing(index, $"no level descriptor at '{path}'");
            instance = template.Instantiate(World);
        }
        catch (ContentException e)
        {
            return LevelMissing(index, e.Message, e);
        }
        catch (Exception e)
        {
            // Whatever failed, a level half loaded is not played.
            return LevelMissing(index, $"'{path}' cannot be loaded: {e.GetType().Name}: {e.Message}", e);
        }

        var data = instance.GetComponent<LevelData>();
        if (data == null)
        {
            World.Destroy(instance);
            return LevelMissing(index, $"the root of '{path}' has no LevelData");
        }
        if (UnknownItem(instance, path) is { } unknown)
        {
            World.Destroy(instance);
            return LevelMissing(index, unknown.Message, unknown);
        }
        currentLevel = data;
        LoadedPath = path;
        loadedIndex = index;

        if (objectiveManager.Exists() && objectiveManager.Objectivetext.Exists())
            objectiveManager.Objectivetext!.Content = data.LevelObjective;

        if (player.Exists() && data.playerSpawnPoint.Exists() && !keepPlayer)
        {
            var spawn = data.playerSpawnPoint.Transform;
            player.Transform.Position = spawn.Position;
            player.Transform.Rotation = spawn.Rotation;
        }
        data.player = player;
        StartLevel();
        return true;
    }

    /// <summary>
    /// A pick-up whose item the catalogue lacks would do nothing when picked up, and the level could
    /// only be lost on time: such a level does not start.
    /// </summary>
    private ContentException? UnknownItem(SceneObject level, string path)
    {
        var inventory = World.Objects.FindComponent<InventoryHandler>(includeInactive: true);
        if (inventory?.allInventoryItems is not { } catalogue) return null;
        var pickups = new List<Collectables>();
        level.GetComponentsInChildren(pickups, includeInactive: true);
        foreach (var pickup in pickups)
        {
            if (pickup.itemName == ItemName.None || catalogue.Knows(pickup.itemName)) continue;
            return new ContentException(path + ".yaml", Engine.Core.ComponentFailures.PathOf(pickup.SceneObject), null, "Collectables.itemName", 0,
                $"the item catalogue has no entry for {pickup.itemName}");
        }
        return null;
    }

    private void StartLevel()
    {
        player?.SetActive(true);
        World.Clock.TimeScale = 1f;
    }

    /// <summary>
    /// A level that cannot be loaded is not started: the player goes back to the menu, or, in a
    /// world without one, reads why on the objective text.
    /// </summary>
    private bool LevelMissing(int index, string problem, Exception? cause = null)
    {
        var message = $"Level {index} cannot start: {Engine.Logging.LogText.WithoutFolders(problem)}";
        // Said whatever the game's log switch: a level that does not start must never pass unseen.
        World.Log.Error(message);
        World.GetService<Boot.StartFailure>()?.Report(message, cause);
        var menu = nameof(SceneNames.Menu);
        if (World.Scenes.Exists(menu) && World.Scenes.Active.Name != menu)
        {
            World.Scenes.Load(menu);
        }
        else if (objectiveManager.Exists() && objectiveManager.Objectivetext.Exists())
        {
            objectiveManager.Objectivetext!.Content = $"Level {index + 1} is missing.";
        }
        return false;
    }
}
