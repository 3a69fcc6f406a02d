using System.Numerics;
using Engine.Collections;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>What a tween drives. An object runs at most one tween of each kind.</summary>
public enum TweenKind
{
    Move,
    Rotate,
    Scale,
}

/// <summary>
/// Runs every tween of a world in the late phase (before navigation and animators), in scaled
/// time: a time scale of 0 freezes them. A tween begun during a frame takes its first step on the
/// next frame, so its time counts from the moment it was asked for. Tweens on an object that is
/// inactive in the hierarchy wait; those on a destroyed object are dropped. Reach it through
/// <see cref="Tween"/>.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    private readonly PooledRecordList<TweenRecord> running = new();

    public override int Order => 100;

    /// <summary>Tweens started and not yet finished or stopped.</summary>
    public int RunningCount => running.AliveCount;

    /// <summary>Starts a tween of <paramref name="kind"/>, replacing the one of that kind running on <paramref name="target"/>.</summary>
    public void Start(SceneObject target, TweenKind kind, bool relative, in TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) throw new InvalidOperationException($"Cannot tween '{target.Name}': it is destroyed.");
        var key = kind switch
        {
            TweenKind.Move => "position",
            TweenKind.Rotate => "rotation",
            _ => "scale",
        };
        var axes = args.Axes;
        var hasVector = args.TryGetVector(key, relative, out var vector);
        if (!hasVector && axes == AxisMask.None)
        {
            var form = (kind, relative) switch
            {
                (TweenKind.Move, false) => "MoveTo",
                (TweenKind.Move, true) => "MoveBy",
                (TweenKind.Rotate, false) => "RotateTo",
                (TweenKind.Rotate, true) => "RotateBy",
                _ => relative ? "ScaleBy" : "ScaleTo",
            };
            var needs = relative ? $"'{key}' or 'amount'" : $"'{key}'";
            throw new ArgumentException($"{form} of '{target.Name}' needs {needs} or one of 'x', 'y', 'z'.", nameof(args));
        }

        Stop(target, kind);
        var r = running.Add();
        r.Target = target;
        r.Kind = kind;
        r.Relative = relative;
        // A By tween given only some axes moves those by the amounts and the others by nothing.
        r.Goal = relative ? args.ApplyAxes(hasVector ? vector : Vector3.Zero) : args.ApplyAxes(vector);
        r.Axes = hasVector ? AxisMask.All : axes;
        r.IsLocal = args.IsLocal;
        r.Ease = args.Ease;
        r.Duration = args.Time;
        r.DelayLeft = args.Delay;
        r.Elapsed = 0f;
        r.Begun = false;
        r.OnComplete = args.OnComplete;
        r.StartFrame = World.Clock.FrameCount;
    }

    /// <summary>Stops every running tween of the world where it stands; no completion callbacks run.</summary>
    public void StopAll()
    {
        running.KillAll();
    }

    /// <summary>Stops the tweens running on <paramref name="target"/>.</summary>
    public void Stop(SceneObject target)
    {
        foreach (var r in running)
            if (r.Alive && r.Target == target) Kill(r);
    }

    public void Stop(SceneObject target, TweenKind kind)
    {
        foreach (var r in running)
            if (r.Alive && r.Target == target && r.Kind == kind) Kill(r);
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var r in running)
            if (r.Alive && r.Target == target) return true;
        return false;
    }

    protected internal override void LateUpdate()
    {
        var dt = World.Clock.DeltaTime;
        var frame = World.Clock.FrameCount;
        // Tweens started by completion callbacks join the list behind this count and wait for the next frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.Alive) continue;
            var target = r.Target!;
            if (target.IsDestroyed)
            {
                Kill(r);
                continue;
            }
            if (dt <= 0f || r.StartFrame == frame || !target.ActiveInHierarchy) continue;
            Step(r, dt);
        }
        running.Compact();
    }

    private void Step(TweenRecord r, float dt)
    {
        if (!r.Begun)
        {
            if (r.DelayLeft > dt)
            {
                r.DelayLeft -= dt;
                return;
            }
            // The delay's leftover already counts as tween time.
            dt -= r.DelayLeft;
            r.DelayLeft = 0f;
            Begin(r);
        }
        r.Elapsed += dt;
        // Within a microsecond of the end counts as the end, so sums of frame steps land on the target.
        var done = r.Elapsed >= r.Duration - 1e-6f;
        if (done)
        {
            Apply(r, r.End);
            Kill(r);
            r.OnComplete?.Invoke();
            return;
        }
        var e = Easing.Evaluate(r.Ease, r.Elapsed / r.Duration);
        Apply(r, r.From + (r.To - r.From) * e);
    }

    private static void Begin(TweenRecord r)
    {
        r.Begun = true;
        var t = r.Target!.Transform;
        var from = r.Kind switch
        {
            TweenKind.Move => r.IsLocal ? t.LocalPosition : t.Position,
            TweenKind.Rotate => r.IsLocal ? t.LocalEulerAngles : t.EulerAngles,
            _ => t.LocalScale,
        };
        r.From = from;
        if (r.Relative)
        {
            r.To = from + r.Goal;
            r.End = r.To;
        }
        else if (r.Kind == TweenKind.Rotate)
        {
            // Each axis turns the short way round; the last step lands on the angles as given.
            r.To = from + new Vector3(
                Angles.DeltaAngle(from.X, r.Goal.X),
                Angles.DeltaAngle(from.Y, r.Goal.Y),
                Angles.DeltaAngle(from.Z, r.Goal.Z));
            r.End = r.Goal;
        }
        else
        {
            r.To = r.Goal;
            r.End = r.Goal;
        }
        if (r.Axes != AxisMask.All)
        {
            r.To = Mask(r.Axes, r.To, from);
            r.End = Mask(r.Axes, r.End, from);
        }
    }

    private static void Apply(TweenRecord r, Vector3 value)
    {
        var t = r.Target!.Transform;
        switch (r.Kind)
        {
            case TweenKind.Move:
                if (r.IsLocal) t.LocalPosition = Mask(r.Axes, value, t.LocalPosition);
                else t.Position = Mask(r.Axes, value, t.Position);
                break;
            case TweenKind.Rotate:
                // Only a one-axis turn reads the current angles back, so a full turn never round-trips through Euler.
                if (r.IsLocal) t.LocalEulerAngles = r.Axes == AxisMask.All ? value : Mask(r.Axes, value, t.LocalEulerAngles);
                else t.EulerAngles = r.Axes == AxisMask.All ? value : Mask(r.Axes, value, t.EulerAngles);
                break;
            default:
                t.LocalScale = Mask(r.Axes, value, t.LocalScale);
                break;
        }
    }

    private static Vector3 Mask(AxisMask axes, Vector3 driven, Vector3 current) => axes == AxisMask.All
        ? driven
        : new Vector3(
            (axes & AxisMask.X) != 0 ? driven.X : current.X,
            (axes & AxisMask.Y) != 0 ? driven.Y : current.Y,
            (axes & AxisMask.Z) != 0 ? driven.Z : current.Z);

    private void Kill(TweenRecord r) => running.Kill(r);

    private sealed class TweenRecord : PooledRecord
    {
        public SceneObject? Target;
        public TweenKind Kind;
        public bool Relative;
        public Vector3 Goal;
        public AxisMask Axes;
        public bool IsLocal;
        public EaseType Ease;
        public float Duration;
        public float DelayLeft;
        public float Elapsed;
        public bool Begun;
        public Vector3 From;
        public Vector3 To;
        public Vector3 End;
        public Action? OnComplete;
        public long StartFrame;

        protected internal override void Clear()
        {
            Target = null;
            OnComplete = null;
        }
    }
}
