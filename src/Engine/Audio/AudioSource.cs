using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The mixer's buses a source belongs to. Each has the player's volume
/// (<see cref="AudioSystem.SetGroupVolume"/>) and the mix's own level (<see cref="AudioSystem.SetBusLevel"/>).
/// </summary>
public enum AudioGroup
{
    Effects,
    Music,

    /// <summary>Loops of things in the level: a television, running water, an alarm.</summary>
    Ambient,

    /// <summary>People speaking, and crying out.</summary>
    Voice,

    /// <summary>Short music that marks a moment, over everything else: the fanfares of a won or lost level.</summary>
    Stings,
}

/// <summary>
/// Plays a clip from its object. <see cref="Play"/> starts <see cref="Clip"/> from the beginning,
/// cutting off what the source itself was playing; <see cref="PlayOneShot"/> lays another clip over
/// it without interrupting. Several sources sound at once. Disabling the source or deactivating its
/// object stops everything it plays. Playback follows unscaled time and the listener's pause of
/// <see cref="AudioSystem"/>. Changes to <see cref="Volume"/> and <see cref="Loop"/> reach playing
/// sound in the same frame's late phase; a new <see cref="Clip"/> is heard from the next <see cref="Play"/>.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip;

    /// <summary>Loudness from 0 to 1; values outside are clamped.</summary>
    public float Volume = 1f;

    /// <summary>The mixer group whose level multiplies <see cref="Volume"/>.</summary>
    public AudioGroup Group;

    /// <summary>Whether <see cref="Clip"/> starts over when it ends; one-shots never loop.</summary>
    public bool Loop;

    /// <summary>Start <see cref="Clip"/> each time the source is enabled, at creation included.</summary>
    public bool PlayOnEnable;

    private AudioSystem? system;

    internal int MainVoice { get; set; } = -1;
    internal int OneShots { get; set; }

    /// <summary>True while the clip or any one-shot of this source sounds, paused by the listener included.</summary>
    public bool IsPlaying => MainVoice >= 0 || OneShots > 0;

    /// <summary>Seconds into <see cref="Clip"/> of the playing voice; 0 when it does not play.</summary>
    public float Time => system?.PositionOf(MainVoice) ?? 0f;

    /// <summary>Starts <see cref="Clip"/> from the beginning. A source with no clip, or not active and enabled, logs a warning and plays nothing.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, nameof(Play))) return;
        var audio = System;
        if (MainVoice >= 0) audio.Stop(MainVoice);
        MainVoice = audio.Start(this, Clip!, 1f, oneShot: false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <paramref name="volumeScale"/> times its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot))) return;
        System.Start(this, clip!, Math.Clamp(volumeScale, 0f, 1f), oneShot: true);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (IsPlaying) System.StopAll(this);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && Clip != null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    private AudioSystem System => system ??= World.GetSystem<AudioSystem>();

    private bool CanPlay(AudioClip? clip, string call)
    {
        if (IsDestroyed) return false;
        if (clip == null)
        {
            World.Log.Warning($"{this}: {call} has no clip to play.");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"{this}: {call} on a disabled source or inactive object plays nothing.");
            return false;
        }
        return true;
    }
}
