using Engine.Input;

namespace Game.Playtest.Demo;

/// <summary>
/// The demo room's heads-up display, made of UI objects on a canvas: a panel with the eye, a title
/// and a line saying what the resident does; a dial in the top right corner that fills as the
/// resident goes round the table; and a Pause button in the bottom right corner (also Escape)
/// that stops and restarts the room's clock.
/// </summary>
public sealed class DemoHud : Component
{
    public const string Title = "Demo room";
    public const float TitleSize = 34f;
    public const float PanelX = 20f, PanelY = 20f, PanelWidth = 420f, PanelHeight = 96f;
    public const string Walking = "The resident walks round the table";
    public const string Waiting = "Paused: the resident waits";

    /// <summary>Where the title's text starts on a window of the reference size, for checking screenshots.</summary>
    public static readonly Vector2 TitleAt = new(PanelX + 92f, PanelY + 12f);

    /// <summary>The canvas's reference size: at 1280x720 one reference pixel is one window pixel.</summary>
    public static readonly Vector2 ReferenceSize = new(1280f, 720f);

    private static readonly Vector2 TopLeft = Vector2.Zero;

    public Text? Status;
    public Text? ButtonLabel;
    public Image? Dial;
    public LoopWalker? Walker;

    public bool Paused => World.Clock.TimeScale == 0f;

    /// <summary>Stops the room's clock, or restarts it; the Pause button's click.</summary>
    public void TogglePause() => World.Clock.TimeScale = Paused ? 1f : 0f;

    protected override void OnUpdate()
    {
        // Constant texts only, so a steady frame builds no strings.
        if (Status != null) Status.Content = Paused ? Waiting : Walking;
        if (ButtonLabel != null) ButtonLabel.Content = Paused ? "Resume" : "Pause";
        if (Dial != null && Walker != null) Dial.FillAmount = Walker.Lap;
    }

    /// <summary>Builds the display's canvas under <paramref name="parent"/>, following <paramref name="walker"/>.</summary>
    public static DemoHud Build(World world, Transform parent, LoopWalker walker)
    {
        var canvasObject = world.CreateObject("HUD", parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        (canvas.ReferenceWidth, canvas.ReferenceHeight) = (ReferenceSize.X, ReferenceSize.Y);
        canvas.MatchWidthOrHeight = 0.5f;
        var hud = canvasObject.AddComponent<DemoHud>();
        hud.Walker = walker;

        var panel = Element(world, canvasObject.Transform, "Panel", TopLeft, new Vector2(PanelX, PanelY), new Vector2(PanelWidth, PanelHeight));
        var panelImage = panel.AddComponent<Image>();
        (panelImage.Sprite, panelImage.Type) = ("Pictures/UI/panel.png", ImageType.Sliced);
        panelImage.Color = new Color(1f, 1f, 1f, 0.85f);

        Element(world, panel.Transform, "Eye", TopLeft, new Vector2(12f, 16f), new Vector2(64f, 64f)).AddComponent<Image>().Sprite = "Pictures/eye.png";
        var title = Element(world, panel.Transform, "Title", TopLeft, new Vector2(92f, 12f), new Vector2(310f, 40f)).AddComponent<Text>();
        (title.Content, title.FontSize, title.Alignment) = (Title, TitleSize, TextAlignment.UpperLeft);
        hud.Status = Element(world, panel.Transform, "Status", TopLeft, new Vector2(92f, 56f), new Vector2(310f, 24f)).AddComponent<Text>();
        (hud.Status.Content, hud.Status.FontSize, hud.Status.Color) = (Walking, 20f, new Color(0.85f, 0.87f, 0.9f));

        var dialBack = Element(world, canvasObject.Transform, "Dial", new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(96f, 96f));
        dialBack.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.12f, 0.6f);
        var dial = Element(world, dialBack.Transform, "Lap", new Vector2(0.5f), Vector2.Zero, new Vector2(80f, 80f)).AddComponent<Image>();
        (dial.Type, dial.FillMethod, dial.FillOrigin, dial.Color) = (ImageType.Filled, FillMethod.Radial, 0, new Color(0.95f, 0.75f, 0.3f, 0.9f));
        hud.Dial = dial;

        var buttonObject = Element(world, canvasObject.Transform, "Pause button", Vector2.One, new Vector2(-24f, -24f), new Vector2(200f, 64f));
        var buttonImage = buttonObject.AddComponent<Image>();
        // Half-size corners suit a button half the picture's height; full ones would leave no middle.
        (buttonImage.Sprite, buttonImage.Type, buttonImage.BorderScale) = ("Pictures/UI/button.png", ImageType.Sliced, 0.5f);
        var button = buttonObject.AddComponent<Button>();
        button.Keys.Add(Key.Escape);
        button.HighlightedColor = new Color(1f, 0.92f, 0.8f);
        button.PressedColor = new Color(0.75f, 0.62f, 0.5f);
        button.OnClick.AddListener(hud.TogglePause);
        var label = Element(world, buttonObject.Transform, "Label", new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 64f)).AddComponent<Text>();
        (label.Content, label.FontSize, label.Alignment, label.Bold, label.Color, label.RaycastTarget) = ("Pause", 30f, TextAlignment.MiddleCenter, true, new Color(0.25f, 0.14f, 0.05f), false);
        hud.ButtonLabel = label;
        return hud;
    }

    /// <summary>An element pinned at <paramref name="anchor"/> of its parent, with its pivot at the same corner.</summary>
    private static SceneObject Element(World world, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIBuilder.Rect(parent, name, anchor, anchor, anchor, position, size).SceneObject;
}
