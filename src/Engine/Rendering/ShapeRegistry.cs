using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The shapes that are enabled on active objects, in creation order, so what looks at every shape
/// each frame (the camera's occluder search, the window's drawing) does not walk the scene for them.
/// </summary>
public sealed class ShapeRegistry : WorldSystem
{
    private readonly List<ShapeRenderer> shapes = new();

    /// <summary>Live shapes in creation order; one destroyed this frame stays until its teardown at the end of the frame.</summary>
    public IReadOnlyList<ShapeRenderer> Live => shapes;

    internal void Add(ShapeRenderer shape)
    {
        // Shapes are created in order far more often than not, so the search from the end is short.
        var at = shapes.Count;
        while (at > 0 && shapes[at - 1].CreationIndex > shape.CreationIndex) at--;
        if (at > 0 && shapes[at - 1] == shape) return;
        shapes.Insert(at, shape);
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
                return;
            }
            if (index < shape.CreationIndex) low = mid + 1;
            else high = mid - 1;
        }
    }
}
