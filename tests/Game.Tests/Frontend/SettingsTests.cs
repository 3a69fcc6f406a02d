/*
 * Opens the settings popup in the loaded menu scene and checks three things together: what the
 * popup draws, what lands in the preference store and what the sound manager's sources do.
 * OpenSettings loads the splash and the menu, opens the popup through the menu's own handler and
 * returns its SettingManager. Stored values that should be there from the start have to be written
 * before that call. Tests then press named scene buttons or call the handlers directly.
 */
using Engine.Core;
using Engine.UI;
using Game.Core;
using Game.Frontend;

namespace Game.Tests.Frontend;

/// <summary>The menu's settings popup as it ships: toggles that act on the playing music at once, and the quality row.</summary>
public sealed class SettingsTests : FrontEndRig
{
    private SettingManager OpenSettings()
    {
        Load(SceneNames.SplashScene);
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        MainMenu.Instance!.OnSettingButtonPressed();
        Host.RunFrames(2);
        return Find<SettingManager>();
    }

    /// <summary>
    /// Opacity of the quality buttons in index order. Full opacity marks the choice, so [0.5, 0.5,
    /// 1] means quality 2 and all 0.5 means none is marked.
    /// </summary>
    private static float[] Alphas(SettingManager settings) => settings.qualityButton.Select(b => b.Color.A).ToArray();

    [Fact]
    public void A_fresh_install_shows_both_toggles_on_and_the_quality_in_use_without_storing_it()
    {
        var settings = OpenSettings();

        Assert.Equal(settings.on, settings.sound!.Sprite);
        Assert.Equal(settings.on, settings.music!.Sprite);
        // The first seconds of play choose the quality; until then the window draws the full look.
        Assert.Equal([0.5f, 0.5f, 1f], Alphas(settings));
        // Drawing the popup must not write a choice the player has not made.
        Assert.False(Prefs.HasKey(SettingManager.QualityKey));
        Assert.Equal(1f, SoundManager.instance!.musicSource!.Volume);
    }

    [Fact]
    public void Music_off_silences_the_menu_music_at_once_and_on_brings_it_back_without_restarting_it()
    {
        var settings = OpenSettings();
        var music = SoundManager.instance!.musicSource!;
        Assert.True(music.IsPlaying);

        Press(World.Objects.Find("Music toggle")!);
        Assert.Equal(0, Prefs.GetInt(SoundManager.MusicKey));
        // Off is volume zero, not a stopped source, which lets the track go on from where it is
        // when music returns.
        Assert.Equal(0f, music.Volume);
        Assert.Equal(settings.off, settings.music!.Sprite);
        Host.RunSeconds(0.5f);
        var position = music.Time;

        Press(World.Objects.Find("Music toggle")!);
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying);
        // A restart would put the time back near zero, below the position read after half a second
        // of silence.
        Assert.True(music.Time >= position);
    }

    [Fact]
    public void The_gameplay_music_starts_at_the_stored_volume()
    {
        var settings = OpenSettings();
        // Music is on in a fresh store, so one call switches it off. The gameplay scene then
        // changes the clip, and the new clip must keep volume 0.
        settings.UpdateMusicSlider();
        Constant.currentLevel = 0;
        World.Scenes.Load(nameof(SceneNames.Gameplay));
        Host.RunFrames(3);

        var sound = SoundManager.instance!;
        Assert.Same(sound.GAMEPLAYMUSIC, sound.musicSource!.Clip);
        Assert.Equal(0f, sound.musicSource.Volume);
    }

    [Fact]
    public void A_stored_2_shows_on_and_the_first_press_makes_it_1()
    {
        // Written before the popup opens. The value 2 is drawn as on, and the press turns it into
        // 1 and not 0, so the sound stays at full volume.
        Prefs.SetInt(SoundManager.SoundKey, 2);
        var settings = OpenSettings();
        Assert.Equal(settings.on, settings.sound!.Sprite);

        settings.UpdateSoundSlider();

        Assert.Equal(1, Prefs.GetInt(SoundManager.SoundKey));
        Assert.Equal(1f, SoundManager.instance!.soundSource!.Volume);
    }

    /// <summary>
    /// Quality 2 is valid, so it is marked and stored. 3 and -1 are outside the row: no button
    /// stays marked and the earlier 1 remains in the store.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0.5f, 0.5f, 1f }, 2)]
    [InlineData(3, new[] { 0.5f, 0.5f, 0.5f }, 1)]
    [InlineData(-1, new[] { 0.5f, 0.5f, 0.5f }, 1)]
    public void The_chosen_quality_is_shown_at_full_opacity_and_stored(int chosen, float[] alphas, int stored)
    {
        var settings = OpenSettings();
        // Stores a known 1 first, so a value that is not taken can be told from one that is.
        Press(World.Objects.Find("Medium quality")!);
        Assert.Equal(1, Prefs.GetInt(SettingManager.QualityKey));

        settings.SelectQuality(chosen);

        Assert.Equal(alphas, Alphas(settings));
        Assert.Equal(stored, Prefs.GetInt(SettingManager.QualityKey));
    }

    [Fact]
    public void Reopening_the_popup_shows_the_stored_quality_on_its_first_page()
    {
        var settings = OpenSettings();
        Press(World.Objects.Find("High quality")!);
        Press(World.Objects.Find("Close button")!);
        Assert.False(settings.SceneObject.ActiveSelf);
        // Leaves the closed popup drawn for quality 0, then puts 2 straight into the store. Only a
        // popup that reads the store again on opening can show the third button marked.
        settings.SelectQuality(0);
        Prefs.SetInt(SettingManager.QualityKey, 2);

        MainMenu.Instance!.showSettingPanel();

        Assert.Equal([0.5f, 0.5f, 1f], Alphas(settings));
        var pages = settings.GetComponent<SettingsPages>()!.pages!;
        Assert.True(pages.GetChild(0).SceneObject.ActiveSelf);
    }
}
