using System.Numerics;
using Engine.Core;
using Engine.Events;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Cutscenes;

/// <summary>
/// Plays timed tracks (object activation, camera moves, signals) from the start each time its
/// object becomes active, in scaled time, in the late phase of each frame; a time scale of 0
/// freezes it. Playback begins at once with the state at time 0 (signals at 0 fire then) and its
/// first step is on the next frame. At the end it applies the final state, runs
/// <see cref="Finished"/> and then <see cref="Stopped"/>; stopping early (by <see cref="Stop"/> or
/// by deactivation) runs only <see cref="Stopped"/>. The tracks are read when playback begins.
/// </summary>
public sealed class CutscenePlayer : Component
{
    /// <summary>Seconds; 0 or less means up to the end of the last clip, key or signal.</summary>
    public float Duration;
    public bool PlayOnActivate = true;
    public List<ActivationClip> Activations = new();
    public List<CameraMove> CameraMoves = new();
    public List<CutsceneSignal> Signals = new();
    public DesignerEvent Finished = new();
    public DesignerEvent Stopped = new();

    private readonly List<bool> activeBefore = new();
    private readonly List<int> firstClipOfTarget = new();
    private readonly List<Transform> cameraTargets = new();
    private readonly List<(Vector3 Position, Quaternion Rotation)> cameraBefore = new();
    private readonly List<Quaternion[]> cameraRotations = new();
    private readonly List<int> signalOrder = new();
    private float length;
    private int nextSignal;
    private long startFrame;
    private int plays;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds of playback so far.</summary>
    public float Time { get; private set; }

    /// <summary>The playing length: <see cref="Duration"/>, or the end of the last track item when that is not set.</summary>
    public float Length => IsPlaying ? length : ComputeLength();

    /// <summary>Starts from the beginning, stopping a playback already running.</summary>
    public void Play()
    {
        if (IsPlaying) Stop();
        Prepare();
        IsPlaying = true;
        Time = 0f;
        nextSignal = 0;
        startFrame = World.Clock.FrameCount;
        plays++;
        Evaluate(0f, atEnd: false);
        if (IsPlaying && length <= 0f) Finish();
    }

    /// <summary>Ends playback where it is: restores what asks for it and runs <see cref="Stopped"/>.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        ApplyAfter();
        Stopped.Invoke();
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnLateUpdate()
    {
        if (!IsPlaying || World.Clock.FrameCount == startFrame) return;
        var dt = World.Clock.DeltaTime;
        if (!(dt > 0f)) return;
        var t = Time + dt;
        if (t < length - 1e-6f)
        {
            Evaluate(t, atEnd: false);
            return;
        }
        Finish();
    }

    private void Finish()
    {
        var play = plays;
        Evaluate(length, atEnd: true);
        // A signal may have stopped or restarted playback.
        if (!IsPlaying || plays != play) return;
        IsPlaying = false;
        ApplyAfter();
        Finished.Invoke();
        Stopped.Invoke();
    }

    private void Evaluate(float t, bool atEnd)
    {
        Time = t;
        for (var i = 0; i < Activations.Count; i++)
        {
            if (firstClipOfTarget[i] != i) continue;
            var target = Activations[i].Target!;
            if (!target.Exists()) continue;
            var active = false;
            for (var j = i; j < Activations.Count && !active; j++)
                active = firstClipOfTarget[j] == i && Covers(Activations[j], t, atEnd);
            target.SetActive(active);
        }

        for (var i = 0; i < CameraMoves.Count; i++) Pose(i, t);

        var play = plays;
        while (nextSignal < signalOrder.Count)
        {
            var signal = Signals[signalOrder[nextSignal]];
            if (signal.Time > t) break;
            nextSignal++;
            signal.Event.Invoke();
            if (!IsPlaying || plays != play) return;
        }
    }

    private static bool Covers(ActivationClip clip, float t, bool atEnd) =>
        clip.Start <= t && (t < clip.End || (atEnd && t <= clip.End));

