using Game.Settings;

namespace Game.Frontend;

/// <summary>
/// The game's one player of music and effects, kept across scene loads. Volumes come from the
/// stored "Sound" and "Music" settings at every play, so a changed setting holds from the next
/// sound, and at once through <see cref="CheckVolume"/>. One effect source: a new effect cuts off
/// the one playing. Every button press in the world plays the click, before the button's own
/// calls, so an effect the button sets off cuts the click rather than the other way round.
/// </summary>
public sealed class SoundManager : Component
{
    public const string SoundKey = "Sound";
    public const string MusicKey = "Music";

    /// <summary>The effects of the game, each with its designer-set clip.</summary>
    public enum SoundEfect
    {
        BUTTONCLICKSOUND = 0,
        OPEN_DOOR = 1,
        CLOSE_DOOR = 2,
        GAMEPLAYMUSIC = 3,
        PICKUP = 4,
        INSTRUCTION = 5,
        MAINMENU = 6,
    }

    public AudioSource? musicSource;
    public AudioSource? soundSource;

    /// <summary>The first sound manager of the run; later copies remove their component at creation.</summary>
    public static SoundManager? instance { get => Single.ValueOr(null); set => Single.Value = value; }

    // The running world's one instance: a new world starts without one.
    private static readonly WorldLocal<SoundManager?> Single = new();

    public AudioClip? OPEN_DOOR;
    public AudioClip? CLOSE_DOOR;
    public AudioClip? BUTTONCLICKSOUND;
    public AudioClip? GAMEPLAYMUSIC;
    public AudioClip? PICKUP;
    public AudioClip? INSTRUCTION;
    public AudioClip? MAINMENU;

    // Every button the player presses clicks; the screens that asked for a click themselves
    // restart the same clip in the same frame, which sounds as one.
    private Action<Button>? onButtonPressed;

    protected override void OnCreate()
    {
        if (instance.Exists())
        {
            World.Destroy(this);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(SceneObject.Transform.Root.SceneObject);
        onButtonPressed = _ => PlaySound(SoundEfect.BUTTONCLICKSOUND);
        World.GetSystem<ButtonPresses>().Pressed += onButtonPressed;
    }

    protected override void OnDestroyed()
    {
        if (onButtonPressed != null) World.GetSystem<ButtonPresses>().Pressed -= onButtonPressed;
    }

    /// <summary>
    /// Applies the stored settings to both sources now, so playing music mutes or unmutes at once,
    /// and to the mixer's groups, so the sounds on sources of their own follow the switches too.
    /// </summary>
    public void CheckVolume()
    {
        if (soundSource.Exists()) soundSource.Volume = PrefsStore.Current.GetInt(SoundKey, 1);
        if (musicSource.Exists()) musicSource.Volume = PrefsStore.Current.GetInt(MusicKey, 1);
        World.GetSystem<SettingsSystem>().ApplyVolumes();
    }

    /// <summary>Plays an effect on the effect source, cutting off the one playing.</summary>
    public void PlaySound(AudioClip clip) => Start(soundSource, clip, SoundKey);

    /// <summary>Plays music on the music source, replacing what played.</summary>
    public void PlayMusic(AudioClip clip) => Start(musicSource, clip, MusicKey);

    /// <summary>Plays the effect's clip: music for the two music members, an effect for the others.</summary>
    public void PlaySound(SoundEfect sound)
    {
        switch (sound)
        {
            case SoundEfect.GAMEPLAYMUSIC: PlayIfSet(GAMEPLAYMUSIC, music: true); break;
            case SoundEfect.MAINMENU: PlayIfSet(MAINMENU, music: true); break;
            case SoundEfect.BUTTONCLICKSOUND: PlayIfSet(BUTTONCLICKSOUND, music: false); break;
            case SoundEfect.OPEN_DOOR: PlayIfSet(OPEN_DOOR, music: false); break;
            case SoundEfect.CLOSE_DOOR: PlayIfSet(CLOSE_DOOR, music: false); break;
            case SoundEfect.PICKUP: PlayIfSet(PICKUP, music: false); break;
            case SoundEfect.INSTRUCTION: PlayIfSet(INSTRUCTION, music: false); break;
        }
    }

    private void PlayIfSet(AudioClip? clip, bool music)
    {
        // An effect without a clip is designer content left out: it plays nothing.
        if (clip == null) return;
        if (music) PlayMusic(clip);
        else PlaySound(clip);
    }

    private static void Start(AudioSource? source, AudioClip? clip, string key)
    {
        if (!source.Exists() || clip == null) return;
        source.Volume = PrefsStore.Current.GetInt(key, 1);
        source.Clip = clip;
        source.Play();
    }
}
