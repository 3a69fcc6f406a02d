namespace Game.UI;

/// <summary>
/// On the HUD's level-win screen. Showing the screen ends the level: the timer stops, the win is
/// sent to analytics, the progress keys move on, an interstitial is shown and the content pops in.
/// Its buttons replay the level, go on to the stored next level, or go home.
/// </summary>
public sealed class LevelCompletePanel : Component
{
    /// <summary>Designer reference; the panel does not write it.</summary>
    public Text? currentlevelText;

    /// <summary>The panel's content, scaled in.</summary>
    public SceneObject? overlay;

    protected override void OnEnabled()
    {
        if (LevelManager.Instance.Exists()) LevelManager.Instance.levelComplete = true;
        PanelCalls.SendLevelEvent("Success");
        RecordProgress(Constant.currentLevel, GetComponent<Records.WinRecordPanel>() is { } record ? record.StoreWin : null);
        PanelCalls.ShowInterstitial();
        PanelCalls.PopIn(overlay, 2f, EaseType.OutElastic);
    }

    /// <summary>
    /// Stores the level to play next and widens the unlocked range, both in one write: a disk that
    /// fails meanwhile keeps neither, never a next level beyond the unlocked ones. A replay of an
    /// earlier level still sets the next level to the one after it, but never unlocks one more than
    /// the player has reached. <paramref name="alsoWrite"/> (the level's record) goes in the same write.
    /// </summary>
    public static void RecordProgress(int completedLevel, Action? alsoWrite = null)
    {
        var total = Constant.totalNumberOfLevels;
        var next = completedLevel + 1;
        var reached = Math.Min(completedLevel + 2, total);
        PrefsStore.Current.WriteTogether(() =>
        {
            PreferenceManager.LevelNumber = next == total ? 0 : next;
            if (reached > PreferenceManager.UnlockedLevels) PreferenceManager.UnlockedLevels = reached;
            alsoWrite?.Invoke();
        });
    }

    /// <summary>Restart button: sends the restart to analytics and plays the level again.</summary>
    public void OnRestart()
    {
        PanelCalls.SendLevelEvent("Restart");
        PanelCalls.ReloadActiveScene(World);
    }

    /// <summary>Continue button: plays the stored next level.</summary>
    public void Continue()
    {
        Constant.currentLevel = PreferenceManager.LevelNumber;
        PanelCalls.ReloadActiveScene(World);
    }

    /// <summary>Home button: the menu's play button then goes on with the stored next level, as Continue would.</summary>
    public void Home()
    {
        Constant.currentLevel = PreferenceManager.LevelNumber;
        PanelCalls.GoHome(World);
    }
}