    private void Pose(int move, float t)
    {
        var keys = CameraMoves[move].Keys;
        var target = cameraTargets[move];
        if (keys.Count == 0 || t < keys[0].Time || !target.Exists()) return;
        var rotations = cameraRotations[move];
        var i = 0;
        while (i + 1 < keys.Count && keys[i + 1].Time <= t) i++;
        if (i + 1 >= keys.Count)
        {
            target.SetPositionAndRotation(keys[i].Position, rotations[i]);
            return;
        }
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        var f = span > 0f ? (t - a.Time) / span : 1f;
        target.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, f), Quaternion.Slerp(rotations[i], rotations[i + 1], f));
    }

    private void ApplyAfter()
    {
        for (var i = 0; i < Activations.Count; i++)
        {
            if (firstClipOfTarget[i] != i) continue;
            var clip = Activations[i];
            if (clip.RestoreAfter && clip.Target.Exists()) clip.Target.SetActive(activeBefore[i]);
        }
        for (var i = 0; i < CameraMoves.Count; i++)
        {
            if (!CameraMoves[i].RestoreAfter || !cameraTargets[i].Exists()) continue;
            var (position, rotation) = cameraBefore[i];
            cameraTargets[i].SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>Checks the tracks and takes what playback needs from them: targets, their state before, signal order.</summary>
    private void Prepare()
    {
        length = ComputeLength();
        activeBefore.Clear();
        firstClipOfTarget.Clear();
        for (var i = 0; i < Activations.Count; i++)
        {
            var clip = Activations[i];
            var target = clip.Target ?? throw Problem($"activation clip {i} has no object");
            if (!(clip.End >= clip.Start)) throw Problem($"activation clip {i} of '{target.Name}' ends ({clip.End} s) before it starts ({clip.Start} s)");
            if (Transform.IsChildOf(target.Transform)) throw Problem($"activation clip {i} switches '{target.Name}', which holds the cut-scene itself");
            var first = i;
            for (var j = 0; j < i; j++)
                if (Activations[j].Target == target) { first = j; break; }
            firstClipOfTarget.Add(first);
            activeBefore.Add(target.ActiveSelf);
        }

        cameraTargets.Clear();
        cameraBefore.Clear();
        cameraRotations.Clear();
        for (var i = 0; i < CameraMoves.Count; i++)
        {
            var move = CameraMoves[i];
            var target = move.Target ?? Camera.MainOf(World)?.Transform
                ?? throw Problem($"camera move {i} names no object and there is no main camera");
            var rotations = new Quaternion[move.Keys.Count];
            for (var k = 0; k < move.Keys.Count; k++)
            {
                if (k > 0 && !(move.Keys[k].Time >= move.Keys[k - 1].Time))
                    throw Problem($"camera move {i}: key {k} at {move.Keys[k].Time} s comes before the key ahead of it");
                rotations[k] = Angles.FromEuler(move.Keys[k].Rotation);
            }
            cameraTargets.Add(target);
            cameraBefore.Add((target.Position, target.Rotation));
            cameraRotations.Add(rotations);
        }

        signalOrder.Clear();
        for (var i = 0; i < Signals.Count; i++)
        {
            // Stable by time, so signals at the same time keep their written order.
            var at = signalOrder.Count;
            while (at > 0 && Signals[signalOrder[at - 1]].Time > Signals[i].Time) at--;
            signalOrder.Insert(at, i);
        }
    }

    private float ComputeLength()
    {
        if (Duration > 0f) return Duration;
        var last = 0f;
        foreach (var clip in Activations) last = MathF.Max(last, clip.End);
        foreach (var move in CameraMoves)
            foreach (var key in move.Keys) last = MathF.Max(last, key.Time);
        foreach (var s in Signals) last = MathF.Max(last, s.Time);
        return last;
    }

    private InvalidOperationException Problem(string what) => new($"Cut-scene on '{SceneObject.Name}': {what}.");
}
