/*
 * Checks how keyboard, gamepad and pointer move the focus between controls and click them. Most
 * tests build the same three-button menu under a FocusScope, change the fake input, run frames and
 * then read the system's focused control and the list of clicks. Input takes effect only when a
 * frame runs, so each step sets its state first and calls Frame or Tap after it. The last test
 * leaves the scope out to show that keys bound to a button work without any focus.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class FocusNavigationTests
{
    /// <summary>
    /// Builds buttons b0, b1 and b2 at y 100, 200 and 300, each 200 by 60, with b2 as the scope's
    /// Back control. A click adds the button's name to the list, so tests can check order as well
    /// as count.
    /// </summary>
    private static (UIFixture F, FocusScope Scope, Button[] Column, List<string> Clicks) Menu()
    {
        var f = new UIFixture();
        var canvas = f.Canvas();
        var panel = f.Rect("menu", canvas, 0, 0, 800, 600);
        var clicks = new List<string>();
        var column = new Button[3];
        for (var i = 0; i < column.Length; i++)
        {
            // Declared inside the loop so that each listener captures its own name.
            var name = "b" + i;
            column[i] = f.Button(name, panel, 300, 100 + i * 100, 200, 60);
            column[i].OnClick.AddListener(() => clicks.Add(name));
        }
        var scope = panel.SceneObject.AddComponent<FocusScope>();
        scope.Back = column[2];
        return (f, scope, column, clicks);
    }

    [Fact]
    public void Arrows_walk_the_column_enter_clicks_the_focused_button_and_escape_goes_back()
    {
        var (f, _, column, clicks) = Menu();
        f.Frame();
        Assert.Same(column[0], f.System.Focused);
        f.Tap(Key.Down);
        Assert.Same(column[1], f.System.Focused);
        f.Tap(Key.Up);
        // The second Up has nothing above b0 to go to and does not wrap round to b2.
        f.Tap(Key.Up);
        Assert.Same(column[0], f.System.Focused);
        f.Tap(Key.Right);
        Assert.Same(column[0], f.System.Focused);
        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        f.Tap(Key.Escape);
        Assert.Equal(new[] { "b1", "b2" }, clicks);
        f.Draw();
        // This is the rectangle of b1: Escape clicked b2 through Back without taking the focus
        // there.
        Assert.Equal(new PixelRect(300, 200, 200, 60), f.System.FocusRect);
    }

    [Fact]
    public void The_first_control_named_by_any_component_of_its_object_takes_the_focus()
    {
        var (f, scope, column, clicks) = Menu();
        // Content references an object, which lands on its first component, the rect.
        scope.First = column[1].SceneObject.GetComponent<UIRect>();
        f.Frame();
        Assert.Same(column[1], f.System.Focused);
        f.Tap(Key.Enter);
        Assert.Equal(new[] { "b1" }, clicks);
    }

    [Fact]
    public void The_pad_steps_once_per_push_of_the_stick_and_a_and_b_click_and_go_back()
    {
        var (f, _, column, clicks) = Menu();
        var pad = new PadAndStick(f.Input);
        f.World.Input.Source = pad;
        // Negative y is down. The stick stays pushed for three frames, yet the focus moves a
        // single step, from b0 to b1.
        pad.Stick = new Vector2(0f, -1f);
        f.Frame();
        f.Frame();
        f.Frame();
        Assert.Same(column[1], f.System.Focused);
        // The stick has to come back to the centre before another push counts; the next one, at
        // -0.9, need not be full.
        pad.Stick = Vector2.Zero;
        f.Frame();
        pad.Stick = new Vector2(0f, -0.9f);
        f.Frame();
        Assert.Same(column[2], f.System.Focused);
        pad.Stick = Vector2.Zero;
        pad.Inner.PadDown.Add(GamepadButton.DPadUp);
        f.Frame();
        pad.Inner.PadDown.Clear();
        pad.Inner.PadDown.Add(GamepadButton.South);
        f.Frame();
        pad.Inner.PadDown.Clear();
        pad.Inner.PadDown.Add(GamepadButton.East);
        f.Frame();
        Assert.Equal(new[] { "b1", "b2" }, clicks);
    }

    [Fact]
    public void A_popup_scope_takes_the_focus_while_it_shows_and_sliders_move_with_left_and_right()
    {
        var (f, scope, column, clicks) = Menu();
        // The popup is a child of the menu's scope, but its own scope takes over while it is
        // active.
        var popup = f.Rect("popup", scope, 100, 100, 600, 400);
        popup.SceneObject.AddComponent<FocusScope>();
        var slider = f.Rect("volume", popup, 150, 150, 300, 30).SceneObject.AddComponent<Slider>();
        slider.Value = 0.5f;
        var close = f.Button("close", popup, 150, 300, 200, 60);
        close.OnClick.AddListener(() => popup.SceneObject.SetActive(false));
        f.Frame();
        Assert.Same(slider, f.System.Focused);
        f.Tap(Key.Right);
        // One key press moves the slider by 0.05 of its 0 to 1 range: 0.5 becomes 0.55, and two
        // presses left give 0.45.
        Assert.Equal(0.55f, slider.Value, 4);
        f.Tap(Key.Left);
        f.Tap(Key.Left);
        Assert.Equal(0.45f, slider.Value, 4);
        // The popup's scope has no Back, and Escape does not fall through to the menu's b2.
        f.Tap(Key.Escape);
        Assert.Empty(clicks);
        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.False(popup.SceneObject.ActiveSelf);
        f.Frame();
        Assert.Same(column[0], f.System.Focused);
    }

    [Fact]
    public void The_pointer_moving_over_a_control_takes_the_focus()
    {
        var (f, _, column, _) = Menu();
        f.Frame();
        // The point lies inside b2, which spans 300 to 500 across and 300 to 360 down. The Up that
        // follows starts from there.
        f.Input.Pointer = new Vector2(350, 320);
        f.Frame();
        Assert.Same(column[2], f.System.Focused);
        f.Tap(Key.Up);
        Assert.Same(column[1], f.System.Focused);
    }

    [Fact]
    public void Without_a_scope_the_keys_stay_with_the_buttons_bound_to_them()
    {
        var f = new UIFixture();
        var canvas = f.Canvas();
        var hide = f.Button("hide", canvas, 0, 0, 100, 100);
        hide.Keys.Add(Key.Enter);
        var clicked = 0;
        hide.OnClick.AddListener(() => clicked++);
        f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Null(f.System.Focused);
        Assert.Equal(1, clicked);
    }

    private sealed class PadAndStick(FakeInput inner) : IInputSource
    {
        public FakeInput Inner { get; } = inner;
        public Vector2 Stick;

        public void Poll(InputState state)
        {
            // The inner source is polled first so that its keys and buttons arrive, and the stick
            // is set afterwards so that Stick is the value that stands.
            Inner.Poll(state);
            state.LeftStick = Stick;
        }
    }
}
