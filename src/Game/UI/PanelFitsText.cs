using Engine.UI;

namespace Game.UI;

/// <summary>
/// Sizes a panel anchored by its top edge to the lines its text takes at the current width and
/// text size, so a short text leaves no empty band under it. With <see cref="below"/> set the
/// panel also keeps its place <see cref="gap"/> reference pixels under that panel as it grows or
/// shrinks. Without a window there is no font to measure, and the panel keeps its given height.
/// </summary>
public sealed class PanelFitsText : Component
{
    /// <summary>The wrapped text inside the panel, stretched to the panel's height less fixed insets.</summary>
    public SceneObject? text;

    /// <summary>The panel this one sits under; none for a panel that keeps its own place.</summary>
    public SceneObject? below;

    /// <summary>Reference pixels between <see cref="below"/>'s bottom and this panel's top.</summary>
    public float gap = 8f;

    private readonly List<TextLine> lines = new(8);
    // What the last wrap was worked out for, so an unchanged text is not measured again every frame.
    private string? wrappedText;
    private float wrappedWidth;
    private float wrappedSize;
    private int wrappedCount = 1;

    protected override void OnLateUpdate() => Fit();

    /// <summary>Lays the panel out for its text as the screen, the text size and the text stand now.</summary>
    public void Fit()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        if (below.Exists() && below.GetComponent<UIRect>() is { } above)
        {
            var top = above.AnchoredPosition.Y + above.SizeDelta.Y + gap;
            if (rect.AnchoredPosition.Y != top) rect.AnchoredPosition = rect.AnchoredPosition with { Y = top };
        }

        var measure = World.FindSystem<UISystem>()?.TextMeasure;
        var label = text.Exists() ? text.GetComponent<Text>() : null;
        var labelRect = label != null ? label.GetComponent<UIRect>() : null;
        if (measure == null || label == null || labelRect == null || rect.SizeDelta.Y <= 0f) return;
        var panel = rect.ScreenRect;
        var area = labelRect.ScreenRect;
        if (panel.Height <= 0f) return;
        // Screen pixels per reference pixel, read off the panel itself so any scale on the way counts.
        var scale = panel.Height / rect.SizeDelta.Y;
        var size = label.FontSize * scale * World.GetSystem<UISystem>().TextScale;
        var content = label.Content ?? "";
        if (!ReferenceEquals(content, wrappedText) || area.Width != wrappedWidth || size != wrappedSize)
        {
            wrappedText = content;
            wrappedWidth = area.Width;
            wrappedSize = size;
            wrappedCount = 1;
            if (label.Wrap)
            {
                TextWrap.Lines(content, area.Width, size, label.Bold, measure, lines);
                wrappedCount = Math.Max(lines.Count, 1);
            }
        }
        var count = wrappedCount;
        var insets = panel.Height - area.Height;
        var height = (MathF.Ceiling(TextWrap.Height(count, size)) + insets) / scale;
        if (MathF.Abs(rect.SizeDelta.Y - height) > 0.01f) rect.SizeDelta = rect.SizeDelta with { Y = height };
    }
}
