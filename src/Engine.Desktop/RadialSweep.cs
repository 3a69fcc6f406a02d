using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The geometry of a radial fill: a sweep round the centre of a rectangle, starting from the
/// middle of one side (origin 0 top, 1 right, 2 bottom, 3 left), measured as an angle swept in
/// radians. Points are offsets from the centre in screen orientation (y down).
/// </summary>
internal static class RadialSweep
{
    /// <summary>
    /// Writes the swept angles at which the outline must be cut (the start, each corner passed,
    /// the end) into <paramref name="cuts"/> in increasing order and returns how many there are;
    /// <paramref name="cuts"/> needs room for six.
    /// </summary>
    public static int Cuts(float width, float height, int origin, bool clockwise, float total, Span<float> cuts)
    {
        total = Math.Clamp(total, 0f, MathF.Tau);
        var count = 0;
        cuts[count++] = 0f;
        var start = Start(origin);
        var corner = MathF.Atan2(width, height);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        foreach (var angle in corners)
        {
            var t = clockwise ? angle - start : start - angle;
            t -= MathF.Floor(t / MathF.Tau) * MathF.Tau;
            if (t <= 0f || t >= total) continue;
            var at = count++;
            while (at > 1 && cuts[at - 1] > t)
            {
                cuts[at] = cuts[at - 1];
                at--;
            }
            cuts[at] = t;
        }
        cuts[count++] = total;
        return count;
    }

    /// <summary>The point of the rectangle's outline reached after sweeping <paramref name="swept"/> radians.</summary>
    public static Vector2 Edge(float width, float height, int origin, bool clockwise, float swept)
    {
        var angle = Start(origin) + (clockwise ? swept : -swept);
        var (sin, cos) = MathF.SinCos(angle);
        var direction = new Vector2(sin, -cos);
        var reachX = MathF.Abs(direction.X) > 1e-6f ? width * 0.5f / MathF.Abs(direction.X) : float.MaxValue;
        var reachY = MathF.Abs(direction.Y) > 1e-6f ? height * 0.5f / MathF.Abs(direction.Y) : float.MaxValue;
        return direction * MathF.Min(reachX, reachY);
    }

    private static float Start(int origin) => (((origin % 4) + 4) % 4) * MathF.PI * 0.5f;
}
