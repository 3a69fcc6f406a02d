/*
 * Checks how canvas scale, anchors, pivots and local scale turn canvas units into screen
 * rectangles and font sizes. ComputeScale is tested directly; the other tests build small trees
 * with UIFixture, then read ScreenRect or the items from Draw. Y runs downwards, so anchor and
 * pivot (0, 0) mean the top left corner.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The blend is done on the logarithms of the two ratios, so a doubling and a halving cancel
    /// out. For 640x1440 the ratios are 0.5 and 2, and a match of 0.5 gives 1, where a plain
    /// average would give 1.25. A match outside 0 to 1 is clamped, as the last row shows with 3.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(2560, 720, 1280, 720, 0f, 2f)]
    [InlineData(2560, 720, 1280, 720, 1f, 1f)]
    [InlineData(2560, 720, 1280, 720, 0.5f, 1.41421356f)]
    [InlineData(640, 1440, 1280, 720, 0f, 0.5f)]
    [InlineData(640, 1440, 1280, 720, 1f, 2f)]
    [InlineData(640, 1440, 1280, 720, 0.5f, 1f)]
    [InlineData(2560, 720, 1280, 720, 3f, 1f)]
    public void ScaleBlendsWidthAndHeightLogarithmically(int sw, int sh, float rw, float rh, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(sw, sh, rw, rh, match), 4);
    }

    [Fact]
    public void ReferenceSizeMustBePositive()
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Canvas.ComputeScale(800, 600, 0f, 600f, 0f));
        Assert.Contains("reference size", ex.Message);
    }

    /// <summary>
    /// Each array lists centred, corner, stretched and child, in the order the test queries them.
    /// In the first row centred has its pivot at (400 + 10, 300 + 20) = (410, 320), and half its
    /// size back from there is (310, 270). The child hangs from that rectangle's lower left corner:
    /// (310 + 5, 370 - 5) is its own lower left, so its top is 365 - 30 = 335.
    /// </summary>
    public static TheoryData<int, int, float, PixelRect[]> Screens => new()
    {
        // Reference size: one canvas unit is one pixel.
        { 800, 600, 0f, [new(310, 270, 200, 100), new(740, 10, 50, 40), new(20, 30, 740, 520), new(315, 335, 30, 30)] },
        // Twice as wide, matched on width: scale 2, so the canvas is 800 x 300 units.
        { 1600, 600, 0f, [new(620, 240, 400, 200), new(1480, 20, 100, 80), new(40, 60, 1480, 440), new(630, 370, 60, 60)] },
        // Twice as wide, matched on height: scale 1, so the canvas is 1600 x 600 units.
        { 1600, 600, 1f, [new(710, 270, 200, 100), new(1540, 10, 50, 40), new(20, 30, 1540, 520), new(715, 335, 30, 30)] },
        // Half size, matched on height: everything at half.
        { 400, 300, 1f, [new(155, 135, 100, 50), new(370, 5, 25, 20), new(10, 15, 370, 260), new(157.5f, 167.5f, 15, 15)] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorsAndPivotsPlaceRectsOnScreen(int width, int height, float match, PixelRect[] expected)
    {
        var ui = new UIFixture(width, height);
        var canvas = ui.Canvas(match: match);

        var centred = ui.Rect("centred", canvas, 0, 0, 0, 0);
        centred.AnchorMin = centred.AnchorMax = centred.Pivot = new Vector2(0.5f);
        centred.AnchoredPosition = new Vector2(10, 20);
        centred.SizeDelta = new Vector2(200, 100);

        var corner = ui.Rect("corner", canvas, 0, 0, 0, 0);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(1, 0);
        corner.AnchoredPosition = new Vector2(-10, 10);
        corner.SizeDelta = new Vector2(50, 40);

        var stretched = ui.Rect("stretched", canvas, 0, 0, 0, 0);
        // An off-centre pivot set before Stretch shows that the four insets alone decide the
        // rectangle, wherever the pivot lies.
        stretched.Pivot = new Vector2(0.3f, 0.8f);
        stretched.Stretch(left: 20, top: 30, right: 40, bottom: 50);

        var child = ui.Rect("child", centred, 0, 0, 0, 0);
        child.AnchorMin = child.AnchorMax = child.Pivot = new Vector2(0, 1);
        child.AnchoredPosition = new Vector2(5, -5);
        child.SizeDelta = new Vector2(30, 30);

        PixelRect[] actual = [centred.ScreenRect, corner.ScreenRect, stretched.ScreenRect, child.ScreenRect];
        Assert.Equal(expected, actual);

        // The renderer's walk places them where the queries do, depth first: the child right after its parent.
        var drawn = new List<PixelRect>();
        foreach (var r in new[] { centred, corner, stretched, child }) r.SceneObject.AddComponent<Image>();
        foreach (var item in ui.Draw()) drawn.Add(item.Rect);
        Assert.Equal([expected[0], expected[3], expected[1], expected[2]], drawn);
    }

    [Fact]
    public void ScaleShrinksAnElementAndItsChildrenAboutItsPivot()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var panel = ui.Rect("panel", canvas, 310, 270, 200, 100);
        panel.Pivot = new Vector2(0.5f);
        // Moving the pivot to the centre would shift the panel, so its position moves by half the
        // size too, which keeps the rectangle at (310, 270, 200, 100).
        panel.AnchoredPosition = new Vector2(410, 320);
        var child = ui.Rect("child", panel, 5, 65, 30, 30);
        var text = child.SceneObject.AddComponent<Text>();
        text.FontSize = 20;

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        Assert.Equal(new PixelRect(360, 295, 100, 50), panel.ScreenRect);
        // Unscaled, the child starts at (315, 335), which is (-95, 15) from the panel's pivot
        // (410, 320). Halved, that offset is (-47.5, 7.5).
        Assert.Equal(new PixelRect(362.5f, 327.5f, 15, 15), child.ScreenRect);
        Assert.Equal(10f, ui.Draw().Single().FontSize, 4);
    }

    [Fact]
    public void ObjectWithoutRectStretchesOverItsParent()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var panel = ui.Rect("panel", canvas, 100, 50, 200, 100);
        // This object gets no rectangle of its own; the CanvasGroup only serves as the parent
        // handle for inner. It counts as filling the panel, so inner lands at (100 + 10, 50 + 10).
        var group = ui.World.CreateObject("group", panel.Transform);
        var inner = ui.Rect("inner", group.AddComponent<CanvasGroup>(), 10, 10, 20, 20);

        Assert.Equal(new PixelRect(110, 60, 20, 20), inner.ScreenRect);
    }

    [Fact]
    public void FontSizeFollowsCanvasScale()
    {
        var ui = new UIFixture(1600, 1200);
        var canvas = ui.Canvas();
        var text = ui.Rect("label", canvas, 0, 0, 100, 30).SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = "Hello";
        text.Alignment = TextAlignment.LowerRight;

        var item = ui.Draw().Single();
        Assert.Equal(UIDrawKind.Text, item.Kind);
        Assert.Equal(40f, item.FontSize, 4);
        Assert.Equal("Hello", item.Text);
        // TextOrigin takes the measured text size in screen pixels. The 100x30 label is 200x60 on
        // screen, so lower right alignment gives (200 - 50, 60 - 20).
        Assert.Equal(new Vector2(150, 40), item.TextOrigin(new Vector2(50, 20)));
    }
}
