using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Navigation;

/// <summary>Builds floors, walls and furniture out of boxes for the navigation tests.</summary>
internal static class NavFixture
{
    public static SceneObject Floor(TestWorld t, Vector3 center, float width, float depth, float top = 0f, string name = "floor")
    {
        var floor = t.Create(name);
        floor.Transform.Position = new Vector3(center.X, top - 0.05f, center.Z);
        floor.AddComponent<BoxCollider>().Size = new Vector3(width, 0.1f, depth);
        floor.AddComponent<NavWalkable>();
        return floor;
    }

    /// <summary>A solid box standing on the floor at <paramref name="floorY"/>, <paramref name="size"/> from x, y and z.</summary>
    public static SceneObject Box(TestWorld t, Vector3 centerOnFloor, Vector3 size, float floorY = 0f, float yaw = 0f, string name = "box", Transform? parent = null)
    {
        var box = t.Create(name, parent);
        box.Transform.Position = new Vector3(centerOnFloor.X, floorY + size.Y * 0.5f, centerOnFloor.Z);
        box.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>Samples every segment of the path and reports whether it stays on walkable cells.</summary>
    public static bool StaysOnSurface(NavSurface surface, NavPath path)
    {
        for (var i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            var steps = (int)MathF.Ceiling(NavPath.Flat(a, b) / 0.02f) + 1;
            for (var s = 0; s <= steps; s++)
                if (!surface.IsWalkable(Vector3.Lerp(a, b, s / (float)steps))) return false;
        }
        return true;
    }

    /// <summary>Whether any sampled point of the path lies inside the box spanning <paramref name="min"/> to <paramref name="max"/> on the ground.</summary>
    public static bool Crosses(NavPath path, Vector2 min, Vector2 max)
    {
        for (var i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            for (var s = 0; s <= 200; s++)
            {
                var p = Vector3.Lerp(a, b, s / 200f);
                if (p.X > min.X && p.X < max.X && p.Z > min.Y && p.Z < max.Y) return true;
            }
        }
        return false;
    }
}
