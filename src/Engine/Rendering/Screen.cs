namespace Engine.Rendering;

/// <summary>The size of the surface the game is drawn on, in pixels; the window keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool IsFullscreen { get; set; }
}
