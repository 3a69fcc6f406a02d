/*
 * Checks what images hand to the renderer: colour after group alpha, fill amount and its visible
 * part, and nine-slice borders. The tests lay out images with UIFixture, call Draw and inspect the
 * resulting items, whose TryGetLinearFill and ScreenBorder do the final geometry. Draw is called
 * again after each property change, because an item describes the image as it was when drawn. Two
 * theories take their cases from the tables LinearFills and SlicedBorders.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests
{
    [Fact]
    public void GroupAlphaMultipliesDownTheSubtree()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var outer = ui.Rect("outer", canvas, 0, 0, 800, 600);
        var outerGroup = outer.SceneObject.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = ui.Rect("inner", outer, 0, 0, 800, 600);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = ui.Image("image", inner, 0, 0, 10, 10);
        image.Color = new Color(1f, 1f, 1f, 0.8f);
        var beside = ui.Image("beside", outer, 0, 0, 10, 10);

        // Draws afresh on each call, in tree order: the image inside the inner group comes first,
        // then beside.
        float[] Alphas() => ui.Draw().Select(i => i.Color.A).ToArray();

        // The first image gets 0.8 * 0.5 * 0.5 = 0.2. The second lies outside the inner group and
        // gets only the outer 0.5.
        Assert.Equal([0.2f, 0.5f], Alphas(), new FloatEq());
        innerGroup.Enabled = false;
        Assert.Equal([0.4f, 0.5f], Alphas(), new FloatEq());
        innerGroup.Enabled = true;
        outerGroup.Alpha = 3f; // clamped to 1
        Assert.Equal([0.4f, 1f], Alphas(), new FloatEq());
        outerGroup.Alpha = 0f;
        Assert.Equal([0f, 0f], Alphas(), new FloatEq());
        Assert.Same(beside, ui.System.Raycast(new Vector2(5, 5))); // alpha 0 still blocks
    }

    /// <summary>
    /// NaN needs its own case because an ordinary clamp lets it through: every comparison with NaN
    /// is false.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountStaysWithinZeroAndOne(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void FillRaisedPastTheTopStopsAtOne()
    {
        var image = new Image();
        image.FillAmount = 0f;
        // Each step reads back the clamped value, so the steps beyond the top add nothing and no
        // rounding excess is left over.
        for (var i = 0; i < 15; i++) image.FillAmount += 0.1f;
        Assert.Equal(1f, image.FillAmount);
        Assert.False(image.FillAmount < 1f);
    }

    /// <summary>
    /// Columns are method, origin, visible screen rectangle and matching texture part, for a
    /// quarter of a 200x100 image at (100, 50). Origin 0 is left or bottom, 1 is right or top.
    /// Filling from the bottom shows 25 pixels starting at 50 + 100 - 25 = 125, and since V runs
    /// downwards the texture part starts at 0.75.
    /// </summary>
    public static TheoryData<FillMethod, int, PixelRect, PixelRect> LinearFills => new()
    {
        { FillMethod.Horizontal, 0, new(100, 50, 50, 100), new(0, 0, 0.25f, 1) },
        { FillMethod.Horizontal, 1, new(250, 50, 50, 100), new(0.75f, 0, 0.25f, 1) },
        { FillMethod.Vertical, 0, new(100, 125, 200, 25), new(0, 0.75f, 1, 0.25f) },
        { FillMethod.Vertical, 1, new(100, 50, 200, 25), new(0, 0, 1, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(LinearFills))]
    public void FilledImageShowsItsFractionFromItsOrigin(FillMethod method, int origin, PixelRect shown, PixelRect uv)
    {
        var ui = new UIFixture();
        var image = ui.Image("bar", ui.Canvas(), 100, 50, 200, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;

        var item = ui.Draw().Single();
        Assert.True(item.TryGetLinearFill(out var actualShown, out var actualUv));
        Assert.Equal(shown, actualShown);
        Assert.Equal(uv, actualUv);
    }

    [Fact]
    public void SimpleImageDrawsWholeWhateverItsFillAmountAndRadialIsLeftToTheRenderer()
    {
        var ui = new UIFixture();
        var image = ui.Image("icon", ui.Canvas(), 0, 0, 10, 10);
        image.Sprite = "Pictures/icon.png";
        image.FillAmount = 0.3f;
        var item = ui.Draw().Single();
        // The 0.3 set above is ignored while the type is Simple, so the item reports a full fill
        // and its linear fill is the whole rectangle.
        Assert.Equal(1f, item.FillAmount);
        Assert.Equal("Pictures/icon.png", item.Sprite);
        Assert.True(item.TryGetLinearFill(out var shown, out _));
        Assert.Equal(item.Rect, shown);

        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial;
        item = ui.Draw().Single();
        Assert.Equal(0.3f, item.FillAmount);
        // A radial fill is no rectangle, so the method returns false and the renderer must work
        // from FillAmount.
        Assert.False(item.TryGetLinearFill(out _, out _));
    }

    [Fact]
    public void SlicedImageCarriesItsBorderScaledByCanvasAndItsOwnScale()
    {
        // 1600x1200 over an 800x600 reference: canvas scale 2.
        var ui = new UIFixture(1600, 1200);
        var image = ui.Image("panel", ui.Canvas(), 10, 10, 300, 60);
        image.Sprite = "Pictures/panel.png";
        image.Type = ImageType.Sliced;

        var item = ui.Draw().Single();
        // 28 is the border an image has when none is set. It is carried unscaled, with the scale
        // beside it, and ScreenBorder multiplies the two: 28 * 2 = 56.
        Assert.Equal(new Vector4(28f), item.Border);
        Assert.Equal(new Vector2(2f), item.BorderScale);
        Assert.Equal(new Vector4(56f), item.ScreenBorder());
        Assert.True(item.TryGetLinearFill(out var shown, out _));
        Assert.Equal(item.Rect, shown);

        image.Border = new Vector4(10f, 20f, 30f, 40f);
        // The image's own 0.5 times the canvas scale 2 gives 1, so the screen border equals the
        // carried one.
        image.BorderScale = 0.5f;
        item = ui.Draw().Single();
        Assert.Equal(new Vector4(10f, 20f, 30f, 40f), item.Border);
        Assert.Equal(new Vector4(10f, 20f, 30f, 40f), item.ScreenBorder());

        // Other types carry no border, so nothing downstream can mistake them for sliced.
        image.Type = ImageType.Simple;
        Assert.Equal(Vector4.Zero, ui.Draw().Single().Border);
    }

    /// <summary>
    /// X and Z share the width, Y and W the height, and each pair shrinks on its own. In the first
    /// row 28 + 28 = 56 exceeds the height 40, so both become 20 while the width pair stays. In the
    /// second, 90 + 30 = 120 exceeds 100, giving 75 and 25. Negative or non-finite borders are
    /// carried as 0; a negative or NaN scale leaves the carried border alone but zeroes the one on
    /// screen.
    /// </summary>
    public static TheoryData<Vector4, float, Vector4, Vector4> SlicedBorders => new()
    {
        // Border, border scale, as carried, on a 100x40 rect at canvas scale 1.
        { new(28f), 1f, new(28f), new(28f, 20f, 28f, 20f) },
        { new(90f, 10f, 30f, 10f), 1f, new(90f, 10f, 30f, 10f), new(75f, 10f, 25f, 10f) },
        { new(-5f, float.NaN, float.PositiveInfinity, 8f), 1f, new(0f, 0f, 0f, 8f), new(0f, 0f, 0f, 8f) },
        { new(28f), -1f, new(28f), Vector4.Zero },
        { new(28f), float.NaN, new(28f), Vector4.Zero },
    };

    [Theory]
    [MemberData(nameof(SlicedBorders))]
    public void SlicedBorderIsNeverNegativeAndShrinksToFitItsRect(Vector4 border, float scale, Vector4 carried, Vector4 onScreen)
    {
        var ui = new UIFixture();
        var image = ui.Image("slot", ui.Canvas(), 0, 0, 100, 40);
        (image.Type, image.Sprite, image.Border, image.BorderScale) = (ImageType.Sliced, "Pictures/slot.png", border, scale);

        var item = ui.Draw().Single();
        Assert.Equal(carried, item.Border);
        var actual = item.ScreenBorder();
        Assert.True(Vector4.Distance(onScreen, actual) < 1e-4f, $"screen border {actual}, expected {onScreen}");
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
