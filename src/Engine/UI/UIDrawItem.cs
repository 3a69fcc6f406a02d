using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

public enum UIDrawKind
{
    Image,
    Text,

    /// <summary>The keyboard focus's frame around <see cref="UIDrawItem.Rect"/>, the focused control's place; its source is the control's graphic.</summary>
    Focus,
}

/// <summary>
/// One element to draw, in screen pixels (origin top left, y down), with everything resolved:
/// canvas scale, parent scales, button tint and the alpha of the canvas groups above. The image
/// fields are set for <see cref="UIDrawKind.Image"/>, the text fields for <see cref="UIDrawKind.Text"/>.
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    public PixelRect Rect;
    public Color Color;
    public Graphic Source;

    /// <summary>Content path of the picture; empty means a flat rectangle of <see cref="Color"/>.</summary>
    public string Sprite;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public int FillOrigin;
    public bool FillClockwise;
    public float FillAmount;

    /// <summary>A sliced image's border in picture pixels (left, top, right, bottom), each side zero or more.</summary>
    public Vector4 Border;

    /// <summary>Screen pixels per picture pixel of a sliced image's border, across and down.</summary>
    public Vector2 BorderScale;

    public string Text;

    /// <summary>In screen pixels.</summary>
    public float FontSize;
    public TextAlignment Alignment;
    public bool Bold;

    /// <summary>The text breaks into lines that fit <see cref="Rect"/>'s width.</summary>
    public bool Wrap;

    /// <summary>The state of the button colouring this element, <see cref="ButtonState.Normal"/> when none does.</summary>
    public ButtonState ButtonState;

    /// <summary>
    /// For a simple image or a horizontal or vertical fill: the part of <see cref="Rect"/> to draw
    /// and the matching part of the picture in 0..1 texture coordinates (v down). False for a
    /// radial fill, which the renderer sweeps itself from the fill fields.
    /// </summary>
    public readonly bool TryGetLinearFill(out PixelRect shown, out PixelRect uv)
    {
        shown = Rect;
        uv = new PixelRect(0f, 0f, 1f, 1f);
        if (Kind != UIDrawKind.Image || ImageType != ImageType.Filled) return true;
        var f = FillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                shown = FillOrigin == 1
                    ? new PixelRect(Rect.Right - Rect.Width * f, Rect.Y, Rect.Width * f, Rect.Height)
                    : new PixelRect(Rect.X, Rect.Y, Rect.Width * f, Rect.Height);
                uv = FillOrigin == 1 ? new PixelRect(1f - f, 0f, f, 1f) : new PixelRect(0f, 0f, f, 1f);
                return true;
            case FillMethod.Vertical:
                // Origin 0 fills from the bottom, as a gauge rises.
                shown = FillOrigin == 1
                    ? new PixelRect(Rect.X, Rect.Y, Rect.Width, Rect.Height * f)
                    : new PixelRect(Rect.X, Rect.Bottom - Rect.Height * f, Rect.Width, Rect.Height * f);
                uv = FillOrigin == 1 ? new PixelRect(0f, 0f, 1f, f) : new PixelRect(0f, 1f - f, 1f, f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A sliced image's border on screen (left, top, right, bottom, in screen pixels). Where the
    /// rectangle is narrower or shorter than two borders, the opposite sides shrink together so
    /// they meet instead of overlapping.
    /// </summary>
    public readonly Vector4 ScreenBorder()
    {
        var left = Border.X * BorderScale.X;
        var right = Border.Z * BorderScale.X;
        var top = Border.Y * BorderScale.Y;
        var bottom = Border.W * BorderScale.Y;
        var across = left + right;
        if (across > Rect.Width && across > 0f)
        {
            var k = Math.Max(Rect.Width, 0f) / across;
            (left, right) = (left * k, right * k);
        }
        var down = top + bottom;
        if (down > Rect.Height && down > 0f)
        {
            var k = Math.Max(Rect.Height, 0f) / down;
            (top, bottom) = (top * k, bottom * k);
        }
        return new Vector4(left, top, right, bottom);
    }

    /// <summary>Top left at which to draw a text of <paramref name="measured"/> size so it sits in <see cref="Rect"/> by <see cref="Alignment"/>.</summary>
    public readonly Vector2 TextOrigin(Vector2 measured)
    {
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var x = Rect.X + (Rect.Width - measured.X) * (column * 0.5f);
        var y = Rect.Y + (Rect.Height - measured.Y) * (row * 0.5f);
        return new Vector2(x, y);
    }

    /// <summary>What <paramref name="graphic"/> draws in <paramref name="space"/>, faded by <paramref name="alpha"/>, texts sized by <paramref name="textScale"/>.</summary>
    internal static UIDrawItem Of(Graphic graphic, in LayoutSpace space, float alpha, float textScale)
    {
        var tint = Color.White;
        var state = ButtonState.Normal;
        var button = graphic.TintedBy;
        if (button != null && button.IsActiveAndEnabled && button.Target == graphic)
        {
            state = button.State;
            tint = button.StateColor;
        }
        var c = graphic.Color;
        var item = new UIDrawItem
        {
            Source = graphic,
            Rect = space.ToScreen(),
            Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, Math.Clamp(c.A * tint.A * alpha, 0f, 1f)),
            ButtonState = state,
            Sprite = "",
            Text = "",
        };
        if (graphic is Image image)
        {
            item.Kind = UIDrawKind.Image;
            item.Sprite = image.Sprite ?? "";
            item.ImageType = image.Type;
            item.FillMethod = image.FillMethod;
            item.FillOrigin = image.FillOrigin;
            item.FillClockwise = image.FillClockwise;
            item.FillAmount = image.Type == ImageType.Filled ? image.FillAmount : 1f;
            if (image.Type == ImageType.Sliced)
            {
                item.Border = new Vector4(Side(image.Border.X), Side(image.Border.Y), Side(image.Border.Z), Side(image.Border.W));
                item.BorderScale = space.Scale * Side(image.BorderScale);
            }
        }
        else if (graphic is Text text)
        {
            item.Kind = UIDrawKind.Text;
            item.Text = text.Content ?? "";
            item.FontSize = text.FontSize * space.Scale.Y * textScale;
            item.Wrap = text.Wrap;
            item.Alignment = text.Alignment;
            item.Bold = text.Bold;
        }
        return item;
    }

    private static float Side(float value) => float.IsFinite(value) && value > 0f ? value : 0f;
}
