namespace Game.Boot;

/// <summary>
/// Gives a world what the game's static names reach through it. Every game-wide static
/// (<see cref="Constant"/>'s run state, each manager's single instance, the log gate, the
/// preference store, the reachability probe) is a view of the running world (<see cref="World.Current"/>),
/// so a new world starts with none of another's state and nothing needs resetting. A game world
/// (the session's, a test rig's, a benchmark's) is bound with <see cref="Bind"/> before its first
/// scene and let go with <see cref="Release"/>.
/// </summary>
public static class GameStatics
{
    /// <summary>The world the game's statics answer for on this thread; null when none is running.</summary>
    public static World? Bound => World.Current;

    /// <summary>
    /// Makes <paramref name="world"/> the current one of the calling flow and gives it
    /// <paramref name="preferences"/> for every setting and <paramref name="reachability"/> (none: not
    /// reachable) for the network probe.
    /// </summary>
    public static void Bind(World world, IPreferenceStore preferences, Func<NetworkReachability>? reachability = null)
    {
        world.Enter();
        world.SetService(preferences);
        Constant.Reachability = reachability ?? (() => NetworkReachability.NotReachable);
    }

    /// <summary>Lets go of <paramref name="world"/> if it is the calling flow's current one; a later world is left alone.</summary>
    public static void Release(World world) => world.Leave();
}
