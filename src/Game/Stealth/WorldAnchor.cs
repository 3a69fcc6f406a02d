using Engine.Rendering;

namespace Game.Stealth;

/// <summary>Holds a HUD element over a point of the world, as the main camera sees it.</summary>
public static class WorldAnchor
{
    /// <summary>Where an element with no place on the screen is put: well off the canvas.</summary>
    public static readonly Vector2 OffCanvas = new(-100000f, -100000f);

    /// <summary>
    /// Moves <paramref name="rect"/> (anchored at its canvas's top-left corner) so that its pivot
    /// stands over <paramref name="worldPoint"/>. When the point is behind the camera, or there is
    /// no camera or no screen (headless), the element goes off the canvas instead and this is false.
    /// Whether an element is shown is the game's to say, never the screen's: a run plays the same
    /// with a window as without one.
    /// </summary>
    public static bool Place(UIRect rect, Vector3 worldPoint)
    {
        var world = rect.World;
        var camera = Camera.MainOf(world);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        if (camera == null || !camera.WorldToScreen(worldPoint, world.Screen, out var pixel))
        {
            rect.AnchoredPosition = OffCanvas;
            return false;
        }
        var canvas = rect.GetComponentInParent<Canvas>();
        var scale = canvas != null ? canvas.ScaleFactor : 1f;
        rect.AnchoredPosition = pixel / MathF.Max(scale, 1e-4f);
        return true;
    }
}
