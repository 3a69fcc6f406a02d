namespace Game.Frontend;

/// <summary>
/// A popup of several pages behind a row of tabs: showing page i hides the others and marks tab
/// i. A new page is one more child of <see cref="pages"/> and one more tab calling
/// <see cref="ShowPage"/> with its index.
/// </summary>
public sealed class SettingsPages : Component
{
    /// <summary>Each child is one page.</summary>
    public Transform? pages;

    /// <summary>The tabs' pictures, in page order; the open page's tab is drawn in <see cref="openTab"/>.</summary>
    public Image[] tabs = Array.Empty<Image>();

    public Color openTab = Color.White;
    public Color closedTab = new(0.6f, 0.6f, 0.6f);

    /// <summary>The page shown when the popup opens.</summary>
    public int firstPage;

    protected override void OnEnabled() => ShowPage(firstPage);

    public void ShowPage(int index)
    {
        if (pages != null)
            for (var i = 0; i < pages.ChildCount; i++) pages.GetChild(i).SceneObject.SetActive(i == index);
        for (var i = 0; i < tabs.Length; i++)
            if (tabs[i] != null) tabs[i].Color = i == index ? openTab : closedTab;
    }
}
