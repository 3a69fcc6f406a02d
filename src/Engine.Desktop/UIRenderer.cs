using Engine.Core;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Mathematics.Color;

namespace Engine.Desktop;

/// <summary>
/// Paints the world's canvases over the scene in the UI's own drawing order: images as sprites
/// or flat rectangles, whole, sliced in nine, or filled horizontally, vertically or radially, and texts in their size and
/// alignment, wrapped into lines when they ask for it, and the keyboard focus's frame where the UI puts it in that order. Colours arrive with button states and
/// canvas-group alpha already applied. The HUD is painted into a picture of its own that is kept
/// from frame to frame and painted again only when one of its elements changes (<see cref="KeptHud"/>);
/// each frame lays the picture's covered parts over the scene. Valid while the window draws a frame; allocates nothing once
/// its list has grown to the UI's size and no wrapped text has changed.
/// </summary>
public sealed class UIRenderer : IDisposable
{
    private readonly List<UIDrawItem> items = new();
    private readonly KeptHud kept = new();
    private readonly HudRegions regions = new();
    private RenderTexture2D picture;
    private bool hasPicture, prepared;
    private HudPass pass;

    /// <summary>Elements drawn in the last frame, faded-out ones included.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Whether the HUD is kept as a picture between its changes; off, it is painted straight every frame. The benchmarks compare both.</summary>
    public bool KeepPicture { get; set; } = true;

    /// <summary>How many times the kept picture has been painted.</summary>
    public long Redraws { get; private set; }

    /// <summary>
    /// Collects this frame's elements and, when they differ from the kept picture's, paints it
    /// again. Call it outside any texture mode and before the scene, so that the switch to the
    /// picture's target comes before the window's own drawing, then <see cref="Draw"/> after the scene.
    /// </summary>
    public void Prepare(World world, Painter painter)
    {
        prepared = true;
        if (!Collect(world, painter))
        {
            pass = HudPass.Kept;
            return;
        }
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        pass = KeepPicture ? kept.Next(items, width, height, painter.Version) : HudPass.Straight;
        if (!KeepPicture) kept.Invalidate();
        if (pass != HudPass.Redraw) return;
        if (!hasPicture || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            if (hasPicture) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(width, height);
            hasPicture = true;
        }
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Kept with its colours already weighted by their cover, and that cover as its alpha, so
        // laying it over the scene gives what painting each element there would.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        regions.Clear();
        Paint(items, painter, regions, width, height);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Redraws++;
    }

    /// <summary>Lays the HUD over the scene: the kept picture, or its elements painted straight when it changes every frame or <see cref="Prepare"/> was not called.</summary>
    public void Draw(World world, Painter painter)
    {
        if (!prepared)
        {
            if (Collect(world, painter)) Paint(items, painter);
            return;
        }
        prepared = false;
        if (LastDrawCount == 0) return;
        if (pass == HudPass.Straight)
        {
            Paint(items, painter);
            return;
        }
        var height = picture.Texture.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var rects = regions.Rects;
        // Indexed: a foreach over the list's interface would box its enumerator every frame.
        for (var i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            // Targets are stored bottom up: the source is flipped, counted from the picture's foot.
            var source = new Rectangle(r.X, height - r.Y - r.Height, r.Width, -r.Height);
            Raylib.DrawTexturePro(picture.Texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), System.Numerics.Vector2.Zero, 0f, Color.White);
        }
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (hasPicture) Raylib.UnloadRenderTexture(picture);
        hasPicture = false;
    }

    /// <summary>This frame's elements; false when there are none to draw.</summary>
    private bool Collect(World world, Painter painter)
    {
        var ui = world.FindSystem<UISystem>();
        if (ui == null || ui.Canvases.Count == 0)
        {
            items.Clear();
            LastDrawCount = 0;
            return false;
        }
        ui.TextMeasure ??= painter.Metrics;
        ui.CollectDrawItems(items);
        LastDrawCount = items.Count;
        return items.Count > 0;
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
        var outer = FocusWidth(r);
        Frame(painter, r, outer, new EColor(0.05f, 0.07f, 0.1f, 0.9f));
        Frame(painter, r, outer - 2f, new EColor(1f, 0.82f, 0.2f, 1f));
    }

    private static float FocusWidth(in PixelRect r) => 3f * Math.Clamp(r.Height / 40f, 1f, 2f) + 2f;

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

    /// <summary>Paints already collected elements in their order; with <paramref name="covered"/>, notes what each covers in a window of <paramref name="width"/> by <paramref name="height"/>.</summary>
    internal static void Paint(List<UIDrawItem> items, Painter painter, HudRegions? covered = null, int width = 0, int height = 0)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0f) continue;
            var r = item.Rect;
            if (item.Kind == UIDrawKind.Text)
            {
                var drawn = DrawText(painter, item);
                covered?.Add(drawn.X, drawn.Y, drawn.Width, drawn.Height, width, height);
                continue;
            }
            if (item.Kind == UIDrawKind.Focus)
            {
                DrawFocus(painter, r);
                var frame = FocusWidth(r) + 2f;
                covered?.Add(r.X - frame, r.Y - frame, r.Width + 2f * frame, r.Height + 2f * frame, width, height);
                continue;
            }
            DrawImage(painter, item);
            covered?.Add(r.X, r.Y, r.Width, r.Height, width, height);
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

    /// <summary>Paints a text; returns where it went, which may reach past its rectangle.</summary>
    private static PixelRect DrawText(Painter painter, in UIDrawItem item)
    {
        if (item.Text.Length == 0 || item.FontSize <= 0f) return default;
        if (!item.Wrap)
        {
            var measured = painter.MeasureText(item.Text, item.FontSize, item.Bold);
            var at = item.TextOrigin(measured);
            painter.DrawText(item.Text, at.X, at.Y, item.FontSize, item.Color, item.Bold);
            return new PixelRect(at.X, at.Y, measured.X, measured.Y);
        }
        var lines = Wrapped(painter, item);
        var height = TextWrap.Height(lines.Count, item.FontSize);
        var column = (int)item.Alignment % 3;
        var top = item.TextOrigin(new System.Numerics.Vector2(item.Rect.Width, height)).Y;
        var (left, right) = (item.Rect.X, item.Rect.Right);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = item.Text.AsSpan(lines[i].Start, lines[i].Length);
            var width = painter.Metrics.Width(line, item.FontSize, item.Bold);
            var x = item.Rect.X + (item.Rect.Width - width) * (column * 0.5f);
            painter.DrawText(line, x, top + i * item.FontSize * TextWrap.LineSpacing, item.FontSize, item.Color, item.Bold);
            (left, right) = (Math.Min(left, x), Math.Max(right, x + width));
        }
        // The last line's glyphs may hang below its spacing.
        return new PixelRect(left, top, right - left, height + item.FontSize);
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
