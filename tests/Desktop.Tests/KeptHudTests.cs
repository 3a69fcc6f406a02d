/*
 * Feeds hand-built HUD draw lists to a KeptHud and checks, frame by frame, whether the picture is
 * redrawn, reused or bypassed by painting straight. The answers depend on what the same instance
 * saw before, so the order of the Next calls is part of each test. A separate test gives
 * rectangles to HudRegions and checks the padded, merged and clipped areas that come out.
 */
using Engine.Desktop;
using Engine.Mathematics;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>When the HUD's kept picture is painted again, and which parts of the window it is laid over.</summary>
public sealed class KeptHudTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Builds a two-item HUD in which each parameter alters a single property, so a test can change
    /// one thing and leave the rest equal.
    /// </summary>
    private static List<UIDrawItem> Hud(string clock = "02:05", float alpha = 1f, float x = 990f, float fill = 1f, string sprite = "Pictures/UI/clock.png") =>
    [
        new UIDrawItem { Kind = UIDrawKind.Image, Rect = new PixelRect(x, 18f, 190f, 60f), Color = new Color(0f, 0f, 0f, 0.6f), Sprite = sprite, Text = "", FillAmount = fill },
        // A new string each time, as a clock that formats its digits every frame would make.
        new UIDrawItem { Kind = UIDrawKind.Text, Rect = new PixelRect(1060f, 28f, 100f, 40f), Color = new Color(1f, 1f, 1f, alpha), Sprite = "", Text = new string(clock.AsSpan()), FontSize = 28f },
    ];

    /// <summary>
    /// Each row differs from the default HUD at 1280x720, version 0, in one respect. The last two
    /// rows keep the items equal and change the window size or the version number instead.
    /// </summary>
    public static TheoryData<string, List<UIDrawItem>, int, int, int> Changes() => new()
    {
        { "a clock's digit", Hud(clock: "02:04"), Width, Height, 0 },
        { "a fade's step", Hud(alpha: 0.9f), Width, Height, 0 },
        { "a slide's step", Hud(x: 991f), Width, Height, 0 },
        { "a gauge's fill", Hud(fill: 0.5f), Width, Height, 0 },
        { "another picture", Hud(sprite: "Pictures/UI/pause.png"), Width, Height, 0 },
        { "a prompt shown", [.. Hud(), new UIDrawItem { Kind = UIDrawKind.Text, Rect = new PixelRect(500f, 560f, 300f, 30f), Color = new Color(1f, 1f, 1f), Sprite = "", Text = "E: open", FontSize = 20f }], Width, Height, 0 },
        { "the window resized", Hud(), 1920, 1080, 0 },
        { "a texture reloaded", Hud(), Width, Height, 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_HUD_is_painted_again_once_and_an_unchanged_one_is_not(string change, List<UIDrawItem> changed, int width, int height, int version)
    {
        var kept = new KeptHud();
        // Nothing has been painted yet, so the first call must ask for a redraw; the later calls
        // are judged against it.
        Assert.Equal(HudPass.Redraw, kept.Next(Hud(), Width, Height, 0));
        Assert.True(HudPass.Kept == kept.Next(Hud(), Width, Height, 0), "the same HUD, its texts in new strings");
        Assert.True(HudPass.Redraw == kept.Next(changed, width, height, version), change);
        Assert.True(HudPass.Kept == kept.Next(changed, width, height, version), $"{change}, then nothing more");
    }

    [Fact]
    public void A_HUD_that_changes_every_frame_is_painted_straight_until_it_stops()
    {
        var kept = new KeptHud();
        var passes = new List<HudPass>();
        // Alpha moves by 0.05 per frame, so no two successive HUDs are equal. The loop makes
        // ChangingFrames + 1 calls, and the last two are expected to be painted straight.
        for (var frame = 0; frame <= KeptHud.ChangingFrames; frame++) passes.Add(kept.Next(Hud(alpha: 0.5f + 0.05f * frame), Width, Height, 0));
        // Repeats the loop's last alpha. The first still frame is a redraw, not Kept, because
        // straight painting left no up-to-date picture to reuse.
        passes.Add(kept.Next(Hud(alpha: 0.5f + 0.05f * KeptHud.ChangingFrames), Width, Height, 0));
        passes.Add(kept.Next(Hud(alpha: 0.5f + 0.05f * KeptHud.ChangingFrames), Width, Height, 0));
        HudPass[] expected = [.. Enumerable.Repeat(HudPass.Redraw, KeptHud.ChangingFrames - 1), HudPass.Straight, HudPass.Straight, HudPass.Redraw, HudPass.Kept];
        Assert.Equal(expected, passes);

        // The HUD stays equal here, so only the invalidation can cause the redraw.
        kept.Invalidate();
        Assert.Equal(HudPass.Redraw, kept.Next(Hud(alpha: 0.5f + 0.05f * KeptHud.ChangingFrames), Width, Height, 0));
    }

    [Fact]
    public void The_picture_is_laid_over_each_cluster_of_elements_within_the_window()
    {
        var regions = new HudRegions();
        // A clock and its icon side by side, a pause button near them, a prompt far below, a panel hanging off the left edge.
        regions.Add(990f, 18f, 60f, 60f, Width, Height);
        // The gaps of 10.4 and 19.6 pixels to its neighbours are bridged, so three elements become
        // one region: 990 - 2 = 988 to 1240 + 2 = 1242, a width of 254.
        regions.Add(1060.4f, 28f, 100f, 40f, Width, Height);
        regions.Add(1180f, 18f, 60f, 60f, Width, Height);
        regions.Add(500f, 560f, 300f, 30f, Width, Height);
        // Spans -40 to 60 and 600 to 800; with 2 pixels of padding and clipping to the window, it
        // becomes 0 to 62 and 598 to 720.
        regions.Add(-40f, 600f, 100f, 200f, Width, Height);
        // Zero width covers nothing, so no region may come of it.
        regions.Add(10f, 10f, 0f, 50f, Width, Height);
        // Sorting by X keeps the check independent of the order in which regions are stored.
        var rects = regions.Rects.OrderBy(r => r.X).ToList();
        Assert.Equal(
            [new PixelRect(0f, 598f, 62f, 122f), new PixelRect(498f, 558f, 304f, 34f), new PixelRect(988f, 16f, 254f, 64f)],
            rects);
    }
}
