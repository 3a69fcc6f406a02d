namespace Game.Interaction;

/// <summary>Something the player acts on through a HUD button.</summary>
public interface iInteractable
{
    void OnInteraction();
}
