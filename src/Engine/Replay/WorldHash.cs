using System.Globalization;
using Engine.Core;

namespace Engine.Replay;

/// <summary>Where a run began: the scene it plays in and the clock as that scene came up.</summary>
public readonly record struct RunStart(Scenes.Scene Scene, double Time, long Frame)
{
    /// <summary>The run that begins with the world's next frame, in its active scene.</summary>
    public static RunStart Of(World world) => new(world.Scenes.Active, world.Clock.Time, world.Clock.FrameCount);
}

/// <summary>
/// A fingerprint of a world's state, for telling whether two runs went the same way: every live
/// object's name, active flag and local transform in creation order, the random generator's seed
/// and draws, the clock's time and frame, and any values the game adds (its level clock). Two runs
/// from the same seed and inputs give the same hash; one different bit anywhere gives another.
/// </summary>
public static class WorldHash
{
    private const ulong Offset = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    public static ulong Of(World world, params double[] extra) => Of(world, null, 0.0, 0, extra);

    /// <summary>
    /// The hash of a run since <paramref name="start"/>: only the objects of the scene it started
    /// in, and the clock's time and frames counted from there, so a level played after the menus
    /// hashes as the same level played straight from a launch does.
    /// </summary>
    public static ulong Of(World world, RunStart start, params double[] extra) => Of(world, start.Scene, start.Time, start.Frame, extra);

    /// <summary>The run hash as 16 hexadecimal digits.</summary>
    public static string Text(World world, RunStart start, params double[] extra) => Of(world, start, extra).ToString("x16", CultureInfo.InvariantCulture);

    private static ulong Of(World world, Scenes.Scene? scene, double startTime, long startFrame, double[] extra)
    {
        var h = Offset;
        foreach (var o in world.Objects.All)
        {
            if (o.IsDestroyed || (scene != null && o.Scene != scene)) continue;
            foreach (var c in o.Name) h = Mix(h, c);
            h = Mix(h, o.ActiveSelf ? 1UL : 0UL);
            var t = o.Transform;
            h = Mix(h, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
            h = Mix(h, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z);
            h = Mix(h, t.LocalRotation.W, t.LocalScale.X, t.LocalScale.Y);
            h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(t.LocalScale.Z));
        }
        h = Mix(h, (ulong)(uint)world.Random.Seed);
        h = Mix(h, (ulong)world.Random.Draws);
        h = Mix(h, BitConverter.DoubleToUInt64Bits(world.Clock.Time - startTime));
        h = Mix(h, (ulong)(world.Clock.FrameCount - startFrame));
        foreach (var value in extra) h = Mix(h, BitConverter.DoubleToUInt64Bits(value));
        return h;
    }

    /// <summary>The hash as 16 hexadecimal digits, as <c>--autoplay</c> prints it.</summary>
    public static string Text(World world, params double[] extra) => Of(world, extra).ToString("x16", CultureInfo.InvariantCulture);

    private static ulong Mix(ulong h, float a, float b, float c) =>
        Mix(Mix(Mix(h, BitConverter.SingleToUInt32Bits(a)), BitConverter.SingleToUInt32Bits(b)), BitConverter.SingleToUInt32Bits(c));

    private static ulong Mix(ulong h, ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= value & 0xFF;
            h *= Prime;
            value >>= 8;
        }
        return h;
    }
}
