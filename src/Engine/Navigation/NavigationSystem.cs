using System.Numerics;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// The world's walkable surface and its agents. The surface is baked on demand: at the first
/// query or late phase after the system starts, after each scene load, and after a floor is
/// switched on or off (the active building changes), or at once through <see cref="Bake"/>.
/// In the late phase (order 200) it bakes if asked to, resolves destinations that waited for the
/// bake, then moves every enabled agent by the frame's scaled time.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    private NavSurface surface = NavSurface.Empty;
    private bool bakePending = true;

    public override int Order => 200;

    /// <summary>Settings used by the next bake.</summary>
    public NavBakeSettings Settings { get; } = new();

    /// <summary>The surface of the last bake (empty before the first); does not bake.</summary>
    public NavSurface Surface => surface;

    /// <summary>True when the next query or late phase will bake first.</summary>
    public bool IsBakePending => bakePending;

    /// <summary>Enabled agents on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>Enabled moving obstacles on active objects, which agents walk round.</summary>
    public IReadOnlyList<NavObstacle> Obstacles => obstacles;

    protected internal override void OnAttached() => World.Scenes.SceneLoaded += OnSceneLoaded;

    /// <summary>Bakes again before the next query or late phase, once however often it is asked.</summary>
    public void RequestBake() => bakePending = true;

    /// <summary>Bakes now from the active objects, then finds pending paths and sends every walking agent along a new path to its destination.</summary>
    public NavSurface Bake()
    {
        bakePending = false;
        surface = NavSurface.Bake(World, Settings);
        for (var i = 0; i < agents.Count; i++)
        {
            if (agents[i].PathPending) agents[i].Resolve(surface);
            else agents[i].Replan(surface);
        }
        return surface;
    }

    /// <summary>The current surface, baked first if a bake is pending.</summary>
    public NavSurface EnsureBaked() => bakePending ? Bake() : surface;

    /// <summary>See <see cref="NavSurface.FindPath"/>; bakes first if a bake is pending.</summary>
    public bool FindPath(Vector3 start, Vector3 destination, NavPath path) => EnsureBaked().FindPath(start, destination, path);

    /// <summary>See <see cref="NavSurface.SamplePosition"/>; bakes first if a bake is pending.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 nearest) => EnsureBaked().SamplePosition(point, out nearest);

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => agents.Remove(agent);

    internal void Register(NavObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle)) obstacles.Add(obstacle);
    }

    internal void Unregister(NavObstacle obstacle) => obstacles.Remove(obstacle);

    protected internal override void LateUpdate()
    {
        if (bakePending) Bake();
        var dt = World.Clock.DeltaTime;
        for (var i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (agent.PathPending) agent.Resolve(surface);
            if (agent.IsActiveAndEnabled) agent.Move(surface, dt);
        }
    }

    private void OnSceneLoaded(Scene scene) => RequestBake();
}
