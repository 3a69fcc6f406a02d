using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>How finely round shapes are cut, from their size on screen.</summary>
public sealed class RoundDetailTests
{
    [Theory]
    // radius on screen in pixels, level drawn last frame (-1: none), level chosen
    [InlineData(500f, -1, 0)]
    [InlineData(26f, -1, 0)]
    [InlineData(25.9f, -1, 1)]
    [InlineData(14.6f, -1, 1)]
    [InlineData(14.5f, -1, 2)]
    [InlineData(3.7f, -1, 2)]
    [InlineData(3.6f, -1, 3)]
    [InlineData(0f, -1, 3)]
    [InlineData(float.PositiveInfinity, -1, 0)]
    [InlineData(float.NaN, -1, 3)]
    // Growing takes the finer level at once; shrinking keeps the finer one down to 80 % of its threshold.
    [InlineData(30f, 2, 0)]
    [InlineData(21f, 0, 0)]
    [InlineData(20.7f, 0, 1)]
    [InlineData(12f, 1, 1)]
    [InlineData(11.6f, 1, 2)]
    [InlineData(3f, 2, 2)]
    [InlineData(2.9f, 2, 3)]
    [InlineData(8f, 0, 2)]
    [InlineData(100f, 3, 0)]
    public void TheLevelFollowsTheRadiusOnScreen(float pixels, int previous, int level) =>
        Assert.Equal(level, RoundDetail.Choose(pixels, previous));

    [Fact]
    public void NoOutlineStraysHalfAPixelFromTheCircleUnlessItIsTheFinest()
    {
        // Shrinking and growing again, as a character walking away and back.
        var previous = -1;
        for (var step = -600; step <= 600; step++)
        {
            var pixels = 0.1f * MathF.Pow(1.01f, 600 - Math.Abs(step));
            var level = RoundDetail.Choose(pixels, previous);
            var slices = RoundDetail.Cuts[level].Slices;
            if (level > 0) Assert.True(pixels * (1f - MathF.Cos(MathF.PI / slices)) < 0.5f, $"{pixels:F1} px at level {level}");
            previous = level;
        }
    }

    [Fact]
    public void AShapeHoveringAtAThresholdKeepsItsMesh()
    {
        foreach (var threshold in new[] { 26f, 14.6f, 3.7f })
        {
            var previous = RoundDetail.Choose(threshold * 1.05f, -1);
            var changes = 0;
            // Bobbing 5 % either side of the threshold, frame after frame.
            for (var frame = 0; frame < 200; frame++)
            {
                var level = RoundDetail.Choose(threshold * (1f + 0.05f * MathF.Sin(frame * 0.7f)), previous);
                if (level != previous) changes++;
                previous = level;
            }
            Assert.True(changes <= 1, $"{changes} changes of mesh round {threshold} px");
        }
    }

    [Theory]
    // radius, distance to its centre, pixels per unit tangent, radius on screen
    [InlineData(1f, 10f, 600f, 60.3f)]
    [InlineData(0.1f, 5f, 700f, 14.0f)]
    [InlineData(0.5f, 0.5f, 700f, float.PositiveInfinity)]
    [InlineData(0.5f, 0.2f, 700f, float.PositiveInfinity)]
    public void ABallsRadiusOnScreenIsTheTangentOfItsAngularRadius(float radius, float distance, float pixelsPerTangent, float pixels) =>
        Assert.Equal(pixels, RoundDetail.ScreenRadius(radius, distance, pixelsPerTangent), 1);
}
