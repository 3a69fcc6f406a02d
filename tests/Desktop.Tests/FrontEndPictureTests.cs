namespace Desktop.Tests;

/// <summary>What a player sees of the front end in the real window.</summary>
public sealed class FrontEndPictureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("frontend-picture-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_first_launch_reaches_the_menu_with_its_title_and_play_button_drawn()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // No consent form and no ads in the way: the menu itself is the picture.
        File.WriteAllText(Path.Combine(data, "ad-network.json"),
            """{"consent": {"formRequired": false}, "banner": {"fillRate": 0}, "bigBanner": {"fillRate": 0}, "interstitial": {"fillRate": 0}, "appOpen": {"fillRate": 0}}""");
        var shot = Path.Combine(folder, "menu.png");

        var run = GameProcess.Run(window: true, "--data-dir", data, "--frames", "240", "--screenshot", shot, "--stats");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("start to menu: ", run.Output);
        var image = PngImage.Load(shot);
        // The play button's orange face, right of the middle near the top, below the banner's strip
        // (held whether or not a banner fills it).
        var play = image.Pixel(760, 215);
        Assert.True(play.R > 200 && play.G is > 120 and < 210 && play.B < 90, $"the play button's face is {play}");
        // The title's yellow letters under the logo on the left.
        var yellow = 0;
        for (var x = 110; x < 570; x++)
        {
            var p = image.Pixel(x, 497);
            if (p.R > 200 && p.G > 170 && p.B < 110) yellow++;
        }
        Assert.True(yellow > 40, $"only {yellow} pixels of the title's yellow along its line");
    }
}
