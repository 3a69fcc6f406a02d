namespace Game.Core;

/// <summary>The in-level switchboard: instructions, level complete, level fail and the HUD.</summary>
public sealed class GameManager : Component
{
    /// <summary>The scene's game manager; every new one takes the place.</summary>
    public static GameManager? Instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<GameManager?> Single = new();

    public HUD? mhud;
    public SceneObject? mobileControls;

    /// <summary>The player's camera.</summary>
    public SceneObject? playerCam;

    public SceneObject? CardBoard;

    /// <summary>The character kit's on-screen joystick.</summary>
    public Component? controllerJoystick;

    public SceneObject? doorL;
    public SceneObject? doorR;

    /// <summary>The player's item list; the same component as <see cref="PlayerController.myInventoryHandler"/>.</summary>
    public InventoryHandler? inventoryHandler;

    /// <summary>True once the first instruction has been shown; from then on completed steps advance it.</summary>
    public bool updateIns;

    protected override void OnCreate() => Instance = this;

    /// <summary>Asks the advertising manager, when there is one, for the level's banner and the next interstitial.</summary>
    protected override void OnStart()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance.RequestBanner();
        if (AdsManager.Instance.Exists()) AdsManager.Instance.ShowBanner();
        if (AdsManager.Instance.Exists()) AdsManager.Instance.HideBigBanner();
        if (AdsManager.Instance.Exists()) AdsManager.Instance.RequestInterstitialAd();
    }

    /// <summary>Offers a rewarded ad; the level completes only when the viewer earns the reward.</summary>
    public void SkipLevel()
    {
        if (AdsManager.Instance.Exists()) AdsManager.Instance.ShowRewardedAd(LevelComplete);
        else Logger.LogWarning("No advertising manager: the level cannot be skipped.");
    }

    /// <summary>Announces <paramref name="instruction"/> on the objective panel and marks instructions as running.</summary>
    public void updateInstruction(string instruction)
    {
        Logger.Log("Instruction: " + instruction);
        var objectives = mhud.Exists() ? mhud.objectiveManager : null;
        if (objectives.Exists() && objectives.SceneObject.ActiveInHierarchy)
            objectives.StartRoutine(objectives.UpdateColorAndText(instruction));
        else
            Logger.LogWarning($"No active objective panel to announce \"{instruction}\".");
        updateIns = true;
    }

    /// <summary>
    /// Shows the win screen and hides the inventory and the action buttons. Every way to win
    /// comes here, so this is also where the level is marked complete (the timer stops at once)
    /// and the player's controls stop. A level whose fail screen is already up stays lost.
    /// </summary>
    public void LevelComplete()
    {
        if (!mhud.Exists()) return;
        if (mhud.IsFailShown)
        {
            Logger.LogWarning("The level is already lost; its win is not shown.");
            return;
        }
        if (LevelManager.Instance.Exists()) LevelManager.Instance.levelComplete = true;
        StopPlayerControls();
        mhud.ShowLevelWin();
        mhud.HideInventoryAndBtns();
    }

    /// <summary>Stops the player's controls and shows the fail screen after <paramref name="wait"/> scaled seconds.</summary>
    public void LevelFail(float wait)
    {
        if (LevelManager.Instance.Exists()) LevelManager.Instance.MarkFailed();
        StopPlayerControls();
        if (mhud.Exists()) mhud.ShowLevelFailed(wait);
    }

    /// <summary>Ends the player's part in the level: the on-screen controls hide and the character no longer moves.</summary>
    public void StopPlayerControls()
    {
        if (mhud.Exists()) mhud.HideControls();
        var levels = LevelManager.Instance;
        var player = levels.Exists() ? levels.player : null;
        var character = player.Exists() ? player.GetComponent<Engine.Character.ThirdPersonCharacter>() : null;
        if (character.Exists()) character.Enabled = false;
    }

    public void HideHud()
    {
        if (mhud.Exists()) mhud.HideInventoryAndBtns();
    }
}
