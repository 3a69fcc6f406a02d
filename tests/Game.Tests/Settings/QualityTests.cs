/*
 * Checks that the render quality reaches the window and the stored preference together. A press on
 * either settings page writes both, and SettingsSystem.Install turns the stored number back into a
 * quality. In play, QualityProbe lets some frames settle, measures some more and stores its pick,
 * unless a choice is already stored. The tests share World.Screen.Quality and the QualityKey
 * preference, so the order of steps inside each one matters.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.Core;
using Game.Frontend;
using Game.Settings;
using Game.Tests.Frontend;

namespace Game.Tests.Settings;

/// <summary>The render quality: the player's choice on either settings page, and the choice made for him from the first seconds of play.</summary>
public sealed class QualityTests : FrontEndRig
{
    private void OpenSettings()
    {
        Load(SceneNames.SplashScene);
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        MainMenu.Instance!.OnSettingButtonPressed();
        Host.RunFrames(2);
    }

    /// <summary>
    /// What counts is the share of the pace reached: 54 of 60 is 0.9 and still High, 53 (about
    /// 0.88) is Medium, 42 is 0.7 and still Medium, 41 (about 0.68) is Low. 30 of 30 is High
    /// although 30 of 60 would be Low.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f, RenderQuality.High)]
    [InlineData(54f, 60f, RenderQuality.High)]
    [InlineData(53f, 60f, RenderQuality.Medium)]
    [InlineData(42f, 60f, RenderQuality.Medium)]
    [InlineData(41f, 60f, RenderQuality.Low)]
    [InlineData(30f, 30f, RenderQuality.High)]
    [InlineData(float.PositiveInfinity, 60f, RenderQuality.High)]
    public void The_pick_keeps_the_full_look_while_it_holds_the_displays_pace(float measured, float pace, RenderQuality expected) =>
        Assert.Equal(expected, QualityProbe.Pick(measured, pace));

    [Fact]
    public void Both_pages_draw_the_window_at_the_chosen_quality_and_a_start_reads_it_back()
    {
        OpenSettings();
        Press(World.Objects.Find("Low quality")!);
        Assert.Equal(RenderQuality.Low, World.Screen.Quality);
        Assert.Equal(0, Prefs.GetInt(SettingManager.QualityKey));

        Find<SettingsPages>().ShowPage(1);
        Host.RunFrames(1);
        Find<SettingsPage>().ShowSection(2);
        Host.RunFrames(1);
        var choice = World.Objects.Find("settings.choice.Quality")!;
        Press(choice);
        Assert.Equal(RenderQuality.Medium, World.Screen.Quality);
        Assert.Equal(1, Prefs.GetInt(SettingManager.QualityKey));

        // Puts the window on a different quality first, so the Medium seen after Install must have
        // come from the stored 1.
        World.Screen.Quality = RenderQuality.High;
        SettingsSystem.Install(World);
        Assert.Equal(RenderQuality.Medium, World.Screen.Quality);

        // A value no button stands for (a tool wrote it) leaves the quality as it is.
        Prefs.SetInt(SettingManager.QualityKey, 7);
        SettingsSystem.Install(World);
        Assert.Equal(RenderQuality.Medium, World.Screen.Quality);
    }

    /// <summary>
    /// Frames of 1/60, 1/48 and 1/30 s give 60, 48 and 30 a second. Against a pace of 60 those are
    /// shares of 1, 0.8 and 0.5, one for each quality.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, RenderQuality.High)]
    [InlineData(1f / 48f, RenderQuality.Medium)]
    [InlineData(1f / 30f, RenderQuality.Low)]
    public void The_first_seconds_of_play_in_a_window_choose_the_quality_and_keep_it(float frameSeconds, RenderQuality expected)
    {
        // A window's frames take as long as the machine needs to draw them; this one's take frameSeconds.
        World.Draw = _ => { };
        var window = new HeadlessHost(World, frameSeconds);
        Session.StartLevel(0);
        // Stops one frame short of the settling and measuring spans together, when nothing may be
        // stored yet. The two frames after it carry the probe past its end.
        window.RunFrames(QualityProbe.SettleFrames + QualityProbe.MeasuredFrames - 1);
        Assert.False(Prefs.HasKey(SettingManager.QualityKey));

        window.RunFrames(2);

        // The default of -1 matches no expected quality, so a missing key fails here instead of
        // passing as Low, which is stored as 0.
        Assert.Equal((int)expected, Prefs.GetInt(SettingManager.QualityKey, -1));
        Assert.Equal(expected, World.Screen.Quality);
    }

    [Fact]
    public void Headless_play_and_a_choice_made_before_play_are_left_alone()
    {
        Session.StartLevel(0);
        Host.RunFrames(2 * (QualityProbe.SettleFrames + QualityProbe.MeasuredFrames));
        Assert.False(Prefs.HasKey(SettingManager.QualityKey));
        Assert.Equal(RenderQuality.High, World.Screen.Quality);

        // Stored before the slow window runs. At 20 frames a second the probe's own pick would not
        // be Medium at a pace of 60, so an overwrite would show.
        Prefs.SetInt(SettingManager.QualityKey, (int)RenderQuality.Medium);
        World.Draw = _ => { };
        var slow = new HeadlessHost(World, 1f / 20f);
        slow.RunFrames(2 * (QualityProbe.SettleFrames + QualityProbe.MeasuredFrames));
        Assert.Equal((int)RenderQuality.Medium, Prefs.GetInt(SettingManager.QualityKey));
    }
}
