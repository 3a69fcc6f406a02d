using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A drawn UI element. Its rectangle comes from the <see cref="UIRect"/> on its object (or the
/// parent's when there is none); its final colour is <see cref="Color"/>, tinted by a button that
/// targets it, with alpha multiplied by the canvas groups above.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this element; one that cannot lets the pointer through.</summary>
    public bool RaycastTarget = true;

    /// <summary>The button whose state colours this element, kept by the button.</summary>
    internal Button? TintedBy { get; set; }

    public PixelRect ScreenRect => UILayout.Resolve(Transform).ToScreen();
}

public enum ImageType
{
    /// <summary>The whole picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>A fraction of the picture, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,

    /// <summary>
    /// Nine parts: the corners keep their size, the edges stretch along one axis and the middle
    /// along both, so rounded corners stay round at any aspect. See <see cref="Image.Border"/>.
    /// </summary>
    Sliced,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A sprite (or a flat rectangle of its colour when no sprite is set), whole or partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>Path of the picture inside the content folder; empty draws a flat rectangle.</summary>
    [Content.ContentFile("picture", ".png")]
    public string Sprite = "";

    public ImageType Type;
    public FillMethod FillMethod;

    /// <summary>
    /// Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top,
    /// 1 right, 2 bottom, 3 left.
    /// </summary>
    public int FillOrigin;

    /// <summary>Radial fills sweep clockwise from their origin unless this is false.</summary>
    public bool FillClockwise = true;

    /// <summary>
    /// For a sliced image, the widths of its unstretched edges in picture pixels: left, top, right,
    /// bottom. Negative or non-numeric sides count as zero.
    /// </summary>
    public Vector4 Border = new(28f);

    /// <summary>
    /// For a sliced image, reference pixels drawn per picture pixel of the border (then times the
    /// canvas scale), so the corners can be drawn smaller or larger than the picture's own.
    /// </summary>
    public float BorderScale = 1f;

    [Content.DesignerField]
    private float fillAmount = 1f;

    /// <summary>The shown fraction of a filled image, always within 0..1 (a value outside is clamped). Content sets it as <c>fillAmount</c>.</summary>
    public float FillAmount
    {
        get => float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
        set => fillAmount = value;
    }
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text placed in its rectangle by <see cref="Alignment"/>: one line, or with <see cref="Wrap"/>
/// as many lines as the rectangle's width needs, broken at spaces.
/// </summary>
public sealed class Text : Graphic
{
    public string Content = "";

    /// <summary>In reference pixels; drawn at this times the canvas scale and the UI's <see cref="UISystem.TextScale"/>.</summary>
    public float FontSize = 24f;

    public TextAlignment Alignment;
    public bool Bold;

    /// <summary>Break the text into lines that fit the rectangle's width (see <see cref="TextWrap"/>).</summary>
    public bool Wrap;
}
