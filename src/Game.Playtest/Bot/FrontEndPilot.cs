using Game.Frontend;
using Platform.Ads;
using Platform.Consent;

namespace Game.Playtest.Bot;

/// <summary>
/// Takes the player from the splash to a level through the front end's buttons: it skips the
/// intro, opens the levels from the menu, picks the level's place and then the level, and
/// presses play. What covers the game on the way (the consent form, a full-screen ad) it
/// answers first, as a player must: it consents and closes the ad. It reads the screen as a player would (which buttons show, can be pressed and
/// are not covered) and acts only by clicking them.
/// </summary>
public sealed class FrontEndPilot
{
    /// <summary>Unscaled seconds between two clicks, so each one's screen has come up before the next.</summary>
    public const float ClickInterval = 0.35f;

    private readonly World world;
    private readonly List<Button> buttons = new(64);
    private double nextClickAt;
    private bool skipped;

    public FrontEndPilot(World world) => this.world = world;

    /// <summary>The controls the pilot clicks with; the world's input source while it flies.</summary>
    public BotInput Input { get; } = new();

    /// <summary>What the pilot did last, for a report when the front end leads nowhere.</summary>
    public string LastStep { get; private set; } = "nothing yet";

    /// <summary>
    /// One look at the screen after a frame, working towards level <paramref name="level"/>;
    /// false when the level's button cannot be pressed (it is locked).
    /// </summary>
    public bool Steer(int level)
    {
        if (world.Clock.UnscaledTime < nextClickAt || ClearScreen()) return true;
        switch (world.Scenes.Active.Name)
        {
            case nameof(SceneNames.SplashScene):
                // A player who has seen the intro skips it; the loading panel covers the button once it is up.
                if (!skipped && TryClick("SkipBtn", null)) skipped = true;
                return true;
            case nameof(SceneNames.Menu):
                return SteerMenu(level);
            default:
                return true;
        }
    }

    /// <summary>Clicks the win panel's button that goes on to the next level; false while there is none.</summary>
    public bool ContinueAfterWin() =>
        world.Clock.UnscaledTime >= nextClickAt && !ClearScreen() && (TryClick("Continue", null) || TryClick("OnNextPressed", null));

    /// <summary>Answers what covers the game: consents on the consent form, closes a full-screen ad. True when it clicked.</summary>
    private bool ClearScreen()
    {
        if (world.GetService<ConsentSdk>() is { IsFormShowing: true, ConsentButton: { } consent }) return Click(consent, "consented");
        if (world.GetService<AdNetwork>()?.Showing?.CloseButton is { } close) return Click(close, "closed an ad");
        return false;
    }

    private bool SteerMenu(int level)
    {
        var screen = world.Objects.FindComponent<LevelSelectionScreen>();
        if (screen is { IsActiveAndEnabled: true })
        {
            if (level >= screen.levelButton.Length || screen.levelButton[level] is not { } card) return false;
            var cardButton = card.GetComponent<Button>();
            if (cardButton == null || !cardButton.IsInteractable) return false;
            var picked = Constant.currentLevel == level && screen.playButton is { IsInteractable: true };
            if (picked) TryClick("RecommendedItemsPanelManipulation", null);
            else Click(cardButton, "level " + level);
            return true;
        }
        var menu = MainMenu.Instance;
        if (menu.Exists() && menu.modeSelectionScreen is { ActiveInHierarchy: true })
        {
            var mode = level < 6 ? 0 : 1;
            if (TryClick("SelectModeIndex", mode)) return true;
            // The card is there but covered (its lock): this level's place is not open yet.
            return Find("SelectModeIndex", mode, requireClickable: false) == null;
        }
        TryClick("ShowModeSelectionScreen", null);
        return true;
    }

    private bool TryClick(string method, object? argument)
    {
        var button = Find(method, argument, requireClickable: true);
        return button != null && Click(button, method);
    }

    private bool Click(Button button, string what)
    {
        var rect = button.GetComponent<UIRect>();
        if (rect == null) return false;
        Input.Click(rect.ScreenRect.Center);
        nextClickAt = world.Clock.UnscaledTime + ClickInterval;
        LastStep = what;
        return true;
    }

    /// <summary>A shown button whose click calls <paramref name="method"/>; with <paramref name="requireClickable"/>, one a press would reach now.</summary>
    private Button? Find(string method, object? argument, bool requireClickable)
    {
        buttons.Clear();
        world.Objects.FindComponents(buttons);
        var ui = world.GetSystem<UISystem>();
        foreach (var button in buttons)
        {
            if (!button.IsActiveAndEnabled || !Calls(button, method, argument)) continue;
            if (!requireClickable) return button;
            if (!button.IsInteractable) continue;
            var rect = button.GetComponent<UIRect>();
            if (rect == null) continue;
            // Only what lies on top takes the press: a lock or a popup over the button hides it.
            var hit = ui.Raycast(rect.ScreenRect.Center);
            if (hit != null && hit.GetComponentInParent<Button>() == button) return button;
        }
        return null;
    }

    private static bool Calls(Button button, string method, object? argument)
    {
        foreach (var call in button.OnClick.PersistentCalls)
            if (call.MethodName == method && (argument == null || Equals(call.Argument, argument))) return true;
        return false;
    }
}
