using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Logging;
using Raylib_cs;
using EColor = Engine.Mathematics.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws flat 2D things over the scene in window pixels (origin top left): rectangles, sprites
/// from content PNGs (whole, a part of them, or swept round their centre) with a tint, and text in
/// a TrueType font at any size, regular or bold. Valid only while the window is drawing a frame.
/// Textures and font sizes load on first use and stay cached, so steady frames allocate nothing.
/// </summary>
public sealed unsafe class Painter : IDisposable
{
    private readonly AssetCache<Texture2D> textures;
    private readonly Dictionary<int, Font> fonts = new();
    private readonly Dictionary<int, Task<FontAtlas?>> rasterising = new();
    private readonly string contentRoot;
    private readonly Log? log;
    private readonly string? fontPath;
    private readonly string? boldFontPath;
    private byte[] utf8 = new byte[256];

    public Painter(string contentRoot, Log? log = null) : this(FontMetrics.ForContent(contentRoot), contentRoot, log)
    {
    }

    /// <summary>A painter whose texts use the font files <paramref name="metrics"/> has read.</summary>
    public Painter(FontMetrics metrics, string contentRoot, Log? log = null)
    {
        this.contentRoot = contentRoot;
        this.log = log;
        textures = new AssetCache<Texture2D>(path =>
        {
            Version++;
            return LoadTexture(path);
        }, texture =>
        {
            Version++;
            Raylib.UnloadTexture(texture);
        });
        // Without a bold face, bold texts are drawn in the regular one.
        Metrics = metrics;
        fontPath = Metrics.RegularPath;
        boldFontPath = Metrics.BoldPath;
        if (fontPath == null) log?.Warning("No TrueType font found (DejaVuSans.ttf); texts use the window's built-in font.");
    }

    /// <summary>The lines of the wrapped UI texts drawn with this painter, kept while they stay the same.</summary>
    internal Dictionary<Engine.UI.Graphic, UIRenderer.WrappedText> WrappedTexts { get; } = new();

    /// <summary>Widths of texts as this painter draws them, for wrapping.</summary>
    public FontMetrics Metrics { get; }

    /// <summary>Counts the textures and fonts made and freed, so that a picture painted from them can tell it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>The TrueType file texts are drawn with, or null for the built-in font.</summary>
    public string? FontPath => fontPath;

