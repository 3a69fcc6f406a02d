namespace Game.UI;

/// <summary>
/// An episode-style level-complete screen: when shown it remembers the episode's unlocked-level
/// index in <see cref="Constant.levelValue"/>; its buttons go on to the next level, retry, or
/// start the way home, through the loading scene. It grants nothing.
/// </summary>
public sealed class LevelComplete : Component
{
    /// <summary>Shown while the next scene loads.</summary>
    public SceneObject? waitBG;

    /// <summary>Shown on the way home; its own content takes the player there.</summary>
    public SceneObject? waitBGSimple;

    // Designer references the screen's content keeps; no behaviour here uses them.
    public SceneObject? FreeCoinButton;
    public Text? rewardTxt;
    public Text? starsTxt;
    public SceneObject? innerPopup;
    public SceneObject? enemyCharacter;
    public SceneObject? lowerBtns;
    public SceneObject[] playerCharacter = Array.Empty<SceneObject>();

    protected override void OnEnabled() =>
        Constant.levelValue = PreferenceManager.getLevelLockingIndexEP(Constant.currentEpisode);

    /// <summary>
    /// Next button: stores and loads the following level. After the last level this is a level
    /// with no descriptor, which the level manager answers by taking the player to the menu.
    /// </summary>
    public void OnNextPressed()
    {
        PanelCalls.ShowInterstitial();
        Constant.Count = 1;
        Constant.currentLevel += 1;
        PreferenceManager.setCurrentLevel(Constant.currentLevel);
        waitBG?.SetActive(true);
        World.Clock.TimeScale = 1f;
        PanelCalls.LoadThroughLoadingScene(World);
    }

    /// <summary>Retry button: the same level again, with the sound running.</summary>
    public void OnRetryPressed()
    {
        World.GetSystem<AudioSystem>().ListenerPaused = false;
        PanelCalls.ShowInterstitial();
        waitBG?.SetActive(true);
        World.Clock.TimeScale = 1f;
        PanelCalls.LoadThroughLoadingScene(World);
    }

    /// <summary>Home button: shows the way-home background, whose content loads the menu.</summary>
    public void OnHomePressed()
    {
        PanelCalls.ShowInterstitial();
        waitBGSimple?.SetActive(true);
        World.Clock.TimeScale = 1f;
    }
}
