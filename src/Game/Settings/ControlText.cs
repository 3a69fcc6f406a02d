using Engine.Input;

namespace Game.Settings;

/// <summary>
/// On a text that names controls: the text is written with the controls in braces ("Take it
/// ({Interact})", see <see cref="ControlNames"/>) and shows them as the player has them bound
/// now, on the keyboard or the pad, whichever he used last. Whatever writes the text later (each
/// new instruction) is taken as its new wording. Work is done only when the wording, a binding or
/// the device changes, so a steady frame costs a comparison.
/// </summary>
public sealed class ControlText : Component
{
    /// <summary>The text; the one on this object when unset.</summary>
    public Text? label;

    private string wording = "";
    private string shown = "";
    private InputDevice shownDevice;
    private bool stale = true;
    private Action? onChanged;

    /// <summary>The text as written, controls in braces, also when it was written this frame and is not named yet.</summary>
    public string Wording => label.Exists() && label.Content is { } content && !ReferenceEquals(content, shown) ? content : wording;

    protected override void OnEnabled()
    {
        label ??= GetComponent<Text>();
        var actions = World.Input.Actions;
        GameActions.Define(actions);
        onChanged ??= () => stale = true;
        actions.Changed += onChanged;
        stale = true;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (onChanged != null) World.Input.Actions.Changed -= onChanged;
    }

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Shows the wording as the bindings and the last device stand now.</summary>
    public void Refresh()
    {
        if (!label.Exists()) return;
        var content = label.Content ?? "";
        if (!ReferenceEquals(content, shown))
        {
            wording = content;
            stale = true;
        }
        var input = World.Input;
        if (input.LastDevice != shownDevice) stale = true;
        if (!stale) return;
        stale = false;
        shownDevice = input.LastDevice;
        shown = ControlNames.Expand(wording, input);
        label.Content = shown;
    }
}
