namespace Game.Boot;

/// <summary>
/// The one owner of the game's process-wide statics: the run state of <see cref="Constant"/>,
/// every single-instance manager, the log gate's target, the preference store the game reads
/// and the reachability probe. A game world (the session's, a test rig's, a benchmark's) binds
/// them with <see cref="Bind"/> before its first scene and lets go with <see cref="Release"/>, so
/// no world ever sees another's managers or run state.
/// </summary>
public static class GameStatics
{
    /// <summary>The world the statics point at; null when none is bound.</summary>
    public static World? Bound { get; private set; }

    /// <summary>
    /// Resets every static and points the shared ones at <paramref name="world"/>: its log for the
    /// log gate, <paramref name="preferences"/> for every setting, <paramref name="reachability"/>
    /// (none: not reachable) for the network probe.
    /// </summary>
    public static void Bind(World world, IPreferenceStore preferences, Func<NetworkReachability>? reachability = null)
    {
        Reset();
        Bound = world;
        Logger.Target = world.Log;
        PrefsStore.Current = preferences;
        Constant.Reachability = reachability ?? (() => NetworkReachability.NotReachable);
    }

    /// <summary>Lets go of <paramref name="world"/> if it is the bound one; a later world's binding is left alone.</summary>
    public static void Release(World world)
    {
        if (Bound != world) return;
        Reset();
        Bound = null;
        Logger.Target = null;
    }

    /// <summary>Every manager's instance cleared and <see cref="Constant"/> back to how the process began.</summary>
    public static void Reset()
    {
        LevelManager.Instance = null;
        GameManager.Instance = null;
        SoundManager.instance = null;
        Toast.current = null;
        AdsManager.Instance = null;
        AdmobAdsManager.ResetStatics();
        GDPRInitilizationForm.instance = null;
        GDPRHandler.Instance = null;
        GDPRPopup.ClearEvents();
        GAManager.Instance = null;
        firebaseinit.instance = null;
        Constant.ResetRunState();
    }
}
