namespace Engine.Desktop;

/// <summary>How the desktop window opens and when it stops.</summary>
public sealed class DesktopOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Game";

    /// <summary>
    /// Follow the game's display wishes (<see cref="Engine.Rendering.Screen.VSync"/>, its frame
    /// cap); off for benchmarks, which then never wait for the display whatever the game asks.
    /// </summary>
    public bool VSync = true;

    /// <summary>Open the sound device if the machine has one; off, the world's sound stays silent.</summary>
    public bool Sound = true;

    /// <summary>Stop after this many frames; 0 runs until the window is closed.</summary>
    public int MaxFrames;

    /// <summary>Where to save a PNG of the last frame drawn before the host stops; empty for none.</summary>
    public string ScreenshotPath = "";

    /// <summary>PNG shown as the window's icon; empty, or a missing file, for the system's default.</summary>
    public string IconPath = "";

    /// <summary>Folder that mesh paths of shapes are resolved in.</summary>
    public string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
}
