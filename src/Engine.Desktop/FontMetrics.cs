using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Glyph advances of the UI's font, read from its TrueType file without a window, so that the
/// wrapping the window draws and the layout checks of tests measure alike. Widths follow the
/// window's own text measure: the font is rasterised at a few atlas sizes and scaled between
/// them, with a spacing of a twentieth of the size between characters.
/// </summary>
public sealed unsafe class FontMetrics : ITextMeasure
{
    /// <summary>Font files tried in order, relative to the content folder or absolute.</summary>
    public static readonly string[] RegularCandidates =
    [
        Path.Combine("fonts", "DejaVuSans.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    public static readonly string[] BoldCandidates =
    [
        Path.Combine("fonts", "DejaVuSans-Bold.ttf"),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    /// <summary>Latin-1 covers the English texts and the accented letters of names.</summary>
    internal const int FirstCodepoint = 32;
    internal const int CodepointCount = 224;

    /// <summary>The codepoints of every atlas, in order; shared, so never written.</summary>
    internal static readonly int[] Codepoints = Enumerable.Range(FirstCodepoint, CodepointCount).ToArray();

    private readonly Dictionary<int, float[]> advances = new();
    private readonly byte[]? regularFile;
    private readonly byte[]? boldFile;

    public FontMetrics(string? regularPath, string? boldPath)
    {
        RegularPath = regularPath;
        BoldPath = boldPath ?? regularPath;
        regularFile = RegularPath == null ? null : File.ReadAllBytes(RegularPath);
        boldFile = BoldPath == null ? null : File.ReadAllBytes(BoldPath);
    }

    /// <summary>The font the window uses for a content folder: the first candidate that exists.</summary>
    public static FontMetrics ForContent(string contentRoot) =>
        new(Find(contentRoot, RegularCandidates), Find(contentRoot, BoldCandidates));

    public string? RegularPath { get; }
    public string? BoldPath { get; }

    /// <summary>The bytes of the file texts of this weight are drawn from; null when the window's built-in font stands in.</summary>
    internal byte[]? FileOf(bool bold) => bold ? boldFile : regularFile;

    /// <summary>The atlas size that texts of <paramref name="size"/> pixels are drawn from.</summary>
    public static int AtlasSize(float size) => size <= 20f ? 20 : size <= 40f ? 40 : size <= 80f ? 80 : 128;

    public static float Spacing(float size) => size / 20f;

    public float Width(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.Length == 0 || size <= 0f) return 0f;
        var atlas = AtlasSize(size);
        var table = Advances(atlas, bold);
        var sum = 0f;
        foreach (var c in text)
        {
            var i = c - FirstCodepoint;
            sum += i >= 0 && i < CodepointCount ? table[i] : table['?' - FirstCodepoint];
        }
        // The window's measure counts one spacing per encoded byte but the last.
        var bytes = Encoding.UTF8.GetByteCount(text);
        return sum * size / atlas + (bytes - 1) * Spacing(size);
    }

    private float[] Advances(int atlas, bool bold)
    {
        var key = bold ? -atlas : atlas;
        if (advances.TryGetValue(key, out var table)) return table;
        table = new float[CodepointCount];
        var file = bold ? boldFile : regularFile;
        if (file == null)
        {
            // Without a font file the window falls back to its built-in font; half the size per glyph is near it.
            Array.Fill(table, atlas * 0.5f);
        }
        else
        {
            fixed (byte* data = file)
            fixed (int* cp = Codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, file.Length, atlas, cp, CodepointCount, FontType.Default);
                if (glyphs == null) Array.Fill(table, atlas * 0.5f);
                else
                {
                    for (var i = 0; i < CodepointCount; i++)
                        table[i] = glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width + glyphs[i].OffsetX;
                    Raylib.UnloadFontData(glyphs, CodepointCount);
                }
            }
        }
        advances[key] = table;
        return table;
    }

    private static string? Find(string contentRoot, string[] candidates)
    {
        foreach (var candidate in candidates)
        {
            var path = Path.IsPathRooted(candidate) ? candidate : Path.Combine(contentRoot, candidate);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
