using System.Diagnostics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Owns the window and runs the world in it: each loop polls the window, runs
/// <see cref="World.Frame"/> with the real time since the last frame and draws through
/// <see cref="World.Draw"/>. Raylib allows one window per process, so one host at a time, used
/// only from the thread that created it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static bool windowOpen;

    private readonly DesktopOptions options;
    private readonly Action<World> drawFrame;
    private bool focused = true;
    private bool appliedVSync;
    private int appliedFrameCap;
    private bool pointerLocked;
    private RenderTexture2D sceneTarget;
    private bool hasSceneTarget;
    private bool captureThisFrame;
    private string? capturePath;
    private bool disposed;
    private readonly LoadedSceneMemory loadedScene = new();

    public DesktopHost(World world, DesktopOptions options) : this(options, () => world, options.VSync && world.Screen.VSync)
    {
    }

    /// <summary>
    /// Opens the window, its renderers and its sound device first and only then asks for the world,
    /// so that a launcher can build the world on another thread meanwhile: the first frame waits for
    /// the longer of the two rather than for both. What the window logs before the world exists
    /// reaches the world's log afterwards. An exception from <paramref name="world"/> closes the
    /// window and passes on.
    /// </summary>
    public DesktopHost(DesktopOptions options, Func<World> world) : this(options, world, options.VSync)
    {
    }

    private DesktopHost(DesktopOptions options, Func<World> world, bool vsync)
    {
        if (windowOpen) throw new InvalidOperationException("A window is already open in this process; raylib allows one.");
        if (options.Width < 1 || options.Height < 1)
            throw new ArgumentException($"Window size {options.Width}x{options.Height} must be at least 1x1.", nameof(options));
        // Raylib crashes rather than failing cleanly when there is no display to open a window on.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open the window on (DISPLAY is not set): run under xvfb-run, or use --headless.");
        this.options = options;

        // Raylib's own info lines would drown the game's log; warnings and errors still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Before the world exists vsync follows the options; the first frame applies the player's choice.
        appliedVSync = vsync;
        if (appliedVSync) flags |= ConfigFlags.VSyncHint;

        // Neither the sound device nor the font files need the window, so they open beside it, on
        // threads of their own rather than the pool's, whose first start would hold this thread up;
        // each has its own held lines, since those are written from one thread at a time.
        var audioLines = new HeldLines();
        var openingAudio = options.Sound ? Task.Factory.StartNew(() => RaylibAudio.TryOpen(audioLines.Log), TaskCreationOptions.LongRunning) : Task.FromResult<RaylibAudio?>(null);
        var readingFonts = Task.Factory.StartNew(() => FontMetrics.ForContent(options.ContentRoot), TaskCreationOptions.LongRunning);
        var early = new HeldLines();
        try
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened; the display needs OpenGL 3.3.");
            windowOpen = true;
            // Escape belongs to the game (pause, back), not to closing the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0);

            Scene = new SceneRenderer(options.ContentRoot, early.Log);
            Painter = new Painter(readingFonts.GetAwaiter().GetResult(), options.ContentRoot, early.Log);
            Audio = openingAudio.GetAwaiter().GetResult();
            World = world();
        }
        catch
        {
            // The device may still be opening when the window fails first.
            if (openingAudio.Wait(TimeSpan.FromSeconds(10)) && openingAudio.IsCompletedSuccessfully) openingAudio.Result?.Dispose();
            Painter?.Dispose();
            Scene?.Dispose();
            if (windowOpen) Raylib.CloseWindow();
            windowOpen = false;
            throw;
        }
        early.SendTo(World.Log);
        audioLines.SendTo(World.Log);
        // Not straight after the window opens: set there, the keyboard-only first-minute walk
        // under a bare X server (tests/Desktop.Tests/FirstMinuteTests) stopped reaching the kitchen.
        ShowIcon(options.IconPath);
        // The first frame's texts are known now: their glyphs are rasterised on workers while the
        // frame's scene is drawn.
        UI.PrepareFonts(World, Painter);
        // Textures and meshes stay loaded while a scene that uses their files does.
        Scene.Content = Painter.Content = World.GetService<Content.SceneContent>();
        if (World.Screen.Fullscreen) Raylib.ToggleBorderlessWindowed();
        if (Audio != null) World.GetSystem<AudioSystem>().Backend = Audio;
        Input = new RaylibInput();
        World.Input.Source = Input;
        drawFrame = DrawFrame;
        World.Draw = drawFrame;
        World.Scenes.SceneLoaded += loadedScene.SceneLoaded;
        UpdateScreen();
    }

    public World World { get; }
    public SceneRenderer Scene { get; }

    /// <summary>Draws the world's canvases over the scene each frame.</summary>
    public UIRenderer UI { get; } = new();

    /// <summary>Draws 2D over the scene and the UI; use it from <see cref="Overlay"/>.</summary>
    public Painter Painter { get; }
    public RaylibInput Input { get; }

    /// <summary>The sound device the world's <see cref="AudioSystem"/> plays on; null when sound is off or the machine has none.</summary>
    public RaylibAudio? Audio { get; }
    public FrameStats Stats { get; } = new();

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Raised every frame after the scene and the UI are drawn, to paint over them in window pixels.</summary>
    public event Action<Painter>? Overlay;

    /// <summary>Raised every frame once it is on screen, before the host's own work after it.</summary>
    public event Action? FramePresented;

    /// <summary>Raised with true when the window gains focus and false when it loses it, before the frame runs.</summary>
    public event Action<bool>? FocusChanged;

    // The window's icon in the title bar and the task switcher; a missing file leaves the system's own.
    private static void ShowIcon(string path)
    {
        if (path.Length == 0 || !File.Exists(path)) return;
        var icon = Raylib.LoadImage(path);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Runs frames until the window is closed, <see cref="DesktopOptions.MaxFrames"/> have run, or
    /// <paramref name="stopWhen"/> holds after a frame. A run that stops before its last frame still
    /// saves the screenshot it was asked for.
    /// </summary>
    public void Run(Func<bool>? stopWhen = null)
    {
        var last = Stopwatch.GetTimestamp();
        var first = true;
        while (!Raylib.WindowShouldClose())
        {
            if (options.MaxFrames > 0 && Frames >= options.MaxFrames) break;
            var start = Stopwatch.GetTimestamp();
            var delta = first ? 1f / 60f : (float)Stopwatch.GetElapsedTime(last, start).TotalSeconds;
            first = false;
            last = start;
            captureThisFrame = options.ScreenshotPath.Length > 0 && options.MaxFrames > 0 && Frames == options.MaxFrames - 1;
            RunFrame(delta);
            Stats.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (stopWhen != null && stopWhen()) break;
        }
        if (options.ScreenshotPath.Length > 0 && (options.MaxFrames == 0 || Frames < options.MaxFrames)) SaveScreenshotOnNextFrame();
    }

    /// <summary>
    /// Runs frames of recorded times (<paramref name="nextDelta"/>, asked before each frame) at
    /// <paramref name="speed"/> times the pace they were recorded at, until the window is closed,
    /// <see cref="DesktopOptions.MaxFrames"/> have run or <paramref name="stopWhen"/> holds. Each
    /// window frame runs the frames whose time has come and draws only the last of them, so 4x
    /// does not wait on the display for every frame.
    /// </summary>
    public void RunRecorded(Func<float> nextDelta, float speed, Func<bool> stopWhen)
    {
        var started = Stopwatch.GetTimestamp();
        double played = 0;
        while (!Raylib.WindowShouldClose())
        {
            var start = Stopwatch.GetTimestamp();
            var due = Stopwatch.GetElapsedTime(started, start).TotalSeconds * speed;
            if (played >= due)
            {
                Thread.Sleep(1);
                continue;
            }
            var stop = false;
            while (!stop)
            {
                var delta = nextDelta();
                var last = played + delta >= due || (options.MaxFrames > 0 && Frames + 1 >= options.MaxFrames);
                played += delta;
                captureThisFrame = last && options.ScreenshotPath.Length > 0 && options.MaxFrames > 0 && Frames == options.MaxFrames - 1;
                if (!last) World.Draw = null;
                try
                {
                    RunFrame(delta);
                }
                finally
                {
                    World.Draw = drawFrame;
                }
                stop = last || stopWhen();
            }
            Stats.Record(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (stopWhen() || (options.MaxFrames > 0 && Frames >= options.MaxFrames)) break;
        }
        if (options.ScreenshotPath.Length > 0 && (options.MaxFrames == 0 || Frames < options.MaxFrames)) SaveScreenshotOnNextFrame();
    }

    /// <summary>Why the screenshot asked for could not be saved; null while none failed.</summary>
    public string? ScreenshotProblem { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>, for a caller that runs its own frames.</summary>
    public void CaptureNextFrame(string path) => capturePath = path;

    /// <summary>One frame of <paramref name="delta"/> real seconds: window events, then the world's frame and its drawing.</summary>
    public void RunFrame(float delta)
    {
        HandleWindow();
        World.Frame(delta);
        Frames++;
        // After the frame is on screen, so the release never holds back the one that shows a new level.
        loadedScene.AfterFrame();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (World.Draw == drawFrame) World.Draw = null;
        World.Scenes.SceneLoaded -= loadedScene.SceneLoaded;
        if (World.Input.Source == Input) World.Input.Source = null;
        if (Audio != null)
        {
            var system = World.FindSystem<AudioSystem>();
            if (system != null && ReferenceEquals(system.Backend, Audio)) system.Backend = new SilentAudioBackend();
            Audio.Dispose();
        }
        if (hasSceneTarget) Raylib.UnloadRenderTexture(sceneTarget);
        Scene.Dispose();
        Painter.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    private void SaveScreenshotOnNextFrame()
    {
        // Closed by the player: the window's last frame is gone, so draw one more to capture.
        if (!Raylib.IsWindowReady()) return;
        captureThisFrame = true;
        RunFrame(1f / 60f);
    }

    private void HandleWindow()
    {
        var screen = World.Screen;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) screen.Fullscreen = !screen.Fullscreen;
        if (screen.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        ApplyFrameTiming(screen);
        ApplyPointerLock();
        UpdateScreen();
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            FocusChanged?.Invoke(focused);
        }
    }

    private void ApplyFrameTiming(Engine.Rendering.Screen screen)
    {
        var vsync = options.VSync && screen.VSync;
        if (vsync != appliedVSync)
        {
            appliedVSync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        var cap = options.VSync && !vsync ? screen.FrameCap : 0;
        if (cap != appliedFrameCap)
        {
            appliedFrameCap = cap;
            Raylib.SetTargetFPS(cap);
        }
    }

    private void ApplyPointerLock()
    {
        var wanted = World.Input.PointerLocked && focused;
        if (wanted == pointerLocked) return;
        pointerLocked = wanted;
        if (wanted) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    private void UpdateScreen()
    {
        World.Screen.Width = Raylib.GetScreenWidth();
        World.Screen.Height = Raylib.GetScreenHeight();
        World.Screen.IsFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    }

    /// <summary>The scene at the render scale: drawn into a smaller target and stretched over the window, or straight at full size.</summary>
    private void DrawScene(World world)
    {
        var scale = world.Screen.RenderScale;
        var width = Math.Max(1, (int)(Raylib.GetScreenWidth() * scale));
        var height = Math.Max(1, (int)(Raylib.GetScreenHeight() * scale));
        // The sun's shadow map is a texture mode of its own, so it is drawn before the scene's target is entered.
        Scene.Prepare(world);
        if (scale >= 1f)
        {
            Scene.DrawView();
            return;
        }
        if (!hasSceneTarget || sceneTarget.Texture.Width != width || sceneTarget.Texture.Height != height)
        {
            if (hasSceneTarget) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            hasSceneTarget = true;
        }
        Raylib.BeginTextureMode(sceneTarget);
        Scene.DrawView();
        Raylib.EndTextureMode();
        // Render targets are stored bottom up, hence the negative source height.
        var source = new Rectangle(0, 0, width, -height);
        var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(sceneTarget.Texture, source, dest, System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    // A picture that cannot be written (its folder gone, a full disk) is the caller's to report; the frame goes on.
    private void Capture(string path)
    {
        try
        {
            Screenshot.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ScreenshotProblem = e.Message;
        }
    }

    private void DrawFrame(World world)
    {
        Raylib.BeginDrawing();
        DrawScene(world);
        UI.Draw(world, Painter);
        Overlay?.Invoke(Painter);
        if (captureThisFrame)
        {
            captureThisFrame = false;
            Capture(options.ScreenshotPath);
        }
        if (capturePath != null)
        {
            Capture(capturePath);
            capturePath = null;
        }
        Raylib.EndDrawing();
        FramePresented?.Invoke();
    }
}

