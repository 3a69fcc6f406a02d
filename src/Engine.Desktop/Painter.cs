using System.Numerics;
using System.Text;
using Engine.Logging;
using Raylib_cs;
using EColor = Engine.Mathematics.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws flat 2D things over the scene in window pixels (origin top left): rectangles, sprites
/// from content PNGs with a tint and a left-to-right fill amount, and text in a TrueType font at
/// any size. Valid only while the window is drawing a frame. Textures and font sizes load on
/// first use and stay cached, so steady frames allocate nothing.
/// </summary>
public sealed unsafe class Painter : IDisposable
{
    /// <summary>Font files tried in order; raylib's built-in font is the last resort.</summary>
    private static readonly string[] FontCandidates =
    [
        Path.Combine("fonts", "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private readonly Dictionary<string, Texture2D?> textures = new();
    private readonly Dictionary<int, Font> fonts = new();
    private readonly string contentRoot;
    private readonly Log? log;
    private readonly string? fontPath;
    private byte[] utf8 = new byte[256];

    public Painter(string contentRoot, Log? log = null)
    {
        this.contentRoot = contentRoot;
        this.log = log;
        foreach (var candidate in FontCandidates)
        {
            var path = Path.IsPathRooted(candidate) ? candidate : Path.Combine(contentRoot, candidate);
            if (File.Exists(path))
            {
                fontPath = path;
                break;
            }
        }
        if (fontPath == null) log?.Warning("No TrueType font found (DejaVuSans.ttf); texts use the window's built-in font.");
    }

    /// <summary>The TrueType file texts are drawn with, or null for the built-in font.</summary>
    public string? FontPath => fontPath;

    public void FillRect(float x, float y, float width, float height, EColor color)
    {
        if (color.A <= 0f) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), color.ToRaylib());
    }

    /// <summary>
    /// Draws the sprite at <paramref name="spritePath"/> (relative to content) stretched over the
    /// rectangle; <paramref name="fill"/> below 1 shows only that fraction from the left. A missing
    /// file is reported once and then drawn as nothing.
    /// </summary>
    public void DrawSprite(string spritePath, float x, float y, float width, float height, EColor tint, float fill = 1f)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (tint.A <= 0f || fill <= 0f) return;
        if (Texture(spritePath) is not { } texture) return;
        var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
        var target = new Rectangle(x, y, width * fill, height);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, tint.ToRaylib());
    }

    /// <summary>Draws one line of text with its top left at (x, y), <paramref name="size"/> pixels tall.</summary>
    public void DrawText(string text, float x, float y, float size, EColor color)
    {
        if (text.Length == 0 || color.A <= 0f || size <= 0f) return;
        var font = FontFor(size);
        fixed (byte* p = Encode(text))
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, Spacing(size), color.ToRaylib());
    }

    /// <summary>Width and height in pixels that <see cref="DrawText"/> would cover.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        if (text.Length == 0 || size <= 0f) return Vector2.Zero;
        var font = FontFor(size);
        fixed (byte* p = Encode(text))
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        textures.Clear();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }

    private static float Spacing(float size) => size / 20f;

    private byte[] Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    private Font FontFor(float size)
    {
        // Glyphs are rasterised at a few sizes and scaled between them, so any size reads sharply
        // without a new atlas per size.
        var bucket = size <= 20f ? 20 : size <= 40f ? 40 : size <= 80f ? 80 : 128;
        if (fonts.TryGetValue(bucket, out var font)) return font;
        font = LoadFont(bucket);
        fonts[bucket] = font;
        return font;
    }

    private Font LoadFont(int pixels)
    {
        if (fontPath == null) return Raylib.GetFontDefault();
        // Latin-1 covers the English texts and the accented letters of names.
        var codepoints = new int[224];
        for (var i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        Font font;
        fixed (int* cp = codepoints)
        fixed (byte* path = Encoding.UTF8.GetBytes(fontPath + "\0"))
            font = Raylib.LoadFontEx((sbyte*)path, pixels, cp, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            log?.Warning($"Font '{fontPath}' could not be read; texts use the window's built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Texture2D? Texture(string spritePath)
    {
        if (textures.TryGetValue(spritePath, out var cached)) return cached;
        Texture2D? texture = null;
        var root = Path.GetFullPath(contentRoot);
        var path = Path.GetFullPath(Path.Combine(root, spritePath));
        if (spritePath.Length == 0 || !path.StartsWith(root, StringComparison.Ordinal) || !File.Exists(path))
        {
            log?.Warning($"Sprite '{spritePath}' is not a file under {root}; it is not drawn.");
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
        textures[spritePath] = texture;
        return texture;
    }
}
