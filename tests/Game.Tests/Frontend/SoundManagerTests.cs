/*
 * Checks that a single sound manager lives across scenes, that effects and music use separate
 * sources, and when stored volumes take effect. Managers are built by the rig's Sounds helper
 * without the shipped scenes. PlaySound picks source and clip from the enum value and applies the
 * stored volume, while CheckVolume applies it to music that is already playing.
 */
using Game.Frontend;
using Game.Progress;

namespace Game.Tests.Frontend;

public sealed class SoundManagerTests : GameRig
{
    [Fact]
    public void The_first_sound_manager_stays_and_a_later_copy_loses_its_component()
    {
        var first = Sounds("First");
        first.PlaySound(SoundManager.SoundEfect.MAINMENU);
        // The second manager is made while the new scene is being built, so it meets the first
        // one, which survived the load.
        World.Scenes.Register("Other", w => Sounds("Second"));
        World.Scenes.LoadImmediately("Other");

        Assert.Same(first, SoundManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.True(first.musicSource!.IsPlaying);
        // The copy's component is looked for only after a frame has run. The lookup also accepts
        // that the whole object is gone.
        Host.RunFrame();
        Assert.Null(World.Objects.Find("Second")?.GetComponent<SoundManager>());
    }

    [Fact]
    public void Effects_share_one_source_and_music_has_its_own()
    {
        var sounds = Sounds();
        sounds.PlaySound(SoundManager.SoundEfect.GAMEPLAYMUSIC);
        sounds.PlaySound(SoundManager.SoundEfect.OPEN_DOOR);
        // The second effect replaces the first on the shared source, while the music clip stays as
        // it was.
        sounds.PlaySound(SoundManager.SoundEfect.CLOSE_DOOR);
        Assert.Same(sounds.GAMEPLAYMUSIC, sounds.musicSource!.Clip);
        Assert.Same(sounds.CLOSE_DOOR, sounds.soundSource!.Clip);
        Assert.True(sounds.musicSource.IsPlaying);

        // An undefined value and a missing clip are both ignored: the source keeps the last clip,
        // and neither call throws.
        sounds.PlaySound((SoundManager.SoundEfect)42);
        sounds.OPEN_DOOR = null;
        sounds.PlaySound(SoundManager.SoundEfect.OPEN_DOOR);
        Assert.Same(sounds.CLOSE_DOOR, sounds.soundSource.Clip);
    }

    [Fact]
    public void Volumes_follow_the_stored_settings_at_each_play_and_at_once_on_check()
    {
        var sounds = Sounds();
        // With nothing stored, the volume is full: a missing key counts as on.
        Assert.False(PrefsStore.Current.HasKey(SoundManager.SoundKey));
        sounds.PlaySound(SoundManager.SoundEfect.MAINMENU);
        Assert.Equal(1f, sounds.musicSource!.Volume);

        Prefs.SetInt(SoundManager.MusicKey, 0);
        // Muting sets the volume to 0 and does not stop the source, so the music can come back
        // without being started again.
        sounds.CheckVolume();
        Assert.Equal(0f, sounds.musicSource.Volume);
        Assert.True(sounds.musicSource.IsPlaying);
        Prefs.SetInt(SoundManager.MusicKey, 1);
        sounds.CheckVolume();
        Assert.Equal(1f, sounds.musicSource.Volume);

        Prefs.SetInt(SoundManager.SoundKey, 0);
        // No CheckVolume is needed here, since each play reads the setting for its own source.
        sounds.PlaySound(SoundManager.SoundEfect.BUTTONCLICKSOUND);
        Assert.Equal(0f, sounds.soundSource!.Volume);
    }
}
