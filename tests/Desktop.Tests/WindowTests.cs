using Game.Playtest.Demo;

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

        // The HUD's title: white glyph pixels on the dark panel picture where the text is drawn.
        int white = 0, dark = 0;
        var (x0, y0) = ((int)DemoHud.TitleAt.X, (int)DemoHud.TitleAt.Y);
        for (var y = y0; y < y0 + (int)DemoHud.TitleSize; y++)
            for (var x = x0; x < x0 + 170; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r > 220 && g > 220 && b > 220) white++;
                else if (r < 90 && g < 100 && b < 120) dark++;
            }
        Assert.True(white > 150 && dark > 1500, $"title region has {white} text pixels and {dark} panel pixels");

        // The wide panel keeps round corners: sky at each top corner, its outline a corner's
        // width along the top edge and down the side, where a stretched picture would still curve away.
        bool Sky((byte R, byte G, byte B) p) => p.R > 130 && p.B > p.R + 40;
        var (px, py, pw) = ((int)DemoHud.PanelX, (int)DemoHud.PanelY, (int)DemoHud.PanelWidth);
        foreach (var (x, y, outside) in new[]
        {
            (px + 2, py + 2, true), (px + pw - 3, py + 2, true),
            (px + 40, py + 2, false), (px + pw - 41, py + 2, false), (px + 2, py + 40, false),
            (px + 28, py + 28, false), (px + pw - 29, py + 28, false),
        })
            Assert.True(Sky(image.Pixel(x, y)) == outside, $"panel pixel ({x}, {y}) is {image.Pixel(x, y)}, expected {(outside ? "sky" : "panel")}");

        // The eye sprite: its teal iris inside the panel.
        var iris = Count(image, 32, 36, 64, 64, p => p.G > p.R + 50 && p.G > p.B);
        Assert.True(iris > 100, $"only {iris} iris pixels where the eye is drawn");

        // The Pause button in the bottom right: its orange picture, and its dark label centred on it.
        var (bx, by, bw, bh) = (1280 - 24 - 200, 720 - 24 - 64, 200, 64);
        var orange = Count(image, bx, by, bw, bh, p => p.R > 200 && p.G is > 120 and < 210 && p.B < 100);
        Assert.True(orange > bw * bh / 2, $"only {orange} orange pixels on the button");
        // Inside the round corners only: past them the shadowed floor shows, as dark as the label.
        var (labelPixels, sumX, sumY) = (0, 0L, 0L);
        for (var y = by + 12; y < by + bh - 12; y++)
            for (var x = bx + 16; x < bx + bw - 16; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r < 110 && g < 80 && b < 50 && r > b) (labelPixels, sumX, sumY) = (labelPixels + 1, sumX + x, sumY + y);
            }
        Assert.True(labelPixels > 150, $"only {labelPixels} label pixels on the button");
        var (cx, cy) = (sumX / (float)labelPixels, sumY / (float)labelPixels);
        Assert.True(MathF.Abs(cx - (bx + bw / 2f)) < 10f && MathF.Abs(cy - (by + bh / 2f)) < 10f, $"label centred at ({cx:F0}, {cy:F0}), button centre ({bx + bw / 2}, {by + bh / 2})");

        // The lap dial fills clockwise from the top: just right of its top centre is lit, just left is not.
        bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 120;
        var (dialX, dialTop) = (1280 - 24 - 48, 20 + 8);
        Assert.True(Gold(image.Pixel(dialX + 1, dialTop + 2)), $"right of the dial's top is {image.Pixel(dialX + 1, dialTop + 2)}");
        Assert.False(Gold(image.Pixel(dialX - 2, dialTop + 2)), $"left of the dial's top is {image.Pixel(dialX - 2, dialTop + 2)}");
    }

    [Fact]
    public void SoundIsOneLineWhetherOrNotTheMachineHasADevice()
    {
        // A stand-in sound card that swallows what it is sent, where the machine has ALSA at all.
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        var hasAlsa = System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _);
        foreach (var (device, environment) in new[]
        {
            (false, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = Path.Combine(folder, "missing.conf") }),
            (hasAlsa, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config }),
        })
        {
            var run = GameProcess.Run(window: true, environment, "--frames", "20");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            var soundLines = run.Output.Split('\n').Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
            Assert.True(soundLines == 1, $"{soundLines} lines about sound:\n{run.Output}");
            Assert.Contains(device ? "Sound device open" : "plays silently", run.Output);
            Assert.DoesNotContain("ALSA", run.Errors);
        }
    }

    [Fact]
    public void A_game_that_cannot_start_while_its_window_opens_says_why_and_exits_with_one()
    {
        // The window opens while the world is built: a world that cannot be built must still close it and end the run.
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        using (var held = Engine.Storage.InstanceLock.TryAcquire(Path.Combine(data, "game.lock")))
        {
            Assert.NotNull(held);
            var second = GameProcess.Run(window: true, "--data-dir", data, "--frames", "5");
            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}\n{second.Output}\n{second.Errors}");
            Assert.Contains("the game is already running", second.Errors);
        }
        var first = GameProcess.Run(window: true, "--data-dir", data, "--frames", "5", "--stats");
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        Assert.Contains("start to first frame: ", first.Output);
        Assert.True(File.Exists(Path.Combine(data, "preferences.db")), "the started game kept no preferences");
    }

    private static int Count(PngImage image, int x0, int y0, int width, int height, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
                if (match(image.Pixel(x, y))) n++;
        return n;
    }
}
