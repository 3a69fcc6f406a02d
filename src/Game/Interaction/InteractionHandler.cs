namespace Game.Interaction;

/// <summary>
/// On the player's interaction range (a trigger volume below the character): wires the interact
/// or place button of the HUD to the interactable whose volume the player enters, and clears it
/// when the player leaves. A button holds the listeners of every object bound to it, and clearing
/// it drops them all.
/// </summary>
public sealed class InteractionHandler : Component, ITriggerReceiver
{
    /// <summary>The animator parameter that makes a bound button pulse.</summary>
    public const string PulseParameter = "Trigger";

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

    public void OnTriggerEntered(Collider other)
    {
        interactable = other.SceneObject.GetComponent<Interactables>();
        if (interactable != null) Bind(interactable);
    }

    public void OnTriggerExited(Collider other)
    {
        interactable = other.SceneObject.GetComponent<Interactables>();
        switch (interactable)
        {
            case DoorManual: UnBindDoorInteraction(); break;
            case Collectables: UnBindCollectorInteraction(); break;
            case Placer: UnBindPlacerInteraction(); break;
        }
    }

    private void Bind(Interactables target)
    {
        var hud = Hud;
        if (hud == null) return;
        if (target is DoorManual door)
        {
            var button = hud.InteractionBtn;
            if (!button.Exists()) return;
            hud.pCurrDoor = door;
            button.OnClick.AddListener(door.OnInteraction);
            button.OnClick.AddListener(hud.DoorStatus);
            if (door.isLocked) return;
            button.Interactable = true;
            Pulse(button, true);
        }
        else if (target is Collectables collectable)
        {
            var button = hud.InteractionBtn;
            if (!button.Exists()) return;
            button.OnClick.AddListener(collectable.OnInteraction);
            button.OnClick.AddListener(unbindCollector!);
            button.Interactable = true;
            Pulse(button, true);
        }
        else if (target is Placer placer && HoldsItem(placer.requiredItemName))
        {
            var button = hud.placerBtn;
            if (!button.Exists()) return;
            button.OnClick.AddListener(placer.OnInteraction);
            button.OnClick.AddListener(unbindPlacer!);
            button.Interactable = true;
            button.SceneObject.SetActive(true);
            Pulse(button, true);
        }
    }

    private void UnBindDoorInteraction()
    {
        var button = Hud?.InteractionBtn;
        if (!button.Exists()) return;
        Pulse(button, false);
        button.OnClick.RemoveAllListeners();
        button.Interactable = false;
    }

    private void UnBindCollectorInteraction()
    {
        var button = Hud?.InteractionBtn;
        if (!button.Exists()) return;
        button.OnClick.RemoveAllListeners();
        button.Interactable = false;
        Pulse(button, false);
    }

    private void UnBindPlacerInteraction()
    {
        var button = Hud?.placerBtn;
        if (!button.Exists()) return;
        button.OnClick.RemoveAllListeners();
        button.Interactable = false;
        button.SceneObject.SetActive(false);
        Pulse(button, false);
    }

    private bool HoldsItem(ItemName item)
    {
        var inventory = myPlayerController.Exists() ? myPlayerController.myInventoryHandler : null;
        return inventory.Exists() && inventory.HasItemInInventory(item);
    }

    private static HUD? Hud
    {
        get
        {
            var game = GameManager.Instance;
            return game.Exists() && game.mhud.Exists() ? game.mhud : null;
        }
    }

    private static void Pulse(Button button, bool on)
    {
        var animator = button.GetComponent<Animator>();
        if (animator != null) animator.SetBool(PulseParameter, on);
    }
}
