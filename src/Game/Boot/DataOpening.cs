using Engine.Logging;

namespace Game.Boot;

/// <summary>
/// The data folder being opened: made, held against a second game, its preference store opening
/// on a worker. <see cref="AttachLog"/> adds the folder's log file to the world's log, and
/// <see cref="Finish"/> hands over the store. A folder that cannot be made or written still lets
/// the game start: preferences live in memory then and the player is told once that progress
/// will not be saved.
/// </summary>
internal sealed class DataOpening
{
    private readonly string? folder;
    private readonly string? problem;
    private readonly HeldLines storeLines = new();
    private Task<SafePreferenceStore>? store;
    private bool handedOver;

    private DataOpening(string? folder, string? problem)
    {
        this.folder = folder;
        this.problem = problem;
    }

    /// <summary>False when the folder cannot be made: the game keeps everything in memory.</summary>
    public bool Usable => folder != null;

    /// <exception cref="GameAlreadyRunningException">Another game holds the folder.</exception>
    public static DataOpening Start(DataFolder data, List<IDisposable> disposables, Action<string>? held)
    {
        string folder;
        try
        {
            folder = data.Ensure();
        }
        catch (IOException e)
        {
            return new DataOpening(null, LogText.WithoutFolders(e.Message));
        }
        try
        {
            var instance = InstanceLock.TryAcquire(Path.Combine(folder, "game.lock")) ?? throw new GameAlreadyRunningException(folder);
            disposables.Add(instance);
        }
        catch (UnauthorizedAccessException)
        {
            // A folder nobody can write holds nothing to protect from a second game.
        }
        catch (IOException e) when (e is not RefusedFileException)
        {
            // Nor does one that cannot take the lock file at all (a full disk).
        }
        held?.Invoke(folder);
        var opening = new DataOpening(folder, null);
        var path = Path.Combine(folder, "preferences.db");
        opening.store = System.Threading.Tasks.Task.Run(() => SafePreferenceStore.Open(path, opening.storeLines.Log));
        return opening;
    }

    /// <summary>Adds the folder's log file to the world's log, before anything else logs.</summary>
    public void AttachLog(World world, List<IDisposable> disposables)
    {
        if (folder == null) return;
        var logFile = new FileLogSink(Path.Combine(folder, "game.log"));
        world.Log.AddSink(logFile);
        disposables.Add(logFile);
        world.Log.Debug($"{GameSession.Title} {GameSession.Build} started with its data in '{folder}'.");
    }

    /// <summary>Closes the store of a start that failed before it was handed over.</summary>
    public void Abandon()
    {
        if (store == null || handedOver) return;
        try
        {
            store.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteFileException)
        {
            // The failure being passed on matters more.
        }
    }

    /// <summary>The store, once open, after what it said on the way has reached the log.</summary>
    public IPreferenceStore Finish(World world, List<IDisposable> disposables)
    {
        if (store == null) return UnsavedProgress.Fallback(world, problem ?? "the data folder cannot be made");
        var opened = store.GetAwaiter().GetResult();
        handedOver = true;
        disposables.Add(opened);
        storeLines.SendTo(world.Log);
        opened.SavingStopped += _ => UnsavedProgress.TellOnce(world);
        return opened;
    }
}
