using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One element's place: its rectangle (<see cref="Min"/>, <see cref="Size"/>) in the units of its
/// parent, and the map from those units to screen pixels (screen = Offset + local * Scale), which
/// already holds the element's own scale about its pivot so that children inherit it.
/// </summary>
internal struct LayoutSpace
{
    public Vector2 Min;
    public Vector2 Size;
    public Vector2 Offset;
    public Vector2 Scale;

    public readonly PixelRect ToScreen() => PixelRect.FromCorners(Offset + Min * Scale, Offset + (Min + Size) * Scale);
}

/// <summary>The anchor layout shared by the system's per-frame walk and the on-demand queries of single elements.</summary>
internal static class UILayout
{
    /// <summary>The canvas's screen, less the strip along the top that another canvas reserves when this one keeps the safe area.</summary>
    public static LayoutSpace Root(Canvas canvas)
    {
        var ui = canvas.World.FindSystem<UISystem>();
        var top = canvas.SafeTop(ui);
        var scale = canvas.ScaleBelow(ui, top);
        var screen = canvas.World.Screen;
        return new LayoutSpace
        {
            Min = new Vector2(0f, top / scale),
            Size = new Vector2(screen.Width, screen.Height - top) / scale,
            Offset = Vector2.Zero,
            Scale = new Vector2(scale),
        };
    }

    /// <summary>An object without a rect stretches over its parent, so plain grouping objects need none.</summary>
    public static LayoutSpace Child(in LayoutSpace parent, UIRect? rect, Vector3 localScale)
    {
        var anchorMin = rect?.AnchorMin ?? Vector2.Zero;
        var anchorMax = rect?.AnchorMax ?? Vector2.One;
        var pivot = rect?.Pivot ?? new Vector2(0.5f);
        var position = rect?.AnchoredPosition ?? Vector2.Zero;
        var sizeDelta = rect?.SizeDelta ?? Vector2.Zero;

        var lowCorner = parent.Min + anchorMin * parent.Size;
        var highCorner = parent.Min + anchorMax * parent.Size;
        var size = highCorner - lowCorner + sizeDelta;
        var pivotPoint = lowCorner + (highCorner - lowCorner) * pivot + position;
        var scale = new Vector2(localScale.X, localScale.Y);
        return new LayoutSpace
        {
            Min = pivotPoint - size * pivot,
            Size = size,
            Offset = parent.Offset + parent.Scale * pivotPoint * (Vector2.One - scale),
            Scale = parent.Scale * scale,
        };
    }

    /// <summary>
    /// The space of <paramref name="t"/>, found through its parents up to the nearest canvas (a
    /// canvas object covers the whole screen). Outside any canvas the screen itself is the root at scale 1.
    /// </summary>
    public static LayoutSpace Resolve(Transform t)
    {
        var canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas != null) return Root(canvas);
        if (t.Parent == null)
        {
            var screen = t.SceneObject.World.Screen;
            return new LayoutSpace { Size = new Vector2(screen.Width, screen.Height), Scale = Vector2.One };
        }
        var parent = Resolve(t.Parent);
        return Child(parent, t.SceneObject.GetComponent<UIRect>(), t.LocalScale);
    }

    /// <summary>What the enabled canvas groups from <paramref name="t"/> up to its canvas allow.</summary>
    public static void GroupsAbove(Transform t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var at = t; at != null; at = at.Parent)
        {
            var group = at.SceneObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true })
            {
                alpha *= group.EffectiveAlpha;
                interactable &= group.Interactable;
                blocksRaycasts &= group.BlocksRaycasts;
            }
            if (at.SceneObject.GetComponent<Canvas>() != null) break;
        }
    }
}
