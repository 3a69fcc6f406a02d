/*
 * Builds labels, buttons and sliders for the settings page, which keeps the returned components to
 * refresh them later. Each widget starts from Rect, so all share one placement rule, and a
 * button's caption goes through Label too. The builder holds no state and reads no setting: values
 * and slider listeners are the caller's to attach.
 */
namespace Game.Settings;

/// <summary>The settings page's widgets in its own colours and sprite, each placed from its parent's top left in reference pixels.</summary>
internal sealed class UiBuilder
{
    public const string ButtonSprite = "Pictures/UI/button.png";
    public static readonly Color Ink = new(0.114f, 0.149f, 0.188f);
    public static readonly Color Light = Color.White;
    public static readonly Color Warning = new(0.62f, 0.04f, 0.04f);

    public UIRect Rect(string name, Transform parent, float x, float y, float width, float height) =>
        UIBuilder.TopLeft(parent, name, x, y, width, height);

    /// <summary>
    /// Colour is nullable because a default argument must be a compile-time constant, which Light
    /// is not; null falls back to Light.
    /// </summary>
    public Text Label(string name, Transform parent, float x, float y, float width, float height, string content, float size = 20f, TextAlignment alignment = TextAlignment.MiddleLeft, Color? color = null) =>
        UIBuilder.AddText(Rect(name, parent, x, y, width, height).SceneObject, content, size, color ?? Light, alignment, bold: true);

    /// <summary>A light button with a centred dark label; the label is returned with it.</summary>
    public (Button Button, Text Label) Button(string name, Transform parent, float x, float y, float width, float height, string content, Action onClick, float size = 18f)
    {
        var rect = Rect(name, parent, x, y, width, height);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = ButtonSprite;
        // Slicing keeps the sprite's corners in shape across buttons from 110 to 330 wide.
        image.Type = ImageType.Sliced;
        image.BorderScale = 0.5f;
        var button = UIBuilder.AddButton(rect.SceneObject, onClick);
        // Ink replaces Label's light default, which would fade into the light sprite.
        var label = Label(name + ".label", rect.Transform, 0, 0, width, height, content, size, TextAlignment.MiddleCenter, Ink);
        return (button, label);
    }

    /// <summary>A horizontal slider: a dark track with a bright fill.</summary>
    public Slider Slider(string name, Transform parent, float x, float y, float width, float height, float min, float max, float step)
    {
        var rect = Rect(name, parent, x, y, width, height);
        var track = rect.SceneObject.AddComponent<Image>();
        track.Color = new Color(0.055f, 0.078f, 0.106f, 0.8f);
        var fill = Rect(name + ".fill", rect.Transform, 0, 0, 0, 0);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = new Color(0.957f, 0.816f, 0.247f);
        // The fill lies over the track, so it lets the pointer through to the track's image.
        fillImage.RaycastTarget = false;
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.Min = min;
        slider.Max = max;
        slider.Step = step;
        slider.FillRect = fill;
        // No value is set here; SliderRow sets the stored one before adding its listener, so
        // building a row applies nothing.
        return slider;
    }
}
