using Engine.Character;
using Engine.Input;

namespace Game.Settings;

/// <summary>
/// On the HUD: keeps the texts that name keys (the controls line, the key caps on the buttons,
/// the prompts over objects) in step with the player's bindings, so a rebound key is the one the
/// HUD tells about. Rewritten when the HUD shows and whenever a binding changes.
/// </summary>
public sealed class ControlHints : Component
{
    public Text? controlsLine;
    public Text? interactKey;
    public Text? placeKey;
    public Text? hideKey;
    public Stealth.InteractionPrompt? prompt;

    private Action? onChanged;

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

    public void Refresh()
    {
        var map = World.Input.Actions;
        var interact = KeyName(map, GameActions.Interact);
        var place = KeyName(map, GameActions.Place);
        if (interactKey.Exists()) interactKey.Content = interact;
        if (placeKey.Exists()) placeKey.Content = place;
        if (hideKey.Exists()) hideKey.Content = KeyName(map, GameActions.Hide);
        if (prompt.Exists())
        {
            prompt.openText = interact + "  Open";
            prompt.closeText = interact + "  Close";
            prompt.takeText = interact + "  Take";
            prompt.placeText = place + "  Place";
        }
        if (!controlsLine.Exists()) return;
        var move = KeyName(map, CharacterActions.MoveForward) + KeyName(map, CharacterActions.MoveLeft)
            + KeyName(map, CharacterActions.MoveBack) + KeyName(map, CharacterActions.MoveRight);
        if (AreArrows(map)) move += " / arrows";
        var camera = GameSettings.MouseLookWithoutButton ? "move the mouse" : "hold right mouse + drag";
        controlsLine.Content = $"Move: {move}    Camera: {camera}    {interact}: interact    {place}: place    "
            + $"{KeyName(map, GameActions.Hide)}: hide    {KeyName(map, GameActions.Pause)}: pause";
    }

    private static bool AreArrows(InputActions map) =>
        map.Find(CharacterActions.MoveForward)?.Key(1) == Key.Up && map.Find(CharacterActions.MoveBack)?.Key(1) == Key.Down
        && map.Find(CharacterActions.MoveLeft)?.Key(1) == Key.Left && map.Find(CharacterActions.MoveRight)?.Key(1) == Key.Right;

    /// <summary>The action's first bound key as the settings page names it.</summary>
    public static string KeyName(InputActions map, string name)
    {
        var action = map.Find(name);
        if (action == null) return "-";
        var slot = action.Key(0) != Key.None || action.Key(1) == Key.None ? BindingSlot.FirstKey : BindingSlot.SecondKey;
        return SettingsPage.Describe(action, slot);
    }
}
