using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Input;
using Engine.Mathematics;

namespace Game.Demo;

/// <summary>
/// The demo room's heads-up display, painted over the scene each frame: a title panel with an
/// image and two lines of text, and a button in the bottom right corner that pauses and resumes
/// the room's clock (hovered, pressed and idle looks; also the P key).
/// </summary>
public sealed class DemoHud
{
    public const string Title = "Demo room";
    public const float TitleSize = 34f;
    public const float PanelX = 20f, PanelY = 20f, PanelWidth = 420f, PanelHeight = 96f;

    /// <summary>Where the title's text starts, for checking screenshots.</summary>
    public static readonly Vector2 TitleAt = new(PanelX + 92f, PanelY + 12f);

    private const float ButtonWidth = 200f, ButtonHeight = 64f, Margin = 24f;
    private static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.72f);
    private static readonly Color Idle = new(0.18f, 0.42f, 0.78f);
    private static readonly Color Hover = new(0.26f, 0.52f, 0.9f);
    private static readonly Color Pressed = new(0.1f, 0.28f, 0.55f);

    private readonly World world;
    private bool pressStartedInside;

    public DemoHud(World world) => this.world = world;

    public bool Paused => world.Clock.TimeScale == 0f;

    /// <summary>Reads the pointer for the button and paints the display; hook it to the window's overlay.</summary>
    public void Draw(Painter painter)
    {
        var input = world.Input;
        var (bx, by) = (world.Screen.Width - ButtonWidth - Margin, world.Screen.Height - ButtonHeight - Margin);
        var p = input.Pointer;
        var inside = input.HasPointer && p.X >= bx && p.X < bx + ButtonWidth && p.Y >= by && p.Y < by + ButtonHeight;
        if (input.WasPressed(MouseButton.Left)) pressStartedInside = inside;
        var clicked = input.WasReleased(MouseButton.Left) && pressStartedInside && inside;
        if (clicked || input.WasPressed(Key.P)) world.Clock.TimeScale = Paused ? 1f : 0f;

        painter.FillRect(PanelX, PanelY, PanelWidth, PanelHeight, Panel);
        painter.DrawSprite("Pictures/eye.png", PanelX + 12f, PanelY + 16f, 64f, 64f, Color.White);
        painter.DrawText(Title, TitleAt.X, TitleAt.Y, TitleSize, Color.White);
        painter.DrawText(Paused ? "Paused: the resident waits" : "The resident walks round the table", TitleAt.X, TitleAt.Y + 44f, 20f, new Color(0.85f, 0.87f, 0.9f));

        var look = input.IsDown(MouseButton.Left) && pressStartedInside && inside ? Pressed : inside ? Hover : Idle;
        painter.FillRect(bx, by, ButtonWidth, ButtonHeight, look);
        var label = Paused ? "Resume" : "Pause";
        var size = painter.MeasureText(label, 30f);
        painter.DrawText(label, bx + (ButtonWidth - size.X) / 2f, by + (ButtonHeight - size.Y) / 2f, 30f, Color.White);
    }
}
