namespace Game.Core;

/// <summary>
/// On the player's character: shows the hide button while the player stands in a hiding place,
/// and opens and closes tutorial panels that freeze the game.
/// </summary>
public sealed class PlayerCheck : Component, ITriggerReceiver
{
    public SceneObject? hideBtn;

    /// <summary>The hiding position; only logged.</summary>
    public Transform? hidePos;

    public SceneObject? TutorialPanel;

    protected override void OnStart() => hideBtn?.SetActive(false);

    public void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Constant.TAG.HIDE_COl) return;
        hideBtn?.SetActive(true);
        if (hidePos.Exists()) Logger.Log("Hiding position is " + hidePos.Position);
    }

    /// <summary>Leaving any hiding place hides the button, even inside another one: the volumes share it.</summary>
    public void OnTriggerExited(Collider other)
    {
        if (other.Tag == Constant.TAG.HIDE_COl) hideBtn?.SetActive(false);
    }

    /// <summary>Freezes the game and shows the tutorial panel. Called by level content.</summary>
    private void ShowTutorialPanel()
    {
        World.Clock.TimeScale = 0f;
        TutorialPanel?.SetActive(true);
    }

    /// <summary>Restores time scale 1, whatever it was before the panel, and hides the panel.</summary>
    public void HideTutorialPanel()
    {
        World.Clock.TimeScale = 1f;
        TutorialPanel?.SetActive(false);
    }

    /// <summary>The same as <see cref="HideTutorialPanel"/>. Called by level content.</summary>
    private void HideTutorialExit() => HideTutorialPanel();
}
