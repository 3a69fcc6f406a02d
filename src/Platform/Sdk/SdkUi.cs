using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Platform.Sdk;

/// <summary>
/// Builds the SDK stand-ins' own screens out of the engine's UI: each is a canvas of its own that
/// is kept across scene loads, as an SDK's view lives outside the game's scenes. Reference size
/// 1280 x 720, half width half height, as the game's HUD, so insets given in reference pixels
/// mean the same on both.
/// </summary>
public static class SdkUi
{
    /// <summary>Above the game's HUD and menus.</summary>
    public const int BannerOrder = 900;

    /// <summary>Above everything the game draws, banners included.</summary>
    public const int FullScreenOrder = 2000;

    /// <summary>Above a full-screen ad: the consent form is asked before any ad.</summary>
    public const int DialogOrder = 3000;

    public static readonly Color Ink = new(0.11f, 0.13f, 0.17f);
    public static readonly Color Paper = new(0.97f, 0.97f, 0.95f);
    public static readonly Color Badge = new(1f, 0.8f, 0.15f);
    public static readonly Color Accent = new(0.15f, 0.45f, 0.85f);

    /// <summary>
    /// The canvas of an SDK screen. A full-screen one (an ad, the consent form) covers the game's
    /// safe area too and takes all input while it shows, as the SDK's own window over the game's would.
    /// </summary>
    public static SceneObject Root(World world, string name, int sortOrder, bool fullScreen = false)
    {
        var canvas = UIBuilder.Canvas(world, name, 1280f, 720f, 0.5f, sortOrder, keepAcrossLoads: true);
        canvas.Modal = fullScreen;
        canvas.KeepsSafeArea = !fullScreen;
        return canvas.SceneObject;
    }

    /// <summary>A child placed by anchors, pivot, position and size, as <see cref="UIRect"/> describes.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        UIBuilder.Rect(parent.Transform, name, anchorMin, anchorMax, pivot, position, size).SceneObject;

    /// <summary>A child stretched over its parent, less <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f) => UIBuilder.Fill(parent.Transform, name, inset).SceneObject;

    /// <summary>A centred child of a fixed size.</summary>
    public static SceneObject Centred(SceneObject parent, string name, Vector2 offset, Vector2 size) =>
        UIBuilder.Centred(parent.Transform, name, offset, size).SceneObject;

    public static Image AddImage(SceneObject obj, Color color, string sprite = "", bool catchesPointer = true) =>
        UIBuilder.AddImage(obj, color, sprite, catchesPointer);

    public static Text AddText(SceneObject obj, string content, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false) =>
        UIBuilder.AddText(obj, content, size, color, alignment, bold);

    /// <summary>A button with a flat face and a centred label that runs <paramref name="onClick"/> when clicked.</summary>
    public static Button AddButton(SceneObject obj, string label, float fontSize, Color face, Color ink, Action onClick)
    {
        AddImage(obj, face);
        var button = UIBuilder.AddButton(obj, onClick);
        var text = Fill(obj, "Label");
        AddText(text, label, fontSize, ink, TextAlignment.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>The small "Ad" mark every ad carries in its top-left corner.</summary>
    public static void AdBadge(SceneObject parent, float height = 20f)
    {
        var badge = Panel(parent, "Ad mark", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(4f, 4f), new Vector2(height * 1.6f, height));
        AddImage(badge, Badge, catchesPointer: false);
        AddText(Fill(badge, "Label"), "Ad", height * 0.75f, Ink, bold: true);
    }

    /// <summary>The centre of <paramref name="button"/> in window pixels, as a pointer would press it.</summary>
    public static Vector2 CentreOf(Button button)
    {
        var r = button.GetComponent<UIRect>()?.ScreenRect ?? default;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }
}
