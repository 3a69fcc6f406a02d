using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The corners of a path on the walkable surface, from the start point to the end point. The
/// buffer is reused by every query that fills it, so hold on to the values, not the span.
/// </summary>
public sealed class NavPath
{
    private Vector3[] corners = new Vector3[16];

    public int Count { get; private set; }

    public Vector3 this[int index] =>
        (uint)index < (uint)Count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The path has {Count} corners.");

    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, Count);

    /// <summary>Length along the corners on the ground plane, in metres.</summary>
    public float Length { get; private set; }

    /// <summary>True when the end point is not the requested destination but the nearest point reachable from the start.</summary>
    public bool IsPartial { get; internal set; }

    public Vector3 End => Count > 0 ? corners[Count - 1] : throw new InvalidOperationException("The path is empty.");

    public void Clear()
    {
        Count = 0;
        Length = 0f;
        IsPartial = false;
    }

    internal void Add(Vector3 corner)
    {
        if (Count == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        if (Count > 0) Length += Flat(corners[Count - 1], corner);
        corners[Count++] = corner;
    }

    internal static float Flat(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
