namespace Engine.Rendering;

/// <summary>How much the window spends on a frame's looks, in the order of the settings' quality buttons.</summary>
public enum RenderQuality
{
    /// <summary>No sun shadows and no surface patterns: plain lit colours, with the soft patches under characters and furniture.</summary>
    Low = 0,

    /// <summary>The sun's shadows, without the surface patterns.</summary>
    Medium = 1,

    /// <summary>Everything: the sun's soft shadows, each material's pattern, the glow of lamps on the rooms round them.</summary>
    High = 2,
}

/// <summary>
/// The surface the game is drawn on. The window keeps <see cref="Width"/>, <see cref="Height"/>
/// and <see cref="IsFullscreen"/> current; the rest are the game's wishes for the display, which
/// the window applies on its next frame (a headless run keeps them as plain values).
/// </summary>
public sealed class Screen
{
    /// <summary>The render scale's smallest value.</summary>
    public const float MinRenderScale = 0.5f;

    private float renderScale = 1f;
    private int frameCap;
    private bool fullscreen;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool IsFullscreen { get; set; }

    /// <summary>Full screen wanted (a borderless window over the display) or a window. F11 flips it.</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (fullscreen == value) return;
            fullscreen = value;
            FullscreenChanged?.Invoke(value);
        }
    }

    /// <summary>Raised whenever <see cref="Fullscreen"/> changes, by the game or by F11, so the choice can be kept.</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>Wait for the display's refresh before showing each frame.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most when <see cref="VSync"/> is off; 0 for no cap. Negative reads as 0.</summary>
    public int FrameCap
    {
        get => frameCap;
        set => frameCap = Math.Max(0, value);
    }

    /// <summary>What the 3D scene is drawn with; <see cref="RenderQuality.High"/> until the game chooses.</summary>
    public RenderQuality Quality
    {
        get => quality;
        set => quality = Enum.IsDefined(value) ? value : RenderQuality.High;
    }

    private RenderQuality quality = RenderQuality.High;

    /// <summary>The 3D scene is drawn at this fraction of the window's pixels, then stretched; the UI stays sharp. 0.5..1.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinRenderScale, 1f);
    }
}
