namespace Game.UI;

/// <summary>
/// On the HUD's level-fail screen. Showing the screen shows an interstitial, pops the content in
/// and sends the failure to analytics. Its buttons retry the level or go home.
/// </summary>
public sealed class LevelFailedPanel : Component
{
    /// <summary>The panel's content, scaled in.</summary>
    public SceneObject? overlay;

    protected override void OnEnabled()
    {
        PanelCalls.ShowInterstitial();
        PanelCalls.PopIn(overlay, 2f, EaseType.OutElastic);
        PanelCalls.SendLevelEvent("Fail");
    }

    /// <summary>Retry button: plays the level again.</summary>
    public void OnRetry() => PanelCalls.ReloadActiveScene(World);

    /// <summary>Home button.</summary>
    public void Home() => PanelCalls.GoHome(World);
}
