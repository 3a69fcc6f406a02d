using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The master bus's limiter on sums of voices, at a 1000 Hz rate so its release is a few hundred frames.</summary>
public sealed class PeakLimiterTests
{
    private const int Rate = 1000;

    /// <summary>Stereo frames of <paramref name="voices"/> sines at full scale summed, each at its own pitch and phase.</summary>
    private static float[] FullScaleSum(int voices, int frames)
    {
        var stereo = new float[frames * 2];
        for (var v = 0; v < voices; v++)
        {
            var hz = 31f + 17f * v;
            for (var f = 0; f < frames; f++)
            {
                var s = MathF.Sin(2f * MathF.PI * hz * f / Rate + v);
                stereo[2 * f] += s;
                stereo[2 * f + 1] += v % 2 == 0 ? s : -s;
            }
        }
        return stereo;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(16)]
    public void ASumOfFullScaleVoicesNeverReachesFullScale(int voices)
    {
        var limiter = new PeakLimiter(Rate);
        var mix = FullScaleSum(voices, 3000);
        // The device hands over buffers of all sizes; the gain carries across them.
        var at = 0;
        foreach (var size in new[] { 2, 64, 1000, 6, 2000, 2928 })
        {
            limiter.Process(mix.AsSpan(at, size));
            at += size;
        }
        Assert.Equal(mix.Length, at);
        Assert.All(mix, s => Assert.InRange(s, -limiter.Ceiling, limiter.Ceiling));
        Assert.True(limiter.Ceiling < 0.9f, $"ceiling {limiter.Ceiling}");
        Assert.True(mix.Max(MathF.Abs) > 0.8f * limiter.Ceiling, "the limiter squashed the mix instead of holding it at the ceiling");
    }

    [Fact]
    public void AQuietMixPassesUnchangedAndSoDoesOneAfterALoudBurstOnceRecovered()
    {
        var limiter = new PeakLimiter(Rate);
        var quiet = new float[2000];
        for (var i = 0; i < quiet.Length; i++) quiet[i] = 0.5f * MathF.Sin(i * 0.37f);
        var copy = (float[])quiet.Clone();
        limiter.Process(copy);
        Assert.Equal(quiet, copy);

        var burst = FullScaleSum(8, 200);
        limiter.Process(burst);
        Assert.True(limiter.Gain < 0.5f, $"gain {limiter.Gain} after the burst");
        // Right after the burst the quiet mix is still held down; ten release times later it is not.
        var held = (float[])quiet.Clone();
        limiter.Process(held.AsSpan(0, 20));
        Assert.True(MathF.Abs(held[1]) < MathF.Abs(quiet[1]));
        limiter.Process(new float[2 * (int)(10 * limiter.ReleaseSeconds * Rate)]);
        copy = (float[])quiet.Clone();
        limiter.Process(copy);
        Assert.Equal(quiet, copy);
    }

    [Fact]
    public void BadSamplesComeOutBounded()
    {
        var limiter = new PeakLimiter(Rate);
        float[] mix = [float.NaN, 0.1f, float.PositiveInfinity, float.NegativeInfinity, 0.2f, -0.2f];
        limiter.Process(mix);
        Assert.Equal([0f, 0.1f, 0f, 0f, 0.2f, -0.2f], mix);
        Assert.All(mix, s => Assert.InRange(s, -limiter.Ceiling, limiter.Ceiling));
    }

    [Theory]
    [InlineData(0, -1f, 0.1f)]
    [InlineData(Rate, 0f, 0.1f)]
    [InlineData(Rate, -1f, 0f)]
    public void RefusesSettingsThatCannotLimit(int rate, float ceilingDb, float release) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PeakLimiter(rate, ceilingDb, release));
}
