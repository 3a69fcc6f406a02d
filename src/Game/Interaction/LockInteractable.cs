namespace Game.Interaction;

/// <summary>
/// The lock that ends a level: placing the key stops the level timer at once, turns the key, drops
/// the lock (its rigid body, authored kinematic and without gravity, is released at 1.7 s), plays
/// its sound at 1.9 s and starts the level-complete sequence at 2.9 s.
/// </summary>
public sealed class LockInteractable : Placer
{
    public const float DropTime = 1.7f;
    public const float SoundTime = 1.9f;
    public const float CompleteTime = 2.9f;

    /// <summary>The key-turning animation, activated when the key is placed.</summary>
    public SceneObject? AnimKey;

    public AudioClip? audioClip;

    public override void OnInteraction()
    {
        base.OnInteraction();
        StartRoutine(Unlock());
    }

    private IEnumerator<Wait> Unlock()
    {
        // Each wait runs to a time counted from the press, so frame rounding does not add up.
        var start = World.Clock.Time;
        if (LevelManager.Instance.Exists()) LevelManager.Instance.levelComplete = true;
        AnimKey?.SetActive(true);
        yield return Wait.Seconds(DropTime);
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
        }
        yield return Wait.Seconds(Remaining(start, SoundTime));
        PlaySound();
        yield return Wait.Seconds(Remaining(start, CompleteTime));
        LevelComplete(1f);
    }

    private float Remaining(double start, float at) => MathF.Max(0f, at - (float)(World.Clock.Time - start));

    private void PlaySound() => PlayClip(audioClip);
}
