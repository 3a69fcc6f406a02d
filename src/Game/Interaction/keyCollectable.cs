namespace Game.Interaction;

/// <summary>A collectable key whose child collider becomes a trigger volume once it is picked up.</summary>
public sealed class keyCollectable : Collectables
{
    public BoxCollider? colliderInChild;

    public override void OnInteraction()
    {
        base.OnInteraction();
        if (colliderInChild.Exists()) colliderInChild.IsTrigger = true;
    }
}
