using Engine.Core;

namespace Engine.UI;

/// <summary>A raycast target and where it was laid out.</summary>
internal readonly record struct UITarget(Graphic Graphic, PixelRect Rect);

/// <summary>A control the keyboard and the gamepad can focus, the scope it belongs to and its place.</summary>
internal readonly record struct UIFocusable(Component Control, FocusScope Scope, PixelRect Rect);

/// <summary>A button met by the walk, whether it may be clicked, and whether its own keys reach it.</summary>
internal readonly record struct UIButtonEntry(Button Button, bool Interactable, bool AnswersBindings);

/// <summary>
/// The one walk over the live UI hierarchy, in drawing order: canvases by sort order, inside each a
/// parent before its children and later siblings over earlier ones. Walked for input it collects
/// the raycast targets, buttons, focusable controls and focus scopes that can take input, from the
/// topmost <see cref="Canvas.Modal"/> canvas up when one shows; walked for drawing it fills the draw
/// list, the focus frame right after the canvas that holds the focus, so what a later canvas draws
/// covers it. Reuses its lists, so no frame allocates once they have grown.
/// </summary>
internal sealed class UIHierarchyWalk
{
    public readonly List<UITarget> Targets = new();
    public readonly List<UIButtonEntry> Buttons = new();
    public readonly List<UIFocusable> Focusables = new();
    public readonly List<FocusScope> Scopes = new();

    private readonly UISystem ui;
    private List<UIDrawItem>? drawing;
    private bool collectingInput;
    private Component? focused;
    private Graphic? focusGraphic;
    private PixelRect focusRectHere;
    private bool focusHere;

    public UIHierarchyWalk(UISystem ui) => this.ui = ui;

    /// <summary>A canvas that takes all input was on screen at the last input walk.</summary>
    public bool ModalShown { get; private set; }

    /// <summary>Where the focused control was drawn in the last drawing walk.</summary>
    public PixelRect? FocusRect { get; private set; }

    public void ForInput(List<Canvas> canvases)
    {
        Targets.Clear();
        Buttons.Clear();
        Focusables.Clear();
        Scopes.Clear();
        collectingInput = true;
        drawing = null;
        StableSort.Insertion(canvases, Before);
        var from = 0;
        ModalShown = false;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].Modal || !canvases[i].IsActiveAndEnabled) continue;
            from = i;
            ModalShown = true;
            break;
        }
        for (var i = from; i < canvases.Count; i++) VisitCanvas(canvases[i]);
        collectingInput = false;
    }

    public void ForDrawing(List<Canvas> canvases, List<UIDrawItem> items, Component? focusedControl)
    {
        items.Clear();
        drawing = items;
        collectingInput = false;
        focused = focusedControl;
        FocusRect = null;
        try
        {
            StableSort.Insertion(canvases, Before);
            for (var i = 0; i < canvases.Count; i++)
            {
                focusHere = false;
                focusGraphic = null;
                VisitCanvas(canvases[i]);
                if (!focusHere) continue;
                FocusRect = focusRectHere;
                if (focusGraphic != null) items.Add(new UIDrawItem { Kind = UIDrawKind.Focus, Source = focusGraphic, Rect = focusRectHere, Color = Mathematics.Color.White, Sprite = "", Text = "" });
            }
        }
        finally
        {
            drawing = null;
            focused = null;
        }
    }

    private static readonly Func<Canvas, Canvas, bool> Before = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.CreationOrder < b.CreationOrder;

    private void VisitCanvas(Canvas canvas)
    {
        if (!canvas.IsActiveAndEnabled) return;
        Visit(canvas.Transform, UILayout.Root(canvas), 1f, true, true, null);
    }

    private void Visit(Transform t, in LayoutSpace space, float alpha, bool interactable, bool blocks, FocusScope? scope)
    {
        // Groups and buttons first, so that a graphic on the same object draws with the state of this walk.
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true } group)
            {
                alpha *= group.EffectiveAlpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not FocusScope { IsDestroyed: false, Enabled: true } s) continue;
            if (collectingInput && alpha > 0f) Scopes.Add(s);
            scope = s;
        }
        var holdsFocus = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Button { IsDestroyed: false, Enabled: true } button) continue;
            button.ClaimTarget();
            var live = interactable && button.Interactable;
            button.State = ui.StateOf(button, live);
            // A button faded out by its groups is not visible and does not answer its bindings.
            if (collectingInput) Buttons.Add(new UIButtonEntry(button, live, live && alpha > 0f));
            if (collectingInput && live && alpha > 0f && scope != null) Focusables.Add(new UIFocusable(button, scope, space.ToScreen()));
            holdsFocus |= drawing != null && button == focused;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Slider { IsDestroyed: false, Enabled: true } slider) continue;
            var live = interactable && slider.Interactable;
            if (collectingInput && live && alpha > 0f && scope != null) Focusables.Add(new UIFocusable(slider, scope, space.ToScreen()));
            holdsFocus |= drawing != null && slider == focused;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsDestroyed: false, Enabled: true } graphic) continue;
            if (drawing != null) drawing.Add(UIDrawItem.Of(graphic, space, alpha, ui.TextScale));
            else if (collectingInput && blocks && graphic.RaycastTarget) Targets.Add(new UITarget(graphic, space.ToScreen()));
            if (holdsFocus && focusGraphic == null) focusGraphic = graphic;
        }
        if (holdsFocus)
        {
            focusHere = true;
            focusRectHere = space.ToScreen();
        }
        var count = t.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = t.GetChild(i);
            var obj = child.SceneObject;
            if (!obj.ActiveInHierarchy || obj.IsDestroyed || !LaidOutHere(obj, out var rect)) continue;
            var childSpace = UILayout.Child(space, rect, child.LocalScale);
            Visit(child, childSpace, alpha, interactable, blocks, scope);
        }
    }

    /// <summary>
    /// False for a nested canvas, which lays out and draws on its own; else the object's rect, if
    /// any. One pass over the components instead of two generic lookups for every child.
    /// </summary>
    private static bool LaidOutHere(SceneObject obj, out UIRect? rect)
    {
        rect = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas) return false;
            if (rect == null && c is UIRect r) rect = r;
        }
        return true;
    }
}
