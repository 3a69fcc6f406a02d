using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Evaluates every enabled <see cref="Animator"/> in the late phase, after tweens and navigation,
/// in the order they were enabled. Nothing moves on a frame of no scaled time.
/// </summary>
public sealed class AnimatorSystem : WorldSystem
{
    private readonly List<Animator?> animators = new();
    private bool hasHoles;

    public override int Order => 300;

    /// <summary>Animators enabled on active objects.</summary>
    public int Count => animators.Count - Holes();

    internal void Add(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = animators.Count;
        animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        if (animator.SystemSlot < 0) return;
        // Leave a hole: the list may be mid-pass when an animation event disables an animator.
        animators[animator.SystemSlot] = null;
        animator.SystemSlot = -1;
        hasHoles = true;
    }

    protected internal override void LateUpdate()
    {
        var dt = World.Clock.DeltaTime;
        if (dt > 0f)
        {
            var frame = World.Clock.FrameCount;
            var count = animators.Count;
            for (var i = 0; i < count; i++)
            {
                var animator = animators[i];
                if (animator == null) continue;
                try
                {
                    animator.Evaluate(dt, frame);
                }
                catch (Exception e)
                {
                    // One animator whose controller does not fit its object must not stop the others.
                    World.Failures.Report(animator, "animation step", e);
                }
            }
        }
        if (hasHoles) Compact();
    }

    private void Compact()
    {
        hasHoles = false;
        var write = 0;
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            a.SystemSlot = write;
            animators[write++] = a;
        }
        animators.RemoveRange(write, animators.Count - write);
    }

    private int Holes()
    {
        var n = 0;
        foreach (var a in animators) if (a == null) n++;
        return n;
    }
}
