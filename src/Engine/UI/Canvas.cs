using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The root of a tree of UI elements, covering the whole screen. Its children are laid out in
/// reference pixels and scaled to the window: the scale follows the width (match 0), the height
/// (match 1) or a logarithmic blend of the two, so a 0.5 match on a screen twice as wide and
/// equally tall scales by the square root of 2. Canvases draw in ascending
/// <see cref="SortOrder"/>, equal orders in creation order; a canvas nested in another is a
/// separate root of its own. A <see cref="UIRect"/> on the canvas object itself is ignored.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;

    /// <summary>0 scales with the width, 1 with the height; values outside 0..1 are clamped.</summary>
    public float MatchWidthOrHeight;

    public int SortOrder;

    /// <summary>
    /// While this canvas shows it takes all input: canvases under it get no pointer, key or pad
    /// button, and the game sees none, a key held when it opened included, until that key is let go.
    /// </summary>
    public bool Modal;

    /// <summary>
    /// Reference pixels along the top of the screen that this canvas holds for itself (an ad
    /// banner's strip); every canvas that <see cref="KeepsSafeArea"/> lays out below it.
    /// </summary>
    public float ReservesTop;

    /// <summary>Lays out below the strip another canvas reserves; false for screens that cover everything.</summary>
    public bool KeepsSafeArea = true;

    /// <summary>
    /// Screen pixels per reference pixel at the current screen size, times the UI's
    /// <see cref="UISystem.Scale"/>. A canvas that keeps the safe area scales to the screen less
    /// the reserved strip, and while a strip is reserved never so large that its reference height
    /// would not fit below it, so a panel made for the reference size still fits.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            var ui = World.FindSystem<UISystem>();
            return ScaleBelow(ui, SafeTop(ui));
        }
    }

    /// <summary>The canvas's extent in reference pixels at the current screen size, below the reserved strip when it keeps the safe area.</summary>
    public Vector2 Size
    {
        get
        {
            var ui = World.FindSystem<UISystem>();
            var top = SafeTop(ui);
            return new Vector2(World.Screen.Width, World.Screen.Height - top) / ScaleBelow(ui, top);
        }
    }

    /// <summary><see cref="ScaleFactor"/> for a strip of <paramref name="top"/> screen pixels, so a caller that knows the strip asks the canvases for it once.</summary>
    internal float ScaleBelow(UISystem? ui, float top)
    {
        var height = World.Screen.Height - top;
        var scale = ComputeScale(World.Screen.Width, height, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight);
        if (top > 0f) scale = MathF.Min(scale, MathF.Max(height, 1f) / ReferenceHeight);
        return scale * (ui?.Scale ?? 1f);
    }

    /// <summary>Screen pixels at the top this canvas leaves to the strip another one reserves.</summary>
    internal float SafeTop(UISystem? ui) => KeepsSafeArea && ReservesTop <= 0f ? ui?.ReservedTop ?? 0f : 0f;

    internal long CreationOrder => CreationIndex;

    /// <summary>The scale of a screen against a reference size with a width-or-height match.</summary>
    public static float ComputeScale(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        if (!(referenceWidth > 0f) || !(referenceHeight > 0f))
            throw new ArgumentOutOfRangeException(nameof(referenceWidth), $"A canvas reference size must be positive, got {referenceWidth} x {referenceHeight}.");
        // A minimised window reports a zero size; keep the scale finite until it comes back.
        var logWidth = MathF.Log2(MathF.Max(screenWidth, 1f) / referenceWidth);
        var logHeight = MathF.Log2(MathF.Max(screenHeight, 1f) / referenceHeight);
        var t = float.IsNaN(match) ? 0f : Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
    }

    protected internal override void OnCreate()
    {
        if (!(ReferenceWidth > 0f) || !(ReferenceHeight > 0f))
            throw new InvalidOperationException($"Canvas on '{Name}': ReferenceWidth and ReferenceHeight must be positive, got {ReferenceWidth} x {ReferenceHeight}.");
    }

    protected internal override void OnEnabled() => World.GetSystem<UISystem>().AddCanvas(this);

    protected internal override void OnDisabled() => World.FindSystem<UISystem>()?.RemoveCanvas(this);
}
