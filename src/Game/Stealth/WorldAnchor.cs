using Engine.Rendering;

namespace Game.Stealth;

/// <summary>Holds a HUD element over a point of the world, as the main camera sees it.</summary>
public static class WorldAnchor
{
    /// <summary>
    /// Moves <paramref name="rect"/> (anchored at its canvas's top-left corner) so that its pivot
    /// stands over <paramref name="worldPoint"/>; false when the point is behind the camera or
    /// there is no camera, and the element should not show.
    /// </summary>
    public static bool Place(UIRect rect, Vector3 worldPoint)
    {
        var world = rect.World;
        var camera = Camera.MainOf(world);
        if (camera == null || !camera.WorldToScreen(worldPoint, world.Screen, out var pixel)) return false;
        var canvas = rect.GetComponentInParent<Canvas>();
        var scale = canvas != null ? canvas.ScaleFactor : 1f;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = pixel / MathF.Max(scale, 1e-4f);
        return true;
    }
}
