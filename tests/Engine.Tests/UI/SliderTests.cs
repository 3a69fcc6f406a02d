/*
 * Checks the slider's value rules, its change notices, and how pointer and layout map to the
 * value. Every test gets its slider from MakeSlider, as a bar spanning x 100 to 300 and y 100 to
 * 120, so a pointer at x stands for the fraction (x - 100) / 200 of the range. Pointer tests set
 * the fake input and then run a frame, which is when the slider reads it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SliderTests
{
    private static (UIFixture ui, Slider slider, List<float> changes) MakeSlider(float min, float max, bool whole)
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var rect = ui.Rect("slider", canvas, 100, 100, 200, 20);
        rect.SceneObject.AddComponent<Image>();
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = whole;
        // The slider starts at its minimum, and the listener is added only after this, so the list
        // holds nothing but changes made by the test.
        slider.SetValueWithoutNotify(min);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(() => changes.Add(slider.Value));
        return (ui, slider, changes);
    }

    /// <summary>
    /// Halves round away from zero: 3.5 gives 4 and -2.5 gives -3. Clamping holds for whole numbers
    /// too, so 12.7 gives 10, and NaN leaves the value at the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 12.7f, 10f)]
    [InlineData(-5f, 5f, true, -2.5f, -3f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void ValueIsClampedAndRounded(float min, float max, bool whole, float set, float expected)
    {
        var (_, slider, _) = MakeSlider(min, max, whole);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void ChangingTheRangeConstrainsTheValueAlreadyHeld()
    {
        var (_, slider, _) = MakeSlider(0f, 10f, false);
        slider.Value = 7.6f;
        slider.Max = 5f;
        Assert.Equal(5f, slider.Value);
        slider.Max = 10f;
        slider.WholeNumbers = true;
        // The 7.6 first asked for comes back once the range allows it: a maximum of 5 only limits
        // what is shown, and rounding then gives 8. Had the limit overwritten the value, this
        // would be 5.
        Assert.Equal(8f, slider.Value);
    }

    [Fact]
    public void OnlyAChangeOfTheConstrainedValueNotifies()
    {
        var (_, slider, changes) = MakeSlider(0f, 10f, true);
        slider.Value = 3.2f;
        slider.Value = 2.8f; // rounds to the same 3
        slider.Value = 30f;
        slider.Value = 11f; // clamps to the same 10
        slider.SetValueWithoutNotify(4f);
        Assert.Equal([3f, 10f], changes);
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void PressAndDragSetTheValueFromThePointer()
    {
        var (ui, slider, changes) = MakeSlider(0f, 100f, true);
        ui.Input.Pointer = new Vector2(150, 110); // a quarter across
        ui.Input.LeftDown = true;
        ui.Frame();
        Assert.Equal(25f, slider.Value);

        ui.Input.Pointer = new Vector2(251, 300); // dragging may leave the slider
        ui.Frame();
        // (251 - 100) / 200 is 0.755, so 75.5 on this range, which rounds to 76. The height no
        // longer matters once the drag has begun.
        Assert.Equal(76f, slider.Value);
        ui.Input.Pointer = new Vector2(900, 300);
        ui.Frame();
        Assert.Equal(100f, slider.Value);

        // A frame with the button up ends the drag before the pointer moves, so the move to the
        // left end changes nothing.
        ui.Input.LeftDown = false;
        ui.Frame();
        ui.Input.Pointer = new Vector2(100, 110);
        ui.Frame();
        Assert.Equal(100f, slider.Value);
        Assert.Equal([25f, 76f, 100f], changes);
    }

    [Fact]
    public void FillAndHandleFollowTheValue()
    {
        var (ui, slider, _) = MakeSlider(0f, 1f, false);
        var fill = ui.Rect("fill", slider, 0, 0, 0, 0);
        fill.Pivot = Vector2.Zero;
        var handle = ui.Rect("handle", slider, 0, 0, 10, 0);
        handle.Pivot = new Vector2(0.5f, 0f);
        slider.FillRect = fill;
        slider.HandleRect = handle;

        slider.Value = 0.3f;
        // 0.3 of the 200-pixel bar is 60, the width of the fill. The handle is centred on that
        // point, x 160, and being 10 wide it starts at 155.
        Assert.Equal(new PixelRect(100, 100, 60, 20), fill.ScreenRect);
        Assert.Equal(new PixelRect(155, 100, 10, 20), handle.ScreenRect);
    }

    [Fact]
    public void ABarBuiltFullAndGivenItsDefaultZeroIsDrawnEmpty()
    {
        // A page builds the fill across the whole bar, then hands the stored 0 to a slider that already holds 0.
        var (ui, slider, changes) = MakeSlider(0f, 1f, false);
        var fill = ui.Rect("fill", slider, 0, 0, 0, 0);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.Pivot = Vector2.Zero;
        slider.FillRect = fill;
        // The value does not change and no notice is due, yet the call must still lay out the
        // fill, which was stretched over the whole bar.
        slider.SetValueWithoutNotify(0f);
        Assert.Equal(0, fill.ScreenRect.Width);
        Assert.Empty(changes);
    }

    [Theory]
    // pointer x over a bar from 100 to 300: the very ends snap, a little further in does not
    [InlineData(100f, 0f)]
    [InlineData(104f, 0f)]
    [InlineData(110f, 0.05f)]
    [InlineData(296f, 1f)]
    [InlineData(290f, 0.95f)]
    public void APressAtAnEndIsThatEndExactly(float x, float expected)
    {
        var (ui, slider, _) = MakeSlider(0f, 1f, false);
        // Starting from the middle makes sure that an expected 0 or 1 comes from the press. At x
        // 104 the fraction is 0.02 and snaps to 0, while 0.05 at x 110 is kept; the right end
        // mirrors this.
        slider.SetValueWithoutNotify(0.5f);
        ui.Input.Pointer = new Vector2(x, 110);
        ui.Input.LeftDown = true;
        ui.Frame();
        Assert.Equal(expected, slider.Value, 5);
    }
}
