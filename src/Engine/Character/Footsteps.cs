using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Character;

/// <summary>
/// The steps of whoever walks with this object: one <see cref="Clip"/> on <see cref="Source"/>
/// each stride over the ground, however the object is moved (a character's input, a navigation
/// agent), so the rate of steps follows the speed. Above <see cref="RunningAbove"/> the strides are
/// longer and the steps loud; below it they are quiet. Steps fade with the distance from the
/// listener (the main camera, unless <see cref="Listener"/> is set) and stop at
/// <see cref="SilentBeyond"/>. Counts strides on scaled time, so a frozen game takes no steps.
/// </summary>
public sealed class Footsteps : Component
{
    public AudioClip? Clip;

    /// <summary>The source the steps play on as one-shots; when unset, the one on this object.</summary>
    public AudioSource? Source;

    /// <summary>Metres per step at a walk, and at a run.</summary>
    public float WalkStride = 0.7f;
    public float RunStride = 1.1f;

    /// <summary>Ground speed in metres per second over which a step is a running one.</summary>
    public float RunningAbove = 2.25f;

    /// <summary>Ground speed under which the object is standing, turning or shuffling: no steps.</summary>
    public float StandingBelow = 0.3f;

    /// <summary>How loud a walking and a running step are, 0 to 1, before the distance.</summary>
    public float WalkVolume = 0.35f;
    public float RunVolume = 1f;

    /// <summary>Where the steps are heard from; when unset, the main camera.</summary>
    public Transform? Listener;

    /// <summary>Metres from the listener within which steps sound at their full volume, and beyond which they are not heard.</summary>
    public float FullVolumeWithin = 8f;
    public float SilentBeyond = 20f;

    // Farther than this in one frame is a placement (a spawn, a teleport), not a stride.
    private const float JumpDistance = 2f;

    private Vector3 lastPosition;
    private bool placed;
    private float sinceStep;

    /// <summary>Steps taken since the component started.</summary>
    public int Steps { get; private set; }

    /// <summary>Whether the last step was a running one.</summary>
    public bool LastStepRunning { get; private set; }

    /// <summary>Ground speed over the last frame, metres per second.</summary>
    public float Speed { get; private set; }

    protected internal override void OnEnabled() => placed = false;

    protected internal override void OnUpdate()
    {
        var dt = World.Clock.DeltaTime;
        var position = Transform.Position;
        if (!placed || dt <= 0f)
        {
            if (!placed) sinceStep = 0.5f * WalkStride;
            placed = true;
            lastPosition = position;
            return;
        }
        var moved = position - lastPosition;
        lastPosition = position;
        var ground = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
        Speed = ground / dt;
        if (ground > JumpDistance || Speed < StandingBelow)
        {
            // Setting off again, the first foot comes down after half a stride.
            sinceStep = MathF.Min(sinceStep, 0.5f * WalkStride);
            return;
        }
        var running = Speed > RunningAbove;
        sinceStep += ground;
        if (sinceStep < (running ? RunStride : WalkStride)) return;
        sinceStep = 0f;
        Step(running);
    }

    private void Step(bool running)
    {
        Steps++;
        LastStepRunning = running;
        var source = Source.Exists() ? Source : Source = GetComponent<AudioSource>();
        if (Clip == null || !source.Exists() || !source.IsActiveAndEnabled) return;
        var volume = (running ? RunVolume : WalkVolume) * Falloff();
        if (volume > 0f) source.PlayOneShot(Clip, volume);
    }

    /// <summary>1 within <see cref="FullVolumeWithin"/> of the listener, falling evenly to 0 at <see cref="SilentBeyond"/>; 1 with no listener.</summary>
    private float Falloff()
    {
        var listener = Listener.Exists() ? Listener : Camera.MainOf(World)?.Transform;
        if (!listener.Exists()) return 1f;
        var distance = Vector3.Distance(listener.Position, Transform.Position);
        if (distance <= FullVolumeWithin) return 1f;
        if (distance >= SilentBeyond) return 0f;
        return 1f - (distance - FullVolumeWithin) / (SilentBeyond - FullVolumeWithin);
    }
}
