using Engine.Input;

namespace Game.Settings;

/// <summary>
/// On the HUD: keeps the texts that name controls (the controls line, the key caps on the buttons,
/// the prompts over objects) in step with the player's bindings and with the device he last used,
/// so the HUD tells about the key or pad button that works. Rewritten when the HUD shows, whenever
/// a binding changes and when the player goes from keyboard to pad or back.
/// </summary>
public sealed class ControlHints : Component
{
    public Text? controlsLine;
    public Text? interactKey;
    public Text? placeKey;
    public Text? hideKey;
    public Stealth.InteractionPrompt? prompt;

    /// <summary>The controls line, with the controls named in braces as <see cref="ControlNames"/> reads them.</summary>
    public string controlsFormat = "Move: {Move}    Camera: {Camera}    {Interact}: interact    {Place}: place    {Hide}: hide    {Pause}: pause";

    private Action? onChanged;
    private InputDevice shownDevice;

    protected override void OnEnabled()
    {
        var actions = World.Input.Actions;
        GameActions.Define(actions);
        onChanged ??= Refresh;
        actions.Changed += onChanged;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (onChanged != null) World.Input.Actions.Changed -= onChanged;
    }

    protected override void OnUpdate()
    {
        if (World.Input.LastDevice != shownDevice) Refresh();
    }

    public void Refresh()
    {
        var input = World.Input;
        shownDevice = input.LastDevice;
        var interact = Named(GameActions.Interact);
        var place = Named(GameActions.Place);
        if (interactKey.Exists()) interactKey.Content = interact;
        if (placeKey.Exists()) placeKey.Content = place;
        if (hideKey.Exists()) hideKey.Content = Named(GameActions.Hide);
        if (prompt.Exists())
        {
            prompt.openText = interact + "  Open";
            prompt.closeText = interact + "  Close";
            prompt.takeText = interact + "  Take";
            prompt.placeText = place + "  Place";
        }
        if (controlsLine.Exists()) controlsLine.Content = ControlNames.Expand(controlsFormat, input);
    }

    private string Named(string action) => ControlNames.Name(action, World.Input) ?? "-";
}
