using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays the world's audio sources. In the late phase (order 400) it advances every playing voice
/// by the frame's unscaled delta, so a time scale of 0 does not stop sounds; a voice started during
/// a frame begins to advance on the next one. A non-looping voice ends once its clip's length has
/// passed; a looping one wraps. While <see cref="ListenerPaused"/> is set nothing advances or ends
/// and sources keep reporting that they play. Sound goes out through <see cref="Backend"/>, silent
/// unless the window sets a device.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    // Float time steps summed over a clip's length land a hair short of it; this is far below one audio frame.
    private const double EndTolerance = 1e-5;

    private readonly List<Voice> voices = new();
    private readonly Stack<int> freeVoices = new();
    private readonly HashSet<AudioClip> uploaded = new(ReferenceEqualityComparer.Instance);
    private static readonly int GroupCount = Enum.GetValues<AudioGroup>().Length;

    private readonly float[] groupVolumes = Filled(GroupCount, 1f);
    private readonly float[] busLevels = Filled(GroupCount, 1f);
    private IAudioBackend backend = new SilentAudioBackend();
    private bool listenerPaused;

    public override int Order => 400;

    /// <summary>
    /// The device the voices sound on. Replacing it moves every playing voice to the new device at
    /// its current position.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            var old = backend;
            backend = value;
            uploaded.Clear();
            for (var i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (!v.Active) continue;
                old.Stop(i);
                StartOnBackend(i, v, (float)v.Position);
            }
        }
    }

    /// <summary>The listener's pause: while true no voice advances or ends, and new voices start paused.</summary>
    public bool ListenerPaused
    {
        get => listenerPaused;
        set
        {
            if (listenerPaused == value) return;
            listenerPaused = value;
            for (var i = 0; i < voices.Count; i++)
            {
                if (voices[i].Active) backend.SetPaused(i, value);
            }
        }
    }

    /// <summary>
    /// The mixer's level for every source of <paramref name="group"/>, 0 to 1 (clamped; not a
    /// number reads as 0): it multiplies each source's own volume, and playing voices follow it in
    /// this frame's late phase.
    /// </summary>
    public void SetGroupVolume(AudioGroup group, float volume) => groupVolumes[(int)group] = Level(volume);

    public float GroupVolume(AudioGroup group) => groupVolumes[(int)group];

    /// <summary>
    /// The mix's level for the bus of <paramref name="group"/>, 0 to 1 (clamped; not a number
    /// reads as 0): how loud the group sits against the others, set by content
    /// (<see cref="AudioMix"/>) apart from the player's <see cref="SetGroupVolume"/>, which it multiplies.
    /// </summary>
    public void SetBusLevel(AudioGroup group, float level) => busLevels[(int)group] = Level(level);

    public float BusLevel(AudioGroup group) => busLevels[(int)group];

    /// <summary>Raised when a source starts a clip (played or one-shot), after its voice starts: captions listen here.</summary>
    public event Action<AudioSource, AudioClip>? VoiceStarted;

    /// <summary>Voices sounding now, one-shots included.</summary>
    public int ActiveVoices { get; private set; }

    protected internal override void LateUpdate()
    {
        var dt = World.Clock.UnscaledDeltaTime;
        var frame = World.Clock.FrameCount;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Active) continue;
            SyncWithSource(i, v);
            if (listenerPaused || v.StartFrame == frame) continue;
            v.Position += dt;
            var length = (double)v.Clip!.Length;
            if (v.Position + EndTolerance < length) continue;
            if (v.Loop)
            {
                v.Position %= length;
                if (length - v.Position < EndTolerance) v.Position = 0;
            }
            else
            {
                End(i);
            }
        }
    }

    internal int Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var id = freeVoices.Count > 0 ? freeVoices.Pop() : AddVoice();
        var v = voices[id];
        v.Active = true;
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Volume = MixedVolume(source, volumeScale);
        v.Loop = !oneShot && source.Loop;
        v.Position = 0;
        v.StartFrame = World.Clock.FrameCount;
        ActiveVoices++;
        if (oneShot) source.OneShots++;
        StartOnBackend(id, v, 0f);
        VoiceStarted?.Invoke(source, clip);
        return id;
    }

    internal void Stop(int id)
    {
        if (id >= 0 && id < voices.Count && voices[id].Active) End(id);
    }

    internal void StopAll(AudioSource source)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].Active && ReferenceEquals(voices[i].Source, source)) End(i);
        }
    }

    internal float PositionOf(int id) => id >= 0 && id < voices.Count && voices[id].Active ? (float)voices[id].Position : 0f;

    private void StartOnBackend(int id, Voice v, float offset)
    {
        if (uploaded.Add(v.Clip!)) backend.Upload(v.Clip!);
        backend.Start(id, v.Clip!, v.Volume, v.Loop, offset);
        if (listenerPaused) backend.SetPaused(id, true);
    }

    private void SyncWithSource(int id, Voice v)
    {
        var source = v.Source!;
        var volume = MixedVolume(source, v.VolumeScale);
        if (volume != v.Volume)
        {
            v.Volume = volume;
            backend.SetVolume(id, volume);
        }
        if (!v.OneShot && source.Loop != v.Loop)
        {
            v.Loop = source.Loop;
            backend.SetLoop(id, v.Loop);
        }
    }

    private float MixedVolume(AudioSource source, float scale) =>
        Math.Clamp(source.Volume, 0f, 1f) * scale * groupVolumes[(int)source.Group] * busLevels[(int)source.Group];

    private static float Level(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private static float[] Filled(int count, float value)
    {
        var levels = new float[count];
        Array.Fill(levels, value);
        return levels;
    }

    private void End(int id)
    {
        var v = voices[id];
        var source = v.Source!;
        if (v.OneShot) source.OneShots--;
        else if (source.MainVoice == id) source.MainVoice = -1;
        v.Active = false;
        v.Source = null;
        v.Clip = null;
        ActiveVoices--;
        freeVoices.Push(id);
        backend.Stop(id);
    }

    private int AddVoice()
    {
        voices.Add(new Voice());
        return voices.Count - 1;
    }

    private sealed class Voice
    {
        public bool Active;
        public AudioSource? Source;
        public AudioClip? Clip;
        public bool OneShot;
        public bool Loop;
        public float VolumeScale;
        public float Volume;
        public double Position;
        public long StartFrame;
    }
}
