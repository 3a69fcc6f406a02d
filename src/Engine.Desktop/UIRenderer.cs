using Engine.Core;
using Engine.UI;
using EColor = Engine.Mathematics.Color;

namespace Engine.Desktop;

/// <summary>
/// Paints the world's canvases over the scene in the UI's own drawing order: images as sprites
/// or flat rectangles, whole, sliced in nine, or filled horizontally, vertically or radially, and texts in their size and
/// alignment, wrapped into lines when they ask for it, and the keyboard focus's frame where the UI puts it in that order. Colours arrive with button states and
/// canvas-group alpha already applied. Valid while the window draws a frame; allocates nothing once
/// its list has grown to the UI's size and no wrapped text has changed.
/// </summary>
public sealed class UIRenderer
{
    private readonly List<UIDrawItem> items = new();

    /// <summary>Elements drawn in the last frame, faded-out ones included.</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(World world, Painter painter)
    {
        var ui = world.FindSystem<UISystem>();
        if (ui == null || ui.Canvases.Count == 0)
        {
            LastDrawCount = 0;
            return;
        }
        ui.TextMeasure ??= painter.Metrics;
        ui.CollectDrawItems(items);
        LastDrawCount = items.Count;
        Paint(items, painter);
    }

    /// <summary>
    /// Has <paramref name="painter"/> rasterise, on workers, the fonts of the texts the world's
    /// canvases show now, so that the frame that first draws them need not wait for it.
    /// </summary>
    public void PrepareFonts(World world, Painter painter)
    {
        var ui = world.FindSystem<UISystem>();
        if (ui == null || ui.Canvases.Count == 0) return;
        ui.TextMeasure ??= painter.Metrics;
        ui.CollectDrawItems(items);
        foreach (var item in items)
            if (item.Kind == UIDrawKind.Text && item.Color.A > 0f && item.FontSize > 0f) painter.PrepareFont(item.FontSize, item.Bold);
        items.Clear();
    }

    /// <summary>A bright frame over a dark one around the focused control, clear on light and dark panels alike.</summary>
    private static void DrawFocus(Painter painter, PixelRect r)
    {
        // Thicker on larger controls, but no thicker than a large button's, so a big card keeps a frame and not a slab.
        var scale = Math.Clamp(r.Height / 40f, 1f, 2f);
        Frame(painter, r, 3f * scale + 2f, new EColor(0.05f, 0.07f, 0.1f, 0.9f));
        Frame(painter, r, 3f * scale, new EColor(1f, 0.82f, 0.2f, 1f));
    }

    private static void Frame(Painter painter, PixelRect r, float width, EColor color)
    {
        var x = r.X - width;
        var y = r.Y - width;
        var w = r.Width + width * 2f;
        var h = r.Height + width * 2f;
        painter.FillRect(x, y, w, width, color);
        painter.FillRect(x, r.Bottom, w, width, color);
        painter.FillRect(x, r.Y, width, r.Height, color);
        painter.FillRect(r.Right, r.Y, width, r.Height, color);
    }

    /// <summary>Paints already collected elements in their order.</summary>
    internal static void Paint(List<UIDrawItem> items, Painter painter)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0f) continue;
            if (item.Kind == UIDrawKind.Text) DrawText(painter, item);
            else if (item.Kind == UIDrawKind.Focus) DrawFocus(painter, item.Rect);
            else DrawImage(painter, item);
        }
    }

    private static void DrawImage(Painter painter, in UIDrawItem item)
    {
        if (item.ImageType == ImageType.Sliced && item.Sprite.Length > 0)
        {
            var r = item.Rect;
            painter.DrawSpriteSliced(item.Sprite, r.X, r.Y, r.Width, r.Height, item.Border, item.ScreenBorder(), item.Color);
            return;
        }
        if (!item.TryGetLinearFill(out var shown, out var uv))
        {
            var r = item.Rect;
            painter.FillRadial(item.Sprite, r.X, r.Y, r.Width, r.Height, item.Color, item.FillAmount, item.FillOrigin, item.FillClockwise);
            return;
        }
        if (shown.Width <= 0f || shown.Height <= 0f) return;
        if (item.Sprite.Length == 0) painter.FillRect(shown.X, shown.Y, shown.Width, shown.Height, item.Color);
        else painter.DrawSpritePart(item.Sprite, shown.X, shown.Y, shown.Width, shown.Height, uv.X, uv.Y, uv.Width, uv.Height, item.Color);
    }

    private static void DrawText(Painter painter, in UIDrawItem item)
    {
        if (item.Text.Length == 0 || item.FontSize <= 0f) return;
        if (!item.Wrap)
        {
            var measured = painter.MeasureText(item.Text, item.FontSize, item.Bold);
            var at = item.TextOrigin(measured);
            painter.DrawText(item.Text, at.X, at.Y, item.FontSize, item.Color, item.Bold);
            return;
        }
        var lines = Wrapped(painter, item);
        var height = TextWrap.Height(lines.Count, item.FontSize);
        var column = (int)item.Alignment % 3;
        var top = item.TextOrigin(new System.Numerics.Vector2(item.Rect.Width, height)).Y;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = item.Text.AsSpan(lines[i].Start, lines[i].Length);
            var width = painter.Metrics.Width(line, item.FontSize, item.Bold);
            var x = item.Rect.X + (item.Rect.Width - width) * (column * 0.5f);
            painter.DrawText(line, x, top + i * item.FontSize * TextWrap.LineSpacing, item.FontSize, item.Color, item.Bold);
        }
    }

    /// <summary>The lines of a wrapped text, worked out again only when its text, width or size changed.</summary>
    private static List<TextLine> Wrapped(Painter painter, in UIDrawItem item)
    {
        var wrapped = painter.WrappedTexts;
        if (!wrapped.TryGetValue(item.Source, out var cached))
        {
            // Texts of scenes gone by are dropped now and then rather than tracked.
            if (wrapped.Count >= 256) wrapped.Clear();
            cached = new WrappedText();
            wrapped[item.Source] = cached;
        }
        if (!ReferenceEquals(cached.Text, item.Text) || cached.Width != item.Rect.Width || cached.Size != item.FontSize || cached.Bold != item.Bold)
        {
            TextWrap.Lines(item.Text, item.Rect.Width, item.FontSize, item.Bold, painter.Metrics, cached.Lines);
            (cached.Text, cached.Width, cached.Size, cached.Bold) = (item.Text, item.Rect.Width, item.FontSize, item.Bold);
        }
        return cached.Lines;
    }

    internal sealed class WrappedText
    {
        public readonly List<TextLine> Lines = new();
        public string Text = "";
        public float Width;
        public float Size;
        public bool Bold;
    }
}
