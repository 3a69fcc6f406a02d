/*
 * Rasterises one font six times in parallel and compares each atlas byte for byte with one made
 * alone, then checks that empty or malformed bytes give null.
 */
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>Fonts rasterised off the window's thread, before any window exists.</summary>
public sealed class FontAtlasTests
{
    // The game's font, as the window finds it (the machine's DejaVu, which the test set-up installs).
    private static byte[] Font() =>
        FontMetrics.ForContent(AppContext.BaseDirectory).FileOf(bold: true) ?? throw new InvalidOperationException("No DejaVu font on this machine: install fonts-dejavu-core.");

    [Fact]
    public async Task AtlasesRasterisedOnSeveralThreadsAtOnceMatchOneRasterisedAlone()
    {
        var file = Font();
        var alone = FontAtlas.Rasterise(file, 40, FontMetrics.Codepoints)!;
        var together = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => FontAtlas.Rasterise(file, 40, FontMetrics.Codepoints)!)));
        // The atlases are released in the finally block, so a failed assertion still frees all
        // seven.
        try
        {
            var expected = alone.Pixels().ToArray();
            // Blank atlases would also equal each other, so the reference must first hold over
            // 1000 non-zero bytes for the comparison below to prove anything.
            Assert.True(expected.Count(b => b != 0) > 1000, "the atlas holds next to no glyph pixels");
            foreach (var atlas in together) Assert.True(atlas.Pixels().SequenceEqual(expected), "an atlas rasterised beside others differs");
        }
        finally
        {
            alone.Free();
            foreach (var atlas in together) atlas.Free();
        }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 9, 9 })]
    public void BytesThatAreNoFontGiveNoAtlas(byte[] file) => Assert.Null(FontAtlas.Rasterise(file, 20, FontMetrics.Codepoints));
}
