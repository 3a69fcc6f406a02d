namespace Engine.Desktop;

/// <summary>
/// How finely a round shape (sphere, capsule, cylinder) is cut into triangles, chosen from its
/// radius on screen: an eye a few pixels wide gets a handful of faces, a head filling the view the
/// full mesh. Each level is used down to the radius at which its outline strays less than half a
/// pixel from a true circle, so a change of level moves no edge by a whole pixel; a shape that has
/// been drawn finer keeps that detail until it is clearly smaller, so one hovering at a threshold
/// does not flick between two meshes. Level 0 is the finest.
/// </summary>
internal static class RoundDetail
{
    /// <summary>Bands from pole to pole and faces round, per level; rings are even so a capsule has an equator to cut at.</summary>
    public static ReadOnlySpan<(int Rings, int Slices)> Cuts => cuts;

    private static readonly (int Rings, int Slices)[] cuts = [(16, 24), (10, 16), (8, 12), (4, 6)];

    public static int Levels => Cuts.Length;

    /// <summary>The level the sun's depth pass draws every round shape at, and anything coarser as it is.</summary>
    public const int Shadow = 2;

    /// <summary>
    /// The smallest radius on screen, in pixels, each level is chosen at: below it the next level's
    /// polygon of slices misses the circle by less than half a pixel, r (1 - cos(pi / slices)) &lt; 0.5.
    /// (A sphere's rings outline it more finely than its slices, so the slices decide.)
    /// </summary>
    private static ReadOnlySpan<float> Smallest => [26f, 14.6f, 3.7f, 0f];

    /// <summary>A shape drawn at a level keeps it until its radius falls below this share of the level's smallest.</summary>
    public const float Keep = 0.8f;

    /// <summary>
    /// The level for a shape of <paramref name="pixels"/> radius on screen that was drawn at
    /// <paramref name="previous"/> (-1 when it was not drawn last frame).
    /// </summary>
    public static int Choose(float pixels, int previous)
    {
        var level = 0;
        while (level < Smallest.Length - 1 && !(pixels >= Smallest[level])) level++;
        if (level > previous && previous >= 0 && pixels >= Smallest[previous] * Keep) return previous;
        return level;
    }

    /// <summary>
    /// Radius in pixels of a ball of <paramref name="radius"/> metres whose centre is
    /// <paramref name="distance"/> metres from the eye, in the middle of a view whose
    /// <paramref name="pixelsPerTangent"/> is half its height in pixels over the tangent of half its
    /// vertical field of view. Distance, not depth, so turning the camera on the spot changes no
    /// shape's detail; infinite when the eye is inside.
    /// </summary>
    public static float ScreenRadius(float radius, float distance, float pixelsPerTangent) =>
        distance <= radius ? float.PositiveInfinity : radius * pixelsPerTangent / MathF.Sqrt(distance * distance - radius * radius);
}
