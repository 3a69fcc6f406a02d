using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// The build-order list of scenes and single-mode loading. Loads requested during a frame happen
/// at its end, after deferred destruction: every object of the old scene is torn down, survivors
/// are kept, and the new scene's objects are created and activated at once.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load spends before it may switch scenes.</summary>
    public const int AsyncPrepareFrames = 3;

    private readonly World world;
    private readonly List<string> buildOrder = new();
    private readonly List<ISceneSource> sources = new();
    private readonly Dictionary<string, Action<World>> builders = new();
    private readonly List<SceneLoadOperation> asyncLoads = new();
    private string? pendingLoad;

    internal SceneManager(World world)
    {
        this.world = world;
        Active = new Scene("Untitled", -1);
    }

    /// <summary>Raised after a scene's objects were created and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised when a load at the end of a frame could not build its scene; no scene's objects are
    /// live then, and the handler chooses where to go (a menu). Without a handler the failure is thrown.
    /// </summary>
    public event Action<SceneLoadException>? SceneLoadFailed;

    /// <summary>Raised before the objects of the outgoing scene are torn down.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Raised with a scene's name once the old scene is gone and before the new one's objects are built.</summary>
    public event Action<string>? SceneBuilding;

    /// <summary>The scene whose objects are live; a fresh instance after every load, reloads included.</summary>
    public Scene Active { get; private set; }
    public IReadOnlyList<string> BuildOrder => buildOrder;
    /// <summary>A single-mode load was asked for and happens at the end of this frame.</summary>
    public bool IsLoadPending => pendingLoad != null;

    /// <summary>The scenes reachable by build index, in order; a scene's index is its place here.</summary>
    public void SetBuildOrder(IEnumerable<string> names)
    {
        buildOrder.Clear();
        buildOrder.AddRange(names);
    }

    /// <summary>Where scenes not registered in code are built from (content files); asked in the order added.</summary>
    public void AddSource(ISceneSource source) => sources.Add(source);

    /// <summary>Registers a scene built by code (tests, generated scenes).</summary>
    public void Register(string name, Action<World> build) => builders[name] = build;

    public bool Exists(string name) => builders.ContainsKey(name) || sources.Exists(s => s.Contains(name));

    /// <summary>The scene's build index, or -1 when it is not in the build order.</summary>
    public int IndexOf(string name) => buildOrder.IndexOf(name);

    /// <summary>Switches to the named scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
        pendingLoad = name;
    }

    public void Load(int buildIndex) => Load(NameAt(buildIndex));

    /// <summary>Loads the active scene again at the end of this frame, with fresh objects.</summary>
    public void ReloadActive() => Load(Active.Name);

    /// <summary>Starts an asynchronous load; see <see cref="SceneLoadOperation"/> for how it reports and when it switches.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
        var op = new SceneLoadOperation(name);
        asyncLoads.Add(op);
        return op;
    }

    public SceneLoadOperation LoadAsync(int buildIndex) => LoadAsync(NameAt(buildIndex));

    /// <summary>Loads a scene now, outside any frame: the first scene of a run, or a test's.</summary>
    /// <exception cref="SceneLoadException">The scene could not be built; none of it stays.</exception>
    public void LoadImmediately(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"No scene is named '{name}'.", nameof(name));
        Switch(name);
    }

    private string NameAt(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildOrder.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build order has {buildOrder.Count} scenes.");
        return buildOrder[buildIndex];
    }

    /// <summary>Moves asynchronous loads along and performs the due switch; the world calls this last in a frame.</summary>
    internal void ProcessEndOfFrame()
    {
        SceneLoadOperation? ready = null;
        foreach (var op in asyncLoads)
        {
            if (op.FramesPrepared < AsyncPrepareFrames)
            {
                op.FramesPrepared++;
                op.Progress = 0.9f * op.FramesPrepared / AsyncPrepareFrames;
            }
            else if (op.AllowSceneActivation && ready == null)
            {
                ready = op;
            }
        }
        if (ready != null)
        {
            asyncLoads.Remove(ready);
            pendingLoad = ready.SceneName;
        }
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        try
        {
            Switch(name);
        }
        catch (SceneLoadException e) when (SceneLoadFailed != null)
        {
            SceneLoadFailed(e);
            return;
        }
        ready?.Complete();
    }

    private void Switch(string name)
    {
        var old = Active;
        SceneUnloading?.Invoke(old);
        var doomed = new List<SceneObject>();
        foreach (var o in world.Objects.All)
            if (o.Transform.Parent == null && !o.SurvivesSceneLoads) doomed.Add(o);
        foreach (var o in doomed) world.Lifecycle.DestroyNow(o);
        world.Lifecycle.FlushDestroyed();
        old.IsLoaded = false;
        // A scene's physics starts on a whole step, however far into one the scene before it was.
        world.RestartPhysicsStep();
        SceneBuilding?.Invoke(name);

        Active = new Scene(name, buildOrder.IndexOf(name));
        try
        {
            using (world.Failures.Building())
            {
                if (builders.TryGetValue(name, out var build)) build(world);
                else sources.First(s => s.Contains(name)).Build(world, name);
            }
        }
        catch (Exception e)
        {
            doomed.Clear();
            foreach (var o in world.Objects.All)
                if (o.Transform.Parent == null && o.Scene == Active && !o.SurvivesSceneLoads) doomed.Add(o);
            foreach (var o in doomed) world.Lifecycle.DestroyNow(o);
            Active.IsLoaded = false;
            throw new SceneLoadException(name, e);
        }
        SceneLoaded?.Invoke(Active);
    }
}
