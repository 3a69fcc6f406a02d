namespace Game.UI;

/// <summary>
/// On the HUD's pause screen. Showing it shows an interstitial and pops the content in; the game
/// keeps running for one second while it does, then freezes (time scale 0). Hiding the screen
/// stops its own pop-in and cancels a freeze still to come, so a quick resume never freezes; the
/// tweens of the paused game (a door in mid-swing) carry on from where they stood.
/// </summary>
public sealed class PausePanel : Component
{
    /// <summary>How long after opening the game freezes, in scaled seconds.</summary>
    public const float FreezeDelay = 1f;

    /// <summary>The panel's content, scaled in.</summary>
    public SceneObject? overlay;

    /// <summary>The ease of the pop-in.</summary>
    public EaseType easeType = EaseType.OutBack;

    protected override void OnEnabled()
    {
        PanelCalls.ShowInterstitial();
        PanelCalls.PopIn(overlay, 0.5f, easeType);
        CallLater(nameof(PauseGame), FreezeDelay);
    }

    protected override void OnDisabled()
    {
        if (overlay.Exists()) Tween.Stop(overlay);
        CancelCall(nameof(PauseGame));
    }

    private void PauseGame() => World.Clock.TimeScale = 0f;

    /// <summary>Resume button: the game runs again and the pause screen closes.</summary>
    public void Resume()
    {
        CancelCalls();
        World.Clock.TimeScale = 1f;
        SceneObject.SetActive(false);
    }

    /// <summary>Restart button: plays the level again; the new level's start restores the time scale.</summary>
    public void Restart()
    {
        CancelCalls();
        PanelCalls.ReloadActiveScene(World);
    }

    /// <summary>Home button.</summary>
    public void Home()
    {
        CancelCalls();
        World.Clock.TimeScale = 1f;
        PanelCalls.GoHome(World);
    }
}
