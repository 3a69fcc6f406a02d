using Engine.Input;
using Engine.Replay;
using Game.Boot;
using Engine.Storage;
using Game.Records;
using Game.Services;

namespace Game.Playtest;

/// <summary>
/// A level's best run played back in the game's own window and world, asked for from its level
/// card. It is played through headless first (<see cref="BestRunCheck"/>), and refused with the
/// card saying why when this build does not play it as it was recorded. Shown, it plays over a scratch copy
/// of the player's preferences holding the controls the run was played with, with the ads kept
/// away, so nothing of it is kept and the player's own controls come back after; the onlooker
/// flies a free camera and picks the speed (<see cref="ReplayViewer"/>), and leaving goes back to
/// the level selection.
/// </summary>
public sealed class BestRunShow
{
    private readonly GameSession session;
    private readonly LevelRuns runs;
    private readonly ReplayRun replay;
    private readonly ReplayViewer viewer;
    private readonly IPreferenceStore player;
    private readonly AdmobAdsManager? ads;
    private readonly bool adsShown;

    private BestRunShow(GameSession session, LevelRuns runs, ReplayRun replay, ReplayViewer viewer, IPreferenceStore player, AdmobAdsManager? ads, bool adsShown)
    {
        this.session = session;
        this.runs = runs;
        this.replay = replay;
        this.viewer = viewer;
        this.player = player;
        this.ads = ads;
        this.adsShown = adsShown;
    }

    public ReplayRun Replay => replay;
    public ReplayViewer Viewer => viewer;

    /// <summary>The pace the onlooker picked.</summary>
    public float Speed => viewer.Speed;

    /// <summary>The onlooker left, or the run ended a while ago, or the game is quitting.</summary>
    public bool Over => viewer.Left || replay.FramesAfterEnd > GameRun.ReplayShownAfterEnd || session.Application.IsQuitRequested;

    /// <summary>
    /// Starts the best run <paramref name="check"/> played through, its recorded inputs in place of
    /// the devices and <paramref name="devices"/> (the window's) for the onlooker; null when it
    /// cannot be shown, the card having been told why, or when the player has left the level cards
    /// meanwhile.
    /// </summary>
    public static BestRunShow? Start(GameSession session, BestRunCheck check, IInputSource devices)
    {
        var world = session.World;
        world.Enter();
        var runs = world.RequireService<LevelRuns>();
        var level = check.Level;
        var recording = check.Recording;
        var refused = check.Refusal;
        Logger.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The best run of level {level + 1} was played through in {check.Took.TotalMilliseconds:0} ms"));
        if (refused != null)
        {
            Refuse(runs, level, refused, "This run no longer plays the same in this version of the game.");
            return null;
        }
        runs.SetChecking(null);
        if (world.Scenes.Active.Name != runs.WatchedFrom) return null;

        var player = session.Preferences;
        world.SetService<IPreferenceStore>(new ScratchPreferences(player));
        var ads = AdsManager.Instance as AdmobAdsManager;
        var adsShown = ads?.CanShowAds ?? false;
        if (ads != null) ads.CanShowAds = false;
        var viewer = ReplayViewer.Create(world, level, devices);
        var replay = ReplayRun.Prepare(world, recording, folder: null);
        var show = new BestRunShow(session, runs, replay, viewer, player, ads, adsShown);
        if (!session.StartLevel(recording.Level, out var problem))
        {
            show.End();
            Refuse(runs, level, problem, "The level of this run cannot be played.");
            return null;
        }
        viewer.Begin();
        return show;
    }

    /// <summary>Call after each window frame with its real seconds: the onlooker's keys and camera.</summary>
    public void Tick(float seconds) => viewer.Tick(seconds);

    /// <summary>Call after each frame of the run; true once it is over.</summary>
    public bool AfterFrame()
    {
        replay.AfterFrame(session);
        return Over;
    }

    /// <summary>Puts the player's preferences, settings and ads back and returns to the level selection.</summary>
    public void End()
    {
        var world = session.World;
        runs.EndReplay();
        viewer.Close();
        world.SetService(player);
        world.GetSystem<Game.Settings.SettingsSystem>().Apply();
        if (ads != null) ads.CanShowAds = adsShown;
        world.Clock.TimeScale = 1f;
        LevelSelectionReturn.Open(world);
    }

    /// <summary>Refuses <paramref name="level"/>'s best run: <paramref name="full"/> to the log, <paramref name="shown"/> on its card.</summary>
    internal static void Refuse(LevelRuns runs, int level, string full, string shown)
    {
        Logger.LogWarning($"The best run of level {level + 1} is not shown: {full}");
        runs.Refuse(level, shown);
    }
}
