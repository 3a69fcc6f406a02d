using Game.Demo;

namespace Desktop.Tests;

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>The real window, in a child process under a virtual display when there is no display.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("desktop-tests-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void DemoRoomScreenshotIsTheWindowSizeAndShaded()
    {
        var shot = Path.Combine(folder, "demo.png");
        var run = GameProcess.Run(window: true, "--demo", "--frames", "30", "--screenshot", shot, "--stats");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("frames: 30", run.Output);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run.Errors}");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Lit faces and fog give gradients; flat unlit colours would give a handful.
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Rgba.Length; i += 4)
            colours.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        Assert.True(colours.Count > 500, $"only {colours.Count} distinct colours");

        // The sky at the top, the floor at the bottom: the camera looks into the room, not at a blank screen.
        var sky = image.Pixel(640, 10);
        var floor = image.Pixel(640, 700);
        Assert.True(sky.B > sky.R, $"top of the frame is {sky}, expected sky blue");
        Assert.True(floor.R > floor.B, $"bottom of the frame is {floor}, expected the floor");

        // The HUD's title: white glyph pixels on the dark panel where the text is drawn.
        int white = 0, dark = 0;
        var (x0, y0) = ((int)DemoHud.TitleAt.X, (int)DemoHud.TitleAt.Y);
        for (var y = y0; y < y0 + (int)DemoHud.TitleSize; y++)
            for (var x = x0; x < x0 + 170; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r > 220 && g > 220 && b > 220) white++;
                else if (r < 80 && g < 80 && b < 90) dark++;
            }
        Assert.True(white > 150 && dark > 1500, $"title region has {white} text pixels and {dark} panel pixels");
    }
}
