namespace Game.Frontend;

/// <summary>
/// A lean level panel with a back button: remembers where its scrolling strip stood when it
/// opened, shows an optional popup with it, and goes back to the mode chooser.
/// </summary>
public sealed class LevelSelectionManager : Component
{
    public SceneObject[] levelButtons = Array.Empty<SceneObject>();
    public Image[] lockImages = Array.Empty<Image>();
    public Image[] selectImages = Array.Empty<Image>();
    public Button? nextBtn;
    public SceneObject? modeSelectionPanel;

    /// <summary>The scrolling container of the level buttons.</summary>
    public SceneObject? levelParent;

    public SceneObject? coinBG;
    public Text? coinText;
    public int selected_level;

    /// <summary>A popup shown or hidden with the panel, by <see cref="showAdPopUp"/>; may be empty.</summary>
    public SceneObject? inAppAdsPopUp;

    public bool showAdPopUp;

    /// <summary>The local x of <see cref="levelParent"/>'s rectangle when the panel was last enabled.</summary>
    public float ScrolViewInitPosX;

    protected override void OnEnabled()
    {
        var rect = levelParent?.GetComponent<UIRect>();
        if (rect != null) ScrolViewInitPosX = rect.AnchoredPosition.X;
        inAppAdsPopUp?.SetActive(showAdPopUp);
    }

    /// <summary>Back to the mode chooser.</summary>
    public void BackBtnClicked()
    {
        modeSelectionPanel?.SetActive(true);
        SceneObject.SetActive(false);
    }

    public void LevelBtnClicked(int levelNum) { }

    public void NextBtnClickd() { }

    public void VideoAdReward() { }

    public void AdCoinReward() { }

    public void UnselectLevelBtn() { }
}
