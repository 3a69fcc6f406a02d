using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// The parts of the window the HUD covers, as a few whole-pixel rectangles: each drawn element's
/// bounds, merged with any rectangle they touch or come near. Laying the kept picture over just
/// these costs the rasteriser the HUD's pixels, not the window's.
/// </summary>
internal sealed class HudRegions
{
    /// <summary>Room round each element for its soft edges.</summary>
    private const float Pad = 2f;

    /// <summary>Rectangles this close are merged: one larger quad costs less than two draws' setup.</summary>
    private const float Near = 24f;

    private readonly List<PixelRect> rects = new();

    public IReadOnlyList<PixelRect> Rects => rects;

    public void Clear() => rects.Clear();

    /// <summary>Adds what an element covers, clipped to a window of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void Add(float x, float y, float w, float h, int width, int height)
    {
        if (!(w > 0f) || !(h > 0f)) return;
        var left = Math.Max(0f, MathF.Floor(x - Pad));
        var top = Math.Max(0f, MathF.Floor(y - Pad));
        var right = Math.Min(width, MathF.Ceiling(x + w + Pad));
        var bottom = Math.Min(height, MathF.Ceiling(y + h + Pad));
        if (right <= left || bottom <= top) return;
        var r = new PixelRect(left, top, right - left, bottom - top);
        // A merged rectangle may now reach others, so look again until none is near.
        for (var i = rects.Count - 1; i >= 0; i--)
        {
            if (!Touch(rects[i], r)) continue;
            r = Union(rects[i], r);
            rects.RemoveAt(i);
            i = rects.Count;
        }
        rects.Add(r);
    }

    private static bool Touch(in PixelRect a, in PixelRect b) =>
        a.X <= b.Right + Near && b.X <= a.Right + Near && a.Y <= b.Bottom + Near && b.Y <= a.Bottom + Near;

    private static PixelRect Union(in PixelRect a, in PixelRect b)
    {
        var left = Math.Min(a.X, b.X);
        var top = Math.Min(a.Y, b.Y);
        return new PixelRect(left, top, Math.Max(a.Right, b.Right) - left, Math.Max(a.Bottom, b.Bottom) - top);
    }
}
