namespace Game.Stealth;

/// <summary>
/// On the HUD: turns the level's fail screen into the caught screen. The fail screen and its
/// buttons are the HUD's own; only the title says why.
/// </summary>
public sealed class CaughtScreen : Component
{
    /// <summary>The title text of the HUD's fail screen.</summary>
    public Text? failTitle;

    public string caughtTitle = "You were caught!";

    /// <summary>Scaled seconds from the catch to the fail screen, so the player sees her reach him.</summary>
    public float delay = 0.8f;

    /// <summary>True once the resident caught the player in this level.</summary>
    public bool Shown { get; private set; }

    /// <summary>Titles the fail screen "You were caught!" and shows it after <see cref="delay"/>.</summary>
    public void ShowCaught()
    {
        if (Shown) return;
        Shown = true;
        if (failTitle.Exists()) failTitle.Content = caughtTitle;
        var game = GameManager.Instance;
        if (!game.Exists()) return;
        if (game.mhud.Exists()) game.mhud!.HideControls();
        game.LevelFail(delay);
    }
}
