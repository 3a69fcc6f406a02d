using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A canvas that takes all input while it shows, and the strip a canvas holds at the top of the screen.</summary>
public class ModalCanvasTests
{
    /// <summary>Counts what the game under the UI reads of the keyboard and the pad each frame.</summary>
    private sealed class GameReader : Component
    {
        public int Presses;
        public int HeldFrames;
        public int Releases;

        protected internal override void OnUpdate()
        {
            var input = World.Input;
            if (input.WasPressed(Key.W) || input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.South)) Presses++;
            if (input.IsDown(Key.W)) HeldFrames++;
            if (input.WasReleased(Key.W)) Releases++;
        }
    }

    /// <summary>A menu with a focused button bound to Enter and Escape, a reader of the game's keys, and an overlay above it.</summary>
    private static (UIFixture F, Canvas Overlay, Button Close, GameReader Game, List<string> Clicks) Scene(bool modal)
    {
        var f = new UIFixture();
        var clicks = new List<string>();
        var menu = f.Canvas("menu");
        var play = f.Button("play", menu, 300, 100, 200, 60);
        play.Keys.Add(Key.Escape);
        play.OnClick.AddListener(() => clicks.Add("play"));
        menu.SceneObject.AddComponent<FocusScope>();
        var game = f.World.CreateObject("game").AddComponent<GameReader>();

        var overlay = f.Canvas("ad", sortOrder: 10);
        overlay.Modal = modal;
        overlay.SceneObject.SetActive(false);
        f.Image("backdrop", overlay, 0, 0, 800, 600);
        var close = f.Button("close", overlay, 680, 540, 100, 40);
        close.OnClick.AddListener(() => clicks.Add("close"));
        close.OnClick.AddListener(() => overlay.SceneObject.SetActive(false));
        close.Keys.Add(Key.Escape);
        f.Frame();
        return (f, overlay, close, game, clicks);
    }

    [Fact]
    public void Under_a_modal_canvas_no_key_or_pad_button_reaches_the_game_or_the_menu_and_a_held_key_stays_spent_after_it()
    {
        var (f, overlay, _, game, clicks) = Scene(modal: true);
        f.Input.KeysDown.Add(Key.W);
        f.Frame();
        Assert.Equal(1, game.Presses);
        var heldBefore = game.HeldFrames;

        overlay.SceneObject.SetActive(true);
        f.Frame();
        f.Tap(Key.Enter);
        f.Input.PadDown.Add(GamepadButton.South);
        f.Frame();
        f.Input.PadDown.Clear();
        Assert.Null(f.System.Focused);
        // Escape belongs to the overlay's close button; the menu's binding of it never fires.
        f.Tap(Key.Escape);
        Assert.Equal(["close"], clicks);
        Assert.False(overlay.SceneObject.ActiveSelf);

        // W has been held all along: once the overlay is gone the game still does not see it, nor its release.
        f.Frame();
        f.Frame();
        Assert.Equal(1, game.Presses);
        Assert.Equal(heldBefore, game.HeldFrames);
        f.Input.KeysDown.Remove(Key.W);
        f.Frame();
        Assert.Equal(0, game.Releases);
        f.Input.KeysDown.Add(Key.W);
        f.Frame();
        Assert.Equal(2, game.Presses);
        // The menu has its focus and its keys back.
        f.Tap(Key.Enter);
        Assert.Equal(["close", "play"], clicks);
    }

    [Fact]
    public void An_overlay_that_is_not_modal_leaves_the_keys_to_the_focus_beneath()
    {
        var (f, overlay, _, game, clicks) = Scene(modal: false);
        overlay.SceneObject.SetActive(true);
        f.Frame();
        f.Tap(Key.Enter);
        Assert.Equal(["play"], clicks);
    }

    [Fact]
    public void The_focus_frame_is_drawn_after_its_canvas_and_under_a_canvas_above_it()
    {
        var (f, overlay, _, _, _) = Scene(modal: false);
        overlay.SceneObject.SetActive(true);
        var items = f.Draw();
        var frame = items.FindIndex(i => i.Kind == UIDrawKind.Focus);
        var backdrop = items.FindIndex(i => i.Source.Name == "backdrop");
        Assert.InRange(frame, 1, backdrop - 1);
        Assert.Equal(new PixelRect(300, 100, 200, 60), items[frame].Rect);
    }

    [Fact]
    public void Tab_walks_the_scope_in_drawing_order_and_shift_tab_walks_back_round_the_ends()
    {
        var f = new UIFixture();
        var canvas = f.Canvas();
        var buttons = new[] { f.Button("a", canvas, 100, 100, 100, 40), f.Button("b", canvas, 300, 100, 100, 40), f.Button("c", canvas, 500, 100, 100, 40) };
        canvas.SceneObject.AddComponent<FocusScope>();
        f.Frame();
        Assert.Same(buttons[0], f.System.Focused);
        f.Tap(Key.Tab);
        f.Tap(Key.Tab);
        Assert.Same(buttons[2], f.System.Focused);
        f.Tap(Key.Tab);
        Assert.Same(buttons[0], f.System.Focused);
        f.Input.KeysDown.Add(Key.LeftShift);
        f.Tap(Key.Tab);
        Assert.Same(buttons[2], f.System.Focused);
    }

    [Fact]
    public void Canvases_that_keep_the_safe_area_lay_out_below_a_reserved_strip_scaled_as_its_canvas_is()
    {
        var f = new UIFixture(1600, 1200);
        var game = f.Canvas("game");
        var fill = Stretched(f, game);
        var cover = f.Canvas("cover", sortOrder: 20);
        cover.KeepsSafeArea = false;
        var coverFill = Stretched(f, cover);

        var strip = f.Canvas("strip", sortOrder: 10);
        strip.ReservesTop = 50f;
        // Reference 800 x 600 at 1600 x 1200: 50 reference pixels are 100 on the screen.
        Assert.Equal(new PixelRect(0, 100, 1600, 1100), fill.ScreenRect);
        Assert.Equal(new PixelRect(0, 0, 1600, 1200), coverFill.ScreenRect);
        strip.SceneObject.SetActive(false);
        Assert.Equal(new PixelRect(0, 0, 1600, 1200), fill.ScreenRect);
    }

    private static UIRect Stretched(UIFixture f, Canvas canvas)
    {
        var rect = f.Rect("fill", canvas, 0, 0, 0, 0);
        rect.AnchorMax = Vector2.One;
        return rect;
    }
}
