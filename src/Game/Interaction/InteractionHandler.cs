namespace Game.Interaction;

/// <summary>
/// On the player's interaction range (a trigger volume below the character): offers the HUD's
/// interact and place buttons to the interactable whose volume the player enters, which binds
/// itself as its kind does (<see cref="Interactables.BindTo"/>), and has it take them back when
/// the player leaves. A button holds the listeners of every object bound to it, and clearing it
/// drops them all.
/// </summary>
public sealed class InteractionHandler : Component, ITriggerReceiver
{
    /// <summary>The animator parameter that makes a bound button pulse.</summary>
    public const string PulseParameter = "Trigger";

    /// <summary>The HUD whose buttons the interactables bind to.</summary>
    public HUD? hud;

    private PlayerController? myPlayerController;
    private Interactables? interactable;
    private Action? unbindCollector;
    private Action? unbindPlacer;

    protected override void OnCreate()
    {
        unbindCollector = UnBindCollectorInteraction;
        unbindPlacer = UnBindPlacerInteraction;
    }

    protected override void OnStart() => myPlayerController = GetComponentInParent<PlayerController>();

    /// <summary>The button for doors and pick-ups, when the HUD has one.</summary>
    public Button? InteractButton => hud.Exists() && hud.InteractionBtn.Exists() ? hud.InteractionBtn : null;

    /// <summary>The button for placing an item, when the HUD has one.</summary>
    public Button? PlaceButton => hud.Exists() && hud.placerBtn.Exists() ? hud.placerBtn : null;

    /// <summary>The listener that clears the interact button after a pick-up's press.</summary>
    public Action ClearAfterPickUp => unbindCollector!;

    /// <summary>The listener that clears and hides the place button after a placing press.</summary>
    public Action ClearAfterPlacing => unbindPlacer!;

    public void OnTriggerEntered(Collider other)
    {
        interactable = other.SceneObject.GetComponent<Interactables>();
        if (interactable != null && hud.Exists()) interactable.BindTo(this);
    }

    public void OnTriggerExited(Collider other)
    {
        interactable = other.SceneObject.GetComponent<Interactables>();
        if (interactable != null && hud.Exists()) interactable.UnbindFrom(this);
    }

    /// <summary>
    /// Adds <paramref name="press"/>, then <paramref name="after"/> when given, to the button's
    /// listeners; a <paramref name="pressable"/> button is made pressable, shown and set pulsing.
    /// </summary>
    public void Offer(Button button, Action press, Action? after, bool pressable)
    {
        button.OnClick.AddListener(press);
        if (after != null) button.OnClick.AddListener(after);
        if (!pressable) return;
        button.Interactable = true;
        button.SceneObject.SetActive(true);
        Pulse(button, true);
    }

    /// <summary>Whether the player holds <paramref name="item"/> at this moment.</summary>
    public bool HoldsItem(ItemName item)
    {
        var inventory = myPlayerController.Exists() ? myPlayerController.myInventoryHandler : null;
        return inventory.Exists() && inventory.HasItemInInventory(item);
    }

    /// <summary>Clears the interact button: no listeners, not pressable, not pulsing.</summary>
    public void UnBindDoorInteraction() => UnBindCollectorInteraction();

    /// <summary>Clears the interact button: no listeners, not pressable, not pulsing.</summary>
    public void UnBindCollectorInteraction()
    {
        var button = InteractButton;
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.Interactable = false;
        Pulse(button, false);
    }

    /// <summary>Clears the place button and hides it.</summary>
    public void UnBindPlacerInteraction()
    {
        var button = PlaceButton;
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.Interactable = false;
        button.SceneObject.SetActive(false);
        Pulse(button, false);
    }

    private static void Pulse(Button button, bool on)
    {
        var animator = button.GetComponent<Animator>();
        if (animator != null) animator.SetBool(PulseParameter, on);
    }
}
