using System.Globalization;

namespace Game.UI;

/// <summary>What the result and pause panels share: the services they call, their pop-in and their ways out of the level.</summary>
internal static class PanelCalls
{
    /// <summary>The scale the panels' content pops in from.</summary>
    public static readonly Vector3 PopInFrom = new(0.5f, 0.5f, 0.5f);

    /// <summary>Shows an interstitial with no follow-up. The manager is created before any level; a world without one skips the ad.</summary>
    public static void ShowInterstitial()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance.ShowInterstitialAd(null);
        else Logger.LogWarning("No advertising manager: the panel's interstitial is skipped.");
    }

    /// <summary>Sends "Level:" + the 0-based current level + ":" + <paramref name="outcome"/> as a design event.</summary>
    public static void SendLevelEvent(string outcome)
    {
        var id = "Level:" + Constant.currentLevel.ToString(CultureInfo.InvariantCulture) + ":" + outcome;
        if (GAManager.Instance.Exists()) GAManager.Instance.NewDesignEvent(id);
        else Logger.LogWarning($"No analytics manager: the design event \"{id}\" is not sent.");
    }

    /// <summary>Sets <paramref name="overlay"/> to half size and tweens it back to full size.</summary>
    public static void PopIn(SceneObject? overlay, float time, EaseType ease)
    {
        if (!overlay.Exists()) return;
        overlay.Transform.LocalScale = PopInFrom;
        Tween.ScaleTo(overlay, new TweenArgs
        {
            { Constant.PRIMITIVES.SCALE, Vector3.One },
            { Constant.PRIMITIVES.TIME, time },
            { "easetype", ease },
        });
    }

    /// <summary>Loads the active scene again at the end of the frame, by its build index when it has one.</summary>
    public static void ReloadActiveScene(World world)
    {
        var active = world.Scenes.Active;
        if (active.BuildIndex >= 0) world.Scenes.Load(active.BuildIndex);
        else world.Scenes.ReloadActive();
    }

    /// <summary>Loads the menu; in a build without one the player starts again from the first level.</summary>
    public static void GoHome(World world)
    {
        if (TryLoad(world, SceneNames.Menu, "level 0 starts instead")) return;
        Constant.currentLevel = 0;
        LoadGameplay(world);
    }

    /// <summary>Loads the loading scene, which goes on to the gameplay; without one the gameplay loads directly.</summary>
    public static void LoadThroughLoadingScene(World world)
    {
        if (!TryLoad(world, SceneNames.LoadingScene, "the gameplay loads directly")) LoadGameplay(world);
    }

    /// <summary>Loads <paramref name="scene"/> when the build has it; otherwise says what happens instead.</summary>
    private static bool TryLoad(World world, SceneNames scene, string instead)
    {
        var name = scene.ToString();
        if (world.Scenes.Exists(name))
        {
            world.Scenes.Load(name);
            return true;
        }
        Logger.LogWarning($"There is no \"{name}\" scene yet: {instead}.");
        return false;
    }

    private static void LoadGameplay(World world)
    {
        var gameplay = nameof(SceneNames.Gameplay);
        if (world.Scenes.Exists(gameplay)) world.Scenes.Load(gameplay);
        else ReloadActiveScene(world);
    }
}
