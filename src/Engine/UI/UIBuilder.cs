using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Makes UI trees in code: canvases, rectangles placed by anchors or from the parent's top left,
/// and the widgets on them, each set up before its first hook runs. For the screens the engine's
/// users draw without a content file (an SDK's own views, a settings page, a test's fixture).
/// </summary>
public static class UIBuilder
{
    /// <summary>
    /// A root canvas of the given reference size and width-or-height match; <paramref name="keepAcrossLoads"/>
    /// carries it across scene loads, as a view that lives outside the scenes.
    /// </summary>
    public static Canvas Canvas(World world, string name, float referenceWidth, float referenceHeight, float match, int sortOrder, bool keepAcrossLoads = false)
    {
        var obj = world.CreateObject(name, active: false);
        if (keepAcrossLoads) world.KeepAcrossLoads(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceWidth = referenceWidth;
        canvas.ReferenceHeight = referenceHeight;
        canvas.MatchWidthOrHeight = match;
        canvas.SortOrder = sortOrder;
        obj.SetActive(true);
        return canvas;
    }

    /// <summary>A child placed by anchors, pivot, position and size, as <see cref="UIRect"/> describes.</summary>
    public static UIRect Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = parent.SceneObject.World.CreateObject(name, parent);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A child at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top left, of a fixed size.</summary>
    public static UIRect TopLeft(Transform parent, string name, float x, float y, float width, float height) =>
        Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    /// <summary>A child stretched over its parent, less <paramref name="inset"/> on every side.</summary>
    public static UIRect Fill(Transform parent, string name, float inset = 0f) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * inset));

    /// <summary>A centred child of a fixed size, moved by <paramref name="offset"/>.</summary>
    public static UIRect Centred(Transform parent, string name, Vector2 offset, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), offset, size);

    public static Image AddImage(SceneObject obj, Color color, string sprite = "", bool catchesPointer = true)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    /// <summary>A text that lets the pointer through to what is under it.</summary>
    public static Text AddText(SceneObject obj, string content, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button on <paramref name="obj"/> that runs <paramref name="onClick"/> (if any) when clicked.</summary>
    public static Button AddButton(SceneObject obj, Action? onClick = null)
    {
        var button = obj.AddComponent<Button>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }
}
