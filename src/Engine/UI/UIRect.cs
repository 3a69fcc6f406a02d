using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle (or the canvas) by anchors.
/// All of it uses screen orientation: (0, 0) is the top left of the parent, (1, 1) its bottom
/// right, and a positive <see cref="AnchoredPosition"/> y moves the element down.
/// <para>The anchors mark two points of the parent by fraction; the element's size is the
/// distance between them plus <see cref="SizeDelta"/>; its <see cref="Pivot"/> (a fraction of its
/// own size) sits at <see cref="AnchoredPosition"/> from the point between the anchors that the
/// pivot picks. Units are reference pixels of the canvas. The object's local scale (x and y)
/// scales the element and its children about the pivot. An object under a canvas without a
/// UIRect stretches over its parent.</para>
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f);
    public Vector2 AnchorMax = new(0.5f);
    public Vector2 Pivot = new(0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f);

    /// <summary>Where the element is on screen now, computed from the current fields of it and its parents.</summary>
    public PixelRect ScreenRect => UILayout.Resolve(Transform).ToScreen();

    /// <summary>The element's size in reference pixels, before any scale.</summary>
    public Vector2 Size => UILayout.Resolve(Transform).Size;

    /// <summary>Anchors both corners to the parent's edges with the given insets, as a panel that stretches with its parent.</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left - (left + right) * Pivot.X, top - (top + bottom) * Pivot.Y);
    }
}
