namespace Engine.Audio;

/// <summary>
/// The sound device behind <see cref="AudioSystem"/>. The system owns the timeline (when a voice
/// starts, loops, pauses and ends); the backend only makes it heard. Voices are small integers that
/// the system reuses after <see cref="Stop"/>. Called on the main thread, during the frame.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Called once per clip before its first <see cref="Start"/> on this backend.</summary>
    void Upload(AudioClip clip);

    /// <summary>Starts <paramref name="clip"/> on <paramref name="voice"/>, <paramref name="offset"/> seconds in.</summary>
    void Start(int voice, AudioClip clip, float volume, bool loop, float offset);

    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);
}

/// <summary>Plays nothing: for headless runs and machines without a sound device. Timings are the system's, so they are unchanged.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Upload(AudioClip clip) { }
    public void Start(int voice, AudioClip clip, float volume, bool loop, float offset) { }
    public void Stop(int voice) { }
    public void SetPaused(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) { }
    public void SetLoop(int voice, bool loop) { }
}