    public void FillRect(float x, float y, float width, float height, EColor color)
    {
        if (color.A <= 0f) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), color.ToRaylib());
    }

    /// <summary>
    /// Draws the sprite at <paramref name="spritePath"/> (relative to content) stretched over the
    /// rectangle. A missing file is reported once and then drawn as nothing.
    /// </summary>
    public void DrawSprite(string spritePath, float x, float y, float width, float height, EColor tint) =>
        DrawSpritePart(spritePath, x, y, width, height, 0f, 0f, 1f, 1f, tint);

    /// <summary>
    /// Draws the part of the sprite from (<paramref name="u"/>, <paramref name="v"/>) of size
    /// <paramref name="partWidth"/> by <paramref name="partHeight"/>, in fractions of the picture
    /// (v down), stretched over the rectangle.
    /// </summary>
    public void DrawSpritePart(string spritePath, float x, float y, float width, float height, float u, float v, float partWidth, float partHeight, EColor tint)
    {
        if (tint.A <= 0f || width <= 0f || height <= 0f) return;
        if (Texture(spritePath) is not { } texture) return;
        var source = new Rectangle(u * texture.Width, v * texture.Height, partWidth * texture.Width, partHeight * texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0f, tint.ToRaylib());
    }

    /// <summary>
    /// Draws the sprite in nine parts over the rectangle: corners at <paramref name="screenBorder"/>
    /// size, edges stretched along their side and the middle both ways. <paramref name="border"/> is
    /// where the picture is cut, in its own pixels (left, top, right, bottom); both are zero or more,
    /// and a border wider or taller than the picture is shrunk to fit it.
    /// </summary>
    public void DrawSpriteSliced(string spritePath, float x, float y, float width, float height, Vector4 border, Vector4 screenBorder, EColor tint)
    {
        if (tint.A <= 0f || width <= 0f || height <= 0f) return;
        if (Texture(spritePath) is not { } texture) return;
        var (tw, th) = ((float)texture.Width, (float)texture.Height);
        var (l, t, r, b) = (border.X, border.Y, border.Z, border.W);
        if (l + r > tw) (l, r) = (l * tw / (l + r), r * tw / (l + r));
        if (t + b > th) (t, b) = (t * th / (t + b), b * th / (t + b));

        Span<float> sx = [0f, l, tw - r, tw];
        Span<float> sy = [0f, t, th - b, th];
        Span<float> dx = [x, x + screenBorder.X, x + width - screenBorder.Z, x + width];
        Span<float> dy = [y, y + screenBorder.Y, y + height - screenBorder.W, y + height];
        var c = tint.ToRaylib();
        for (var row = 0; row < 3; row++)
            for (var column = 0; column < 3; column++)
            {
                var dw = dx[column + 1] - dx[column];
                var dh = dy[row + 1] - dy[row];
                var sw = sx[column + 1] - sx[column];
                var sh = sy[row + 1] - sy[row];
                if (dw <= 0f || dh <= 0f || sw <= 0f || sh <= 0f) continue;
                Raylib.DrawTexturePro(texture, new Rectangle(sx[column], sy[row], sw, sh), new Rectangle(dx[column], dy[row], dw, dh), Vector2.Zero, 0f, c);
            }
    }

    /// <summary>
    /// Fills the <paramref name="amount"/> (0..1) of the rectangle swept round its centre from
    /// <paramref name="origin"/> (0 top, 1 right, 2 bottom, 3 left), clockwise or not, with the
    /// sprite at <paramref name="spritePath"/> or, when it is empty, with the flat colour.
    /// </summary>
    public void FillRadial(string spritePath, float x, float y, float width, float height, EColor tint, float amount, int origin, bool clockwise)
    {
        amount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (tint.A <= 0f || amount <= 0f || width <= 0f || height <= 0f) return;
        uint textureId;
        if (spritePath.Length == 0) textureId = Rlgl.GetTextureIdDefault();
        else if (Texture(spritePath) is { } texture) textureId = texture.Id;
        else return;

        // The sweep is cut where it passes a corner, so each triangle's outer edge lies along one side.
        Span<float> cuts = stackalloc float[6];
        var total = amount * MathF.Tau;
        var count = RadialSweep.Cuts(width, height, origin, clockwise, total, cuts);
        var c = tint.ToRaylib();
        var center = new Vector2(x + width * 0.5f, y + height * 0.5f);
        Rlgl.CheckRenderBatchLimit(3 * (count - 1));
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = RadialSweep.Edge(width, height, origin, clockwise, cuts[i]);
            var b = RadialSweep.Edge(width, height, origin, clockwise, cuts[i + 1]);
            // Raylib keeps triangles wound counter-clockwise on screen.
            if (a.X * b.Y - a.Y * b.X > 0f) (a, b) = (b, a);
            Vertex(center, width, height, Vector2.Zero);
            Vertex(center, width, height, a);
            Vertex(center, width, height, b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws one line of text with its top left at (x, y), <paramref name="size"/> pixels tall.</summary>
    public void DrawText(string text, float x, float y, float size, EColor color, bool bold = false) =>
        DrawText(text.AsSpan(), x, y, size, color, bold);

    /// <summary>Draws one line of text with its top left at (x, y), <paramref name="size"/> pixels tall.</summary>
    public void DrawText(ReadOnlySpan<char> text, float x, float y, float size, EColor color, bool bold = false)
    {
        if (text.Length == 0 || color.A <= 0f || size <= 0f) return;
        var font = FontFor(size, bold);
        fixed (byte* p = Encode(text))
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, Spacing(size), color.ToRaylib());
    }

    /// <summary>Width and height in pixels that <see cref="DrawText(string, float, float, float, EColor, bool)"/> would cover.</summary>
    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        if (text.Length == 0 || size <= 0f) return Vector2.Zero;
        var font = FontFor(size, bold);
        fixed (byte* p = Encode(text))
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    public void Dispose()
    {
        foreach (var started in rasterising.Values) started.GetAwaiter().GetResult()?.Free();
        rasterising.Clear();
        textures.Dispose();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }

    private static float Spacing(float size) => FontMetrics.Spacing(size);

    private static void Vertex(Vector2 center, float width, float height, Vector2 offset)
    {
        // Texture coordinates follow the point's place in the rectangle.
        Rlgl.TexCoord2f(0.5f + offset.X / width, 0.5f + offset.Y / height);
        Rlgl.Vertex2f(center.X + offset.X, center.Y + offset.Y);
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    /// <summary>
    /// Starts rasterising, on a worker, the glyphs that texts of <paramref name="size"/> pixels are
    /// drawn from, so that the frame that first draws such a text only makes their texture.
    /// </summary>
    public void PrepareFont(float size, bool bold)
    {
        var pixels = FontMetrics.AtlasSize(size);
        var key = bold ? -pixels : pixels;
        if (fonts.ContainsKey(key) || rasterising.ContainsKey(key) || Metrics.FileOf(bold) is not { } file) return;
        rasterising[key] = Task.Run(() => FontAtlas.Rasterise(file, pixels, FontMetrics.Codepoints));
    }

    private Font FontFor(float size, bool bold)
    {
        // Glyphs are rasterised at a few sizes and scaled between them, so any size reads sharply
        // without a new atlas per size.
        var pixels = FontMetrics.AtlasSize(size);
        var key = bold ? -pixels : pixels;
        if (fonts.TryGetValue(key, out var font)) return font;
        font = LoadFont(key, bold, pixels);
        fonts[key] = font;
        Version++;
        return font;
    }

    private Font LoadFont(int key, bool bold, int pixels)
    {
        if (Metrics.FileOf(bold) is not { } file) return Raylib.GetFontDefault();
        var atlas = rasterising.Remove(key, out var started)
            ? started.GetAwaiter().GetResult()
            : FontAtlas.Rasterise(file, pixels, FontMetrics.Codepoints);
        if (atlas == null)
        {
            log?.Warning($"Font '{(bold ? boldFontPath : fontPath)}' could not be read; texts use the window's built-in font.");
            return Raylib.GetFontDefault();
        }
        var font = atlas.Upload();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>The world's scene content: a texture stays loaded while a scene that uses its picture does.</summary>
    public SceneContent? Content
    {
        get => textures.Content;
        set => textures.Content = value;
    }

    private Texture2D? Texture(string spritePath) => textures.Get(spritePath);

    private Texture2D? LoadTexture(string spritePath)
    {
        Texture2D? texture = null;
        if (!ContentPaths.TryResolveFile(contentRoot, spritePath, out var path))
        {
            log?.Warning($"Sprite '{spritePath}' is not a file under {contentRoot}; it is not drawn.");
        }
        else
        {
            var loaded = Raylib.LoadTexture(path);
            if (loaded.Id == 0) log?.Warning($"Sprite '{spritePath}' could not be read as an image; it is not drawn.");
            else
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                texture = loaded;
            }
        }
        return texture;
    }
}
