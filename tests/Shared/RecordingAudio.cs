using Engine.Audio;

namespace Tests.Shared;

/// <summary>An audio device that keeps, per voice, the clip it was given and the volume it plays at now.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly Dictionary<int, float> Volumes = new();
    public readonly Dictionary<int, string> Clips = new();

    public void Upload(AudioClip clip) { }

    public void Start(int voice, AudioClip clip, float volume, bool loop, float offset)
    {
        Volumes[voice] = volume;
        Clips[voice] = clip.Name;
    }

    public void Stop(int voice) => Volumes.Remove(voice);
    public void SetPaused(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
    public void SetLoop(int voice, bool loop) { }

    /// <summary>The volume the newest voice of <paramref name="clip"/> plays at.</summary>
    public float VolumeOf(AudioClip clip) => Volumes[Clips.Where(c => c.Value == clip.Name && Volumes.ContainsKey(c.Key)).Max(c => c.Key)];
}
