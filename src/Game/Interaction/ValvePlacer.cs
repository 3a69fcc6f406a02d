namespace Game.Interaction;

/// <summary>
/// The valve that ends a level: placing it stops the level timer, plays the end animations, shows
/// the valve, starts the gate and, 3 s later, the level-complete sequence.
/// </summary>
public sealed class ValvePlacer : Placer
{
    public const float CompleteTime = 3f;

    /// <summary>The placed valve, shown when it is placed.</summary>
    public SceneObject? valve;

    /// <summary>Disabled until the valve is placed.</summary>
    public Animator? gateAnimation;

    /// <summary>The placer's own volume, switched off once the valve is placed.</summary>
    public BoxCollider? valvePlacerTrigger;

    public Animator[] endGameAnimations = Array.Empty<Animator>();
    public AudioClip? endGameSound;

    public override void OnInteraction()
    {
        base.OnInteraction();
        StartRoutine(PlaceValve());
    }

    /// <summary>Sets "End" on every end animation in order, then plays the end sound.</summary>
    public void EndAnimations()
    {
        foreach (var animator in endGameAnimations)
            if (animator.Exists()) animator.SetBool("End", true);
        PlayClip(endGameSound);
    }

    private IEnumerator<Wait> PlaceValve()
    {
        if (LevelManager.Instance.Exists()) LevelManager.Instance.levelComplete = true;
        EndAnimations();
        if (valvePlacerTrigger.Exists()) valvePlacerTrigger.Enabled = false;
        valve?.SetActive(true);
        if (gateAnimation.Exists()) gateAnimation.Enabled = true;
        yield return Wait.Seconds(CompleteTime);
        LevelComplete(1f);
    }
}
