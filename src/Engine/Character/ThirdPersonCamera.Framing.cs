using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Character;

// The view's framing: on top of FramingPitch the camera tilts its view (never its
// place, nor the turn and tilt the player gives it) by up to MaxFramingShift either
// way, so that the character's head and Focus stay on the screen clear of the
// KeepClear rectangles (a HUD's panels). It takes the least tilt that clears both
// and glides there; when none does, it keeps the head clear alone, and failing that goes back to
// the plain framing.
public sealed partial class ThirdPersonCamera
{
    private const float ShiftStep = 0.5f;
    private Camera? view;

    /// <summary>
    /// A world point the view keeps on the screen clear of <see cref="KeepClear"/> when a tilt within
    /// <see cref="MaxFramingShift"/> can: what the player is to reach next. Null for none. Its owner
    /// sets it each frame before the camera's late update.
    /// </summary>
    public Vector3? Focus { get; set; }

    /// <summary>Screen rectangles, in pixels, that the head and <see cref="Focus"/> are kept out of. Its owner refills it each frame.</summary>
    public List<PixelRect> KeepClear { get; } = new();

    /// <summary>The most degrees the view tilts up or down beyond <see cref="FramingPitch"/> to keep <see cref="KeepClear"/> clear.</summary>
    public float MaxFramingShift = 10f;

    /// <summary>Degrees a second the tilt moves towards the one wanted, so the view glides rather than jumps.</summary>
    public float FramingShiftSpeed = 40f;

    /// <summary>Pixels kept between a framed point and the rectangles and the screen's edges.</summary>
    public float KeepClearMargin = 12f;

    /// <summary>Height above the target of the character's head, which the framing keeps clear.</summary>
    public float HeadHeight = 1.7f;

    /// <summary>Degrees the view is tilted up beyond <see cref="FramingPitch"/> after the last update (negative: down).</summary>
    public float FramingShift { get; private set; }

    /// <summary>The view's rotation for the player's turn and tilt, framed up by <see cref="FramingPitch"/> plus <paramref name="shift"/>.</summary>
    private Quaternion ViewRotation(float shift) => Angles.FromEuler(-(currentPitch - FramingPitch - shift), Yaw, 0f);

    /// <summary>Moves <see cref="FramingShift"/> towards the least tilt that frames the head and the focus clear, seen from <paramref name="eye"/>.</summary>
    private void UpdateFramingShift(Vector3 eye, Vector3 feet, float dt, bool snap)
    {
        var wanted = WantedShift(eye, feet + new Vector3(0f, HeadHeight, 0f));
        if (snap) FramingShift = wanted;
        else if (dt > 0f) FramingShift = MoveTowards(FramingShift, wanted, FramingShiftSpeed * dt);
    }

    private float WantedShift(Vector3 eye, Vector3 head)
    {
        view ??= SceneObject.GetComponent<Camera>();
        var screen = World.Screen;
        if (KeepClear.Count == 0 || view == null || screen.Width <= 0 || screen.Height <= 0) return 0f;
        var plain = ViewRotation(0f);
        var headSeen = new TiltedPoint(head, eye, plain);
        if (Focus is { } focus && LeastClearShift(headSeen, new TiltedPoint(focus, eye, plain), true, out var both)) return both;
        return LeastClearShift(headSeen, default, false, out var headOnly) ? headOnly : 0f;
    }

    /// <summary>The tilt nearest 0 (on the side the view leans to now, when both are as near) at which the head, and the focus when asked, are clear.</summary>
    private bool LeastClearShift(in TiltedPoint head, in TiltedPoint focus, bool withFocus, out float shift)
    {
        var side = FramingShift < 0f ? -1f : 1f;
        var steps = (int)(MathF.Max(MaxFramingShift, 0f) / ShiftStep);
        for (var i = 0; i <= steps; i++)
        {
            for (var s = 0; s < (i == 0 ? 1 : 2); s++)
            {
                shift = (s == 0 ? side : -side) * i * ShiftStep;
                if (Clear(head, shift) && (!withFocus || Clear(focus, shift))) return true;
            }
        }
        shift = 0f;
        return false;
    }

    /// <summary>Whether the point shows on the screen with the view tilted up by <paramref name="shift"/>, inside its edges' margin and outside every rectangle and its margin.</summary>
    private bool Clear(in TiltedPoint point, float shift)
    {
        // Tilting turns the view about its right axis only: the point's angle above the view's
        // forward drops by the tilt, its distance from that axis and its offset along it stay.
        var angle = point.Elevation - shift * Angles.Deg2Rad;
        var depth = point.Reach * MathF.Cos(angle);
        if (depth <= view!.NearClip) return false;
        var screen = World.Screen;
        var tanHalf = MathF.Tan(view.FieldOfView * 0.5f * Angles.Deg2Rad);
        var x = point.Side / (depth * tanHalf * screen.Width / screen.Height);
        var y = MathF.Tan(angle) / tanHalf;
        var at = new Vector2((x + 1f) * 0.5f * screen.Width, (1f - y) * 0.5f * screen.Height);
        var m = KeepClearMargin;
        if (at.X < m || at.Y < m || at.X > screen.Width - m || at.Y > screen.Height - m) return false;
        for (var i = 0; i < KeepClear.Count; i++)
        {
            var r = KeepClear[i];
            if (at.X > r.X - m && at.X < r.Right + m && at.Y > r.Y - m && at.Y < r.Bottom + m) return false;
        }
        return true;
    }

    /// <summary>A point as the untilted view sees it: along its right axis, and in the plane the tilt turns in, its distance and its angle above the forward.</summary>
    private readonly struct TiltedPoint
    {
        public readonly float Side;
        public readonly float Reach;
        public readonly float Elevation;

        public TiltedPoint(Vector3 point, Vector3 eye, Quaternion view)
        {
            var offset = point - eye;
            Side = Vector3.Dot(offset, Vector3.Transform(Angles.Right, view));
            var up = Vector3.Dot(offset, Vector3.Transform(Angles.Up, view));
            var ahead = Vector3.Dot(offset, Vector3.Transform(Angles.Forward, view));
            Reach = MathF.Sqrt(up * up + ahead * ahead);
            Elevation = MathF.Atan2(up, ahead);
        }
    }

    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;
}
