using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A TrueType font's glyphs rasterised and packed into one picture at one pixel size, in memory
/// only: that work needs no window, so it can run on any thread, and <see cref="Upload"/>, on the
/// window's thread, only makes the texture. It packs the glyphs as the window's own font loader
/// does, so texts look the same either way; unlike that loader it keeps no copy of each glyph's
/// picture, which drawing never reads, and it keeps one byte a pixel, the glyphs' coverage: their
/// colour is white throughout, so the texture hands the shader white with that coverage as alpha
/// and takes half the memory of the loader's grey-and-alpha one.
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
            var packed = Raylib.GenImageFontAtlas(glyphs, &places, codepoints.Length, pixels, Padding, 0);
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            var picture = CoverageOf(packed);
            Raylib.UnloadImage(packed);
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
        var texture = CoverageTexture(picture);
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

    /// <summary>The packed picture's bytes, a glyph's coverage per pixel; valid until the atlas is uploaded or freed.</summary>
    internal ReadOnlySpan<byte> Pixels() =>
        glyphs == null ? default : new ReadOnlySpan<byte>(picture.Data, picture.Width * picture.Height);

    /// <summary>Frees an atlas that was never uploaded.</summary>
    public void Free()
    {
        if (glyphs == null) return;
        Raylib.UnloadImage(picture);
        Raylib.UnloadFontData(glyphs, count);
        Raylib.MemFree(places);
        Forget();
    }

    private const int GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    /// <summary>The alpha of the loader's grey-and-alpha picture, whose grey is white throughout.</summary>
    private static Image CoverageOf(Image packed)
    {
        var count = packed.Width * packed.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)count);
        var from = (byte*)packed.Data;
        for (var i = 0; i < count; i++) coverage[i] = from[2 * i + 1];
        return new Image { Data = coverage, Width = packed.Width, Height = packed.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// A texture that samples as white with the coverage as alpha: one channel, its colour swizzled
    /// to one. Where the swizzle call cannot be found, white and alpha are stored as the loader stores them.
    /// </summary>
    private static Texture2D CoverageTexture(Image coverage)
    {
        var swizzle = GlEntryPoints.TexParameteriv();
        if (swizzle == null)
        {
            var count = coverage.Width * coverage.Height;
            var whiteAndAlpha = (byte*)Raylib.MemAlloc((uint)(2 * count));
            var from = (byte*)coverage.Data;
            for (var i = 0; i < count; i++)
            {
                whiteAndAlpha[2 * i] = 255;
                whiteAndAlpha[2 * i + 1] = from[i];
            }
            var expanded = new Image { Data = whiteAndAlpha, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var loaded = Raylib.LoadTextureFromImage(expanded);
            Raylib.UnloadImage(expanded);
            return loaded;
        }
        var texture = Raylib.LoadTextureFromImage(coverage);
        var channels = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(texture.Id);
        swizzle(GlEntryPoints.Texture2D, GlTextureSwizzleRgba, channels);
        Rlgl.DisableTexture();
        return texture;
    }

    private void Forget()
    {
        glyphs = null;
        places = null;
        picture = default;
    }
}
