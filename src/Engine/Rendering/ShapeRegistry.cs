using Engine.Core;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>
/// The shapes that are enabled on active objects, in creation order, so what looks at every shape
/// each frame (the window's drawing) does not walk the scene for them. Shapes whose box has stood
/// still for a few frames are also filed by place, so a search of one place
/// (<see cref="Near"/>, the camera's occluder search) reads only what stands there.
/// </summary>
public sealed class ShapeRegistry : WorldSystem
{
    /// <summary>Shapes are looked over for filing every so many frames, and filed once their box stood unchanged over two looks.</summary>
    private const int FramesBetweenLooks = 4;
    private const int LooksToRest = 2;

    private readonly List<ShapeRenderer> shapes = new();
    private readonly StillGrid<ShapeRenderer> grid = new();
    private readonly List<ShapeRenderer> moving = new();
    private long filedAtFrame = -1;
    private long[] keys = new long[64];

    /// <summary>Live shapes in creation order; one destroyed this frame stays until its teardown at the end of the frame.</summary>
    public IReadOnlyList<ShapeRenderer> Live => shapes;

    /// <summary>Shapes filed as standing still.</summary>
    internal int StillCount => grid.Count;

    internal void Add(ShapeRenderer shape)
    {
        // Shapes are created in order far more often than not, so the search from the end is short.
        var at = shapes.Count;
        while (at > 0 && shapes[at - 1].CreationIndex > shape.CreationIndex) at--;
        if (at > 0 && shapes[at - 1] == shape) return;
        shapes.Insert(at, shape);
        AddMoving(shape);
    }

    internal void Remove(ShapeRenderer shape)
    {
        // Found by its place in creation order rather than by List.Remove, whose first call
        // for a type builds an equality comparer in the middle of play.
        int low = 0, high = shapes.Count - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            var index = shapes[mid].CreationIndex;
            if (index == shape.CreationIndex)
            {
                shapes.RemoveAt(mid);
                if (shape.StillHandle >= 0) Unfile(shape);
                else RemoveMoving(shape);
                return;
            }
            if (index < shape.CreationIndex) low = mid + 1;
            else high = mid - 1;
        }
    }

    /// <summary>A filed shape moved or changed: it is read again every frame until it rests.</summary>
    internal void Moved(ShapeRenderer shape)
    {
        // The transform may be in the middle of being marked: nothing is read here.
        if (shape.StillHandle < 0) return;
        Unfile(shape);
        AddMoving(shape);
    }

    /// <summary>
    /// Adds to <paramref name="results"/> every live shape whose box as it stands now meets
    /// <paramref name="area"/> (and perhaps a destroyed one still waiting for its teardown, as in
    /// <see cref="Live"/>): in creation order, or when <paramref name="inCreationOrder"/> is off in
    /// an order that depends only on what was filed and moved, for a caller that keeps few of them.
    /// </summary>
    public void Near(in Bounds area, List<ShapeRenderer> results, bool inCreationOrder = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        var frame = World.Clock.FrameCount;
        if (frame != filedAtFrame && (frame % FramesBetweenLooks == 0 || frame - filedAtFrame > FramesBetweenLooks))
        {
            filedAtFrame = frame;
            FileResting();
        }
        var first = results.Count;
        grid.Query(area, results);
        for (var i = 0; i < moving.Count; i++)
            if (moving[i].WorldBounds.Intersects(area)) results.Add(moving[i]);
        var n = results.Count - first;
        if (!inCreationOrder) return;
        if (keys.Length < n) keys = new long[Math.Max(n, keys.Length * 2)];
        for (var i = 0; i < n; i++) keys[i] = results[first + i].CreationIndex;
        // Sorted by plain keys: a comparer of our own would cost the sort a delegate each time.
        keys.AsSpan(0, n).Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results)[first..]);
    }

    private void FileResting()
    {
        for (var i = moving.Count - 1; i >= 0; i--)
        {
            var s = moving[i];
            // Reading the box reads the transform, so its next move is heard.
            var bounds = s.WorldBounds;
            s.QuietFrames = bounds == s.SeenBounds ? s.QuietFrames + 1 : 0;
            s.SeenBounds = bounds;
            if (s.QuietFrames < LooksToRest || s.IsDestroyed) continue;
            RemoveMoving(s);
            s.StillHandle = grid.Add(s, bounds);
            s.StillIn = this;
            s.Transform.AddListener(s);
        }
    }

    private void Unfile(ShapeRenderer shape)
    {
        grid.Remove(shape.StillHandle);
        shape.StillHandle = -1;
        shape.StillIn = null;
        shape.Transform.RemoveListener(shape);
    }

    private void AddMoving(ShapeRenderer shape)
    {
        shape.QuietFrames = 0;
        shape.MovingIndex = moving.Count;
        moving.Add(shape);
    }

    // Shapes are never filed while nothing searches by place (a headless run draws nothing), so
    // the moving list can hold every shape of a level and is left by index, not by a search.
    private void RemoveMoving(ShapeRenderer shape)
    {
        var at = shape.MovingIndex;
        var last = moving[^1];
        moving[at] = last;
        last.MovingIndex = at;
        moving.RemoveAt(moving.Count - 1);
        shape.MovingIndex = -1;
    }
}
