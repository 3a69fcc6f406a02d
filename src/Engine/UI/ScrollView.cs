using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A horizontal strip that shows part of a wider <see cref="Content"/> rect through its
/// <see cref="Viewport"/> (its own rect when none is set). The position moves the content: 0 puts
/// its left edge at the viewport's left edge, 1 its right edge at the viewport's right edge. With
/// <see cref="Draggable"/> the pointer drags the content sideways once a press inside moves past
/// <see cref="UISystem.DragThreshold"/>, which cancels the click of a button under the press.
/// </summary>
public sealed class ScrollView : Component
{
    public UIRect? Content;
    public UIRect? Viewport;
    public bool Draggable = true;

    /// <summary>0..1 across the scrollable width; 0 when there is no content or it fits the viewport.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Math.Clamp(RawPosition(), 0f, 1f);
        set
        {
            var content = RequireContent();
            var view = ViewRect();
            var contentRect = content.ScreenRect;
            var range = contentRect.Width - view.Width;
            var left = range > 0f ? view.X - Math.Clamp(value, 0f, 1f) * range : view.X;
            MoveContent(content, left - contentRect.X);
        }
    }

    /// <summary>Moves the content by <paramref name="pixels"/> of screen, kept within the scrollable width.</summary>
    public void ScrollBy(float pixels)
    {
        var content = RequireContent();
        MoveContent(content, pixels);
        var raw = RawPosition();
        if (raw < 0f || raw > 1f) HorizontalNormalizedPosition = raw;
    }

    private float RawPosition()
    {
        if (!Content.Exists()) return 0f;
        var view = ViewRect();
        var contentRect = Content.ScreenRect;
        var range = contentRect.Width - view.Width;
        return range > 0f ? (view.X - contentRect.X) / range : 0f;
    }

    private PixelRect ViewRect() => Viewport.Exists() ? Viewport.ScreenRect : UILayout.Resolve(Transform).ToScreen();

    private UIRect RequireContent() =>
        Content.Exists() ? Content : throw new InvalidOperationException($"ScrollView on '{Name}' has no Content rect to move.");

    private static void MoveContent(UIRect content, float screenPixels)
    {
        // The anchored position is in the parent's units, which the parent's scale maps to the screen.
        var parent = content.Transform.Parent;
        var scale = parent == null ? 1f : UILayout.Resolve(parent).Scale.X;
        if (scale == 0f) return;
        content.AnchoredPosition.X += screenPixels / scale;
    }
}
