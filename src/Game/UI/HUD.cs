namespace Game.UI;

/// <summary>
/// The gameplay screen's switchboard: panels, buttons and texts that other components reach
/// through <see cref="GameManager.mhud"/>, and the display steps of a level's start and end.
/// </summary>
public sealed class HUD : Component
{
    public GameManager? gameManager;
    public SceneObject? objectiveScreen;
    public SceneObject? pauseScreen;
    public SceneObject? levelWinScreen;
    public SceneObject? levelFailScreen;
    public SceneObject? waitingBg;
    public SceneObject? loadingScreen;
    public SceneObject? pauseBtn;
    public SceneObject? doorButton;
    public SceneObject? InventorySlots;
    public SceneObject? loadingFiller;

    /// <summary>The interact button, bound to doors and collectables in range.</summary>
    public Button? InteractionBtn;

    /// <summary>The place button, bound to a placer whose item the player holds.</summary>
    public Button? placerBtn;

    public SceneObject? Buttons;
    public SceneObject? instructions;
    public Text? mainDescription;
    public Text? taskDescription;
    public ObjectiveManager? objectiveManager;
    public SceneObject? timerBG;
    public Text? timerText;
    public InventoryUIHandler? inventoryUIHandler;

    /// <summary>Set at run time: the door the interact button was last bound to.</summary>
    public DoorManual? pCurrDoor;

    /// <summary>Seconds from the start of the level to the first instruction.</summary>
    public float timeToEnableInstruction;

    /// <summary>The on-screen player controls, all hidden when the level completes.</summary>
    public SceneObject[] PlayerControllerUI = Array.Empty<SceneObject>();

    // Set when the level is lost, a moment before the fail screen shows.
    private bool levelFailed;

    protected override void OnStart()
    {
        if (AdsManager.Instance.Exists())
        {
            AdsManager.Instance.RequestBanner();
            if (AdsManager.Instance.Exists()) AdsManager.Instance.ShowBanner();
        }
        CallLater(nameof(EnableInstruction), timeToEnableInstruction);
    }

    /// <summary>Shows the instruction panel and announces the level's first instruction, or the one after the steps the player has already done.</summary>
    public void EnableInstruction()
    {
        instructions?.SetActive(true);
        var levels = LevelManager.Instance;
        var level = levels.Exists() ? levels.currentLevel : null;
        if (!level.Exists())
        {
            Logger.LogWarning("No level is loaded, so there is no first instruction to show.");
            return;
        }
        if (level.LevelInstructions.Count == 0)
        {
            Logger.LogWarning($"Level '{level.Name}' has no instructions to show.");
            return;
        }
        // Instruction 0, unless the player was quicker than the panel and has done steps already.
        if (GameManager.Instance.Exists()) GameManager.Instance.updateInstruction(level.LevelInstructions[level.CurrentInstruction]);
    }

    public void HideInventoryAndBtns()
    {
        InventorySlots?.SetActive(false);
        Buttons?.SetActive(false);
    }

    public void ShowLevelWin()
    {
        InventorySlots?.SetActive(false);
        pauseScreen?.SetActive(false);
        levelWinScreen?.SetActive(true);
    }

    /// <summary>
    /// Waits <paramref name="wait"/> scaled seconds, then shows the fail panel in place of the
    /// pause screen, unless the level was won meanwhile: a win is never covered by a failure.
    /// </summary>
    public IEnumerator<Wait> LevelFailed(float wait)
    {
        yield return Wait.Seconds(wait);
        if (IsLevelWon)
        {
            Logger.Log("The level was won before its fail screen came up; the win stands.");
            yield break;
        }
        pauseScreen?.SetActive(false);
        levelFailScreen?.SetActive(true);
    }

    public void ShowLevelFailed(float wait)
    {
        levelFailed = true;
        StartRoutine(LevelFailed(wait));
    }

    /// <summary>True once the level is won or lost; the pause screen no longer opens.</summary>
    public bool IsLevelOver => levelFailed || IsLevelWon || IsFailShown;

    /// <summary>True while the fail screen is up.</summary>
    public bool IsFailShown => levelFailScreen is { ActiveSelf: true };

    private static bool IsLevelWon => LevelManager.Instance.Exists() && LevelManager.Instance.levelComplete;

    /// <summary>Opens the pause screen while the level is still being played.</summary>
    public void OnPausePressed()
    {
        if (IsLevelOver) return;
        pauseScreen?.SetActive(true);
    }

    public void ShowWaitingBg() => waitingBg?.SetActive(true);

    public void UpdateLevelText(string main, string task)
    {
        if (mainDescription.Exists()) mainDescription.Content = main.ToUpperInvariant();
        if (taskDescription.Exists()) taskDescription.Content = task.ToUpperInvariant();
    }

    public void HideControls()
    {
        foreach (var control in PlayerControllerUI) control?.SetActive(false);
    }

    /// <summary>Marks the start of an NPC dialogue: ends any running <see cref="EnhanceBgSound"/> and waits 0.1 s.</summary>
    public IEnumerator<Wait> LowerTheBgSound()
    {
        StopRoutine(nameof(EnhanceBgSound));
        yield return Wait.Seconds(0.1f);
    }

    /// <summary>Lasts as long as the dialogue that started it.</summary>
    public IEnumerator<Wait> EnhanceBgSound(float delay)
    {
        yield return Wait.Seconds(delay);
    }

    /// <summary>An entry point for content; it does nothing, since a door does its own work when the interact button is pressed.</summary>
    public void DoorStatus()
    {
    }

    public void HideDoorButton()
    {
    }
}
