using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A TrueType font's glyphs rasterised and packed into one picture at one pixel size, in memory
/// only: that work needs no window, so it can run on any thread, and <see cref="Upload"/>, on the
/// window's thread, only makes the texture. It packs the glyphs as the window's own font loader
/// does, so texts look the same either way; unlike that loader it keeps no copy of each glyph's
/// picture, which drawing never reads.
/// </summary>
internal sealed unsafe class FontAtlas
{
    /// <summary>Pixels left round each glyph, as the window's loader leaves, so that scaled glyphs do not bleed into their neighbours.</summary>
    public const int Padding = 4;

    private readonly int pixels;
    private readonly int count;
    private GlyphInfo* glyphs;
    private Rectangle* places;
    private Image picture;

    private FontAtlas(int pixels, int count, GlyphInfo* glyphs, Rectangle* places, Image picture)
    {
        this.pixels = pixels;
        this.count = count;
        this.glyphs = glyphs;
        this.places = places;
        this.picture = picture;
    }

    /// <summary>Rasterises the <paramref name="codepoints"/> of the font in <paramref name="file"/> at <paramref name="pixels"/>; null when the bytes are no font.</summary>
    public static FontAtlas? Rasterise(byte[] file, int pixels, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, pixels, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* places = null;
            var picture = Raylib.GenImageFontAtlas(glyphs, &places, codepoints.Length, pixels, Padding, 0);
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new FontAtlas(pixels, codepoints.Length, glyphs, places, picture);
        }
    }

    /// <summary>
    /// Makes the texture, on the window's thread, and hands the glyphs to the font returned: it
    /// owns them from then on and <see cref="Raylib.UnloadFont"/> frees them.
    /// </summary>
    public Font Upload()
    {
        if (glyphs == null) throw new InvalidOperationException("The atlas was uploaded or freed already.");
        var texture = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
        var font = new Font
        {
            BaseSize = pixels,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = places,
            Glyphs = glyphs,
        };
        Forget();
        return font;
    }

    /// <summary>The packed picture's bytes, grey and alpha per pixel; valid until the atlas is uploaded or freed.</summary>
    internal ReadOnlySpan<byte> Pixels() =>
        glyphs == null ? default : new ReadOnlySpan<byte>(picture.Data, picture.Width * picture.Height * 2);

    /// <summary>Frees an atlas that was never uploaded.</summary>
    public void Free()
    {
        if (glyphs == null) return;
        Raylib.UnloadImage(picture);
        Raylib.UnloadFontData(glyphs, count);
        Raylib.MemFree(places);
        Forget();
    }

    private void Forget()
    {
        glyphs = null;
        places = null;
        picture = default;
    }
}
