using System.Globalization;
using Engine.Input;

namespace Game.Frontend;

/// <summary>
/// A screen that picks an episode and one of the unlocked levels and hands the choice to the
/// gameplay side through <see cref="Constant"/>. Each element of <see cref="levelButton"/> stands
/// for the level of its index and has three children: 0 the selection highlight, 1 the unlocked
/// face, 2 the lock overlay. Escape or the pad's B (the back key) returns to the menu.
/// </summary>
public abstract class SelectionScreen : Component
{
    /// <summary>The highest level index picked on this screen so far.</summary>
    public int CurrIndex;

    public SceneObject? objectiveScreen;
    public SceneObject? selectionCanvas;
    public SceneObject? episodeSelectionPanel;

    /// <summary>Child k - 1 is the level group of episode k.</summary>
    public SceneObject? levelSelectionPanel;

    /// <summary>
    /// Resource path of the template <see cref="CreateLevel"/> copies: a button whose child 0 carries
    /// the text label.
    /// </summary>
    public string level_Button = "";

    public Transform? panel;
    public ScrollView? scrollRect;
    public SceneObject[] levelButton = Array.Empty<SceneObject>();
    public Button? playButton;

    private const int Highlight = 0;
    private const int Face = 1;
    private const int Lock = 2;

    protected override void OnEnabled()
    {
        if (playButton != null) playButton.Interactable = false;
        HideHighlights();
    }

    protected override void OnStart() => CheckLevel();

    protected override void OnUpdate()
    {
        if (World.Input.WasPressed(Key.Escape) || World.Input.WasPressed(GamepadButton.East)) GoToMainMenu();
    }

    /// <summary>Makes the unlocked level buttons clickable and shows them unlocked; the rest keep the scene's locked look.</summary>
    public void CheckLevel()
    {
        for (var i = 0; i < PreferenceManager.UnlockedLevels && i < levelButton.Length; i++)
        {
            var button = levelButton[i];
            if (button == null) continue;
            var clickable = button.GetComponent<Button>();
            if (clickable != null) clickable.Interactable = true;
            Child(button, Face)?.SetActive(true);
            Child(button, Lock)?.SetActive(false);
        }
    }

    /// <summary>Builds one button per level under <see cref="panel"/>, labelled 1 to the number of levels, and scrolls to the start.</summary>
    public void CreateLevel()
    {
        var content = World.GetService<ContentLibrary>();
        if (content == null || level_Button.Length == 0) return;
        var template = content.Load(level_Button);
        for (var n = 1; n <= Constant.totalNumberOfLevels; n++)
        {
            var copy = template.Instantiate(World, panel);
            var label = Child(copy, 0)?.GetComponent<Text>();
            if (label != null) label.Content = n.ToString(CultureInfo.InvariantCulture);
            var cachedIndex = n - 1;
            copy.GetComponent<Button>()?.OnClick.AddListener(() => SelectLevelIndex(cachedIndex));
        }
        if (scrollRect != null && scrollRect.Content.Exists()) scrollRect.HorizontalNormalizedPosition = 0f;
    }

    /// <summary>Picks level <paramref name="index"/>: it alone is highlighted and play becomes possible.</summary>
    public void SelectLevelIndex(int index)
    {
        Constant.currentLevel = index;
        if (CurrIndex < index) CurrIndex = index;
        HideHighlights();
        if (index >= 0 && index < levelButton.Length && levelButton[index] != null) Child(levelButton[index], Highlight)?.SetActive(true);
        if (playButton != null)
        {
            playButton.Interactable = true;
            if (ShowsPlayButtonOnPick) playButton.SceneObject.SetActive(true);
        }
        if (SoundManager.instance.Exists()) SoundManager.instance.PlaySound(SoundManager.SoundEfect.BUTTONCLICKSOUND);
    }

    /// <summary>Whether picking a level also shows the play button's object (it may start hidden).</summary>
    protected abstract bool ShowsPlayButtonOnPick { get; }

    /// <summary>Opens the level group of episode <paramref name="index"/> (1-based).</summary>
    public void SelectEpisode(int index)
    {
        Constant.currentEpisode = index;
        if (levelSelectionPanel != null)
        {
            Child(levelSelectionPanel, Constant.currentEpisode - 1)?.SetActive(true);
            levelSelectionPanel.SetActive(true);
        }
        episodeSelectionPanel?.SetActive(false);
    }

    public void EpisodeIndexRegister(int index) { }

    /// <summary>The end of the story board: episode 1, the second level picked.</summary>
    public void GameplayAfterStoryBoard()
    {
        Constant.currentEpisode = 1;
        SelectLevelIndex(1);
    }

    /// <summary>The play control: the loading scene follows a second later.</summary>
    public void RecommendedItemsPanelManipulation() => CallLater(nameof(LoadSceneAfterSecondInterstitial), 1f);

    public void LoadSceneAfterSecondInterstitial() => World.Scenes.Load(nameof(SceneNames.LoadingScene));

    public void GoBack() => GoToMainMenu();

    public void GoToMainMenu() => World.Scenes.Load(nameof(SceneNames.Menu));

    private void HideHighlights()
    {
        for (var i = 0; i < PreferenceManager.UnlockedLevels && i < levelButton.Length; i++)
            if (levelButton[i] != null) Child(levelButton[i], Highlight)?.SetActive(false);
    }

    private static SceneObject? Child(SceneObject parent, int index) =>
        index >= 0 && index < parent.Transform.ChildCount ? parent.Transform.GetChild(index).SceneObject : null;
}

/// <summary>The level chooser whose play button may start hidden: picking a level shows it.</summary>
public sealed class LevelSelectionScreen : SelectionScreen
{
    protected override bool ShowsPlayButtonOnPick => true;
}

/// <summary>The same chooser with its play button always in view: picking a level only enables it.</summary>
public sealed class CharacterSelectionScreen : SelectionScreen
{
    protected override bool ShowsPlayButtonOnPick => false;
}
