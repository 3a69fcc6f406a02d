/*
 * Checks the geometry of a radial fill on its own: the point where a sweep meets the rectangle's
 * outline, and the angles at which that outline must be cut. The cuts test feeds each inner angle
 * from Cuts back into Edge, so the two methods have to agree on origin, direction and angle.
 */
using System.Numerics;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The outline a radial fill sweeps over a rectangle, in screen orientation (y down).</summary>
public sealed class RadialSweepTests
{
    private const float Quarter = MathF.PI / 2f;

    [Theory]
    // origin, clockwise, swept, expected end point as a fraction of the half size
    [InlineData(0, true, Quarter, 1f, 0f)]
    [InlineData(0, false, Quarter, -1f, 0f)]
    [InlineData(1, true, Quarter, 0f, 1f)]
    [InlineData(2, true, 0f, 0f, 1f)]
    [InlineData(3, false, Quarter, 0f, 1f)]
    [InlineData(0, true, MathF.PI, 0f, 1f)]
    public void EndsOnTheSideTheSweepReaches(int origin, bool clockwise, float swept, float x, float y)
    {
        // Points are relative to the centre of the 40 by 20 rectangle, hence the half sizes 20 and
        // 10. Origins 0 to 3 start at top, right, bottom and left: origin 1 swept a quarter
        // clockwise ends at the bottom, (0, 10).
        var end = RadialSweep.Edge(40f, 20f, origin, clockwise, swept);
        Assert.Equal(x * 20f, end.X, 3);
        Assert.Equal(y * 10f, end.Y, 3);
    }

    [Fact]
    public void PointsLieOnTheOutlineNotOnACircle()
    {
        for (var swept = 0f; swept < MathF.Tau; swept += 0.1f)
        {
            var p = RadialSweep.Edge(40f, 20f, 0, true, swept);
            var onSide = MathF.Abs(MathF.Abs(p.X) - 20f) < 1e-3f || MathF.Abs(MathF.Abs(p.Y) - 10f) < 1e-3f;
            Assert.True(onSide && MathF.Abs(p.X) <= 20.001f && MathF.Abs(p.Y) <= 10.001f, $"{p} at {swept}");
        }
    }

    [Theory]
    // amount of a full turn, origin, clockwise, corners passed
    [InlineData(0.1f, 0, true, 0)]
    [InlineData(0.2f, 0, true, 1)]
    [InlineData(0.6f, 0, true, 2)]
    [InlineData(1f, 0, true, 4)]
    [InlineData(0.2f, 0, false, 1)]
    [InlineData(0.05f, 1, true, 0)]
    [InlineData(0.4f, 3, false, 2)]
    public void CutsAtEachCornerPassedInOrder(float amount, int origin, bool clockwise, int corners)
    {
        // Six is the most a full turn needs: the start, four corners and the end.
        Span<float> cuts = stackalloc float[6];
        var count = RadialSweep.Cuts(30f, 30f, origin, clockwise, amount * MathF.Tau, cuts);
        Assert.Equal(corners + 2, count);
        Assert.Equal(0f, cuts[0]);
        Assert.Equal(amount * MathF.Tau, cuts[count - 1], 4);
        for (var i = 1; i < count; i++) Assert.True(cuts[i] > cuts[i - 1], $"cut {i} at {cuts[i]} after {cuts[i - 1]}");
        // Every inner cut is a corner of the square.
        for (var i = 1; i < count - 1; i++)
        {
            var corner = RadialSweep.Edge(30f, 30f, origin, clockwise, cuts[i]);
            // Abs folds the four corners onto (15, 15), so one comparison serves them all.
            Assert.Equal(new Vector2(15f), Vector2.Abs(corner), new Vector2Comparer(1e-3f));
        }
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, so it is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
