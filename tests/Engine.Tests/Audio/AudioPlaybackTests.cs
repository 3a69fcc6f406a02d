/*
 * Checks when the voices of an AudioSource start, end, pause and change, by stepping a TestWorld
 * frame by frame at 60 frames to the second. Setup gives a world with one source; a test then
 * calls Play or PlayOneShot, runs frames and reads IsPlaying, Time or the system's ActiveVoices.
 * Tests of the output put a RecordingBackend on the AudioSystem and compare its calls in order, so
 * it must be in place before the changes they look for.
 */
using Engine.Audio;
using Engine.Logging;

namespace Engine.Tests.Audio;

public class AudioPlaybackTests
{
    /// <summary>
    /// 100 samples in one channel at 100 a second last 1 s, or 60 frames. They are silent, as only
    /// length and name matter here.
    /// </summary>
    private static readonly AudioClip OneSecond = new("one-second", new float[100], 1, 100);
    private static readonly AudioClip HalfSecond = new("half-second", new float[50], 1, 100);

    /// <summary>
    /// Turns each call into a line of text, so that one array comparison checks the calls and their
    /// order. It reports nothing back: the end of a clip comes from the audio system's own count of
    /// time.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Calls { get; } = new();
        public void Upload(AudioClip clip) => Calls.Add($"upload {clip.Name}");
        public void Start(int voice, AudioClip clip, float volume, bool loop, float offset) => Calls.Add($"start {voice} {clip.Name} v{volume} {(loop ? "loop" : "once")} @{offset}");
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void SetPaused(int voice, bool paused) => Calls.Add($"{(paused ? "pause" : "resume")} {voice}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
        public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");
    }

    private static (TestWorld T, AudioSource Source) Setup(AudioClip clip, bool loop = false)
    {
        var t = new TestWorld();
        var source = t.Add<AudioSource>("speaker");
        source.Clip = clip;
        source.Loop = loop;
        return (t, source);
    }

    [Fact]
    public void A_one_second_clip_plays_for_one_second_then_stops()
    {
        var (t, source) = Setup(OneSecond);
        source.Play();
        Assert.True(source.IsPlaying);
        // 59 frames are 59/60 s, one short of the clip's length; the next frame reaches 1 s and
        // must itself end the clip.
        t.Host.RunFrames(59);
        Assert.True(source.IsPlaying);
        Assert.Equal(59f / 60f, source.Time, 4);
        t.Host.RunFrame();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, t.World.GetSystem<AudioSystem>().ActiveVoices);
    }

    [Fact]
    public void A_clip_started_inside_a_frame_counts_its_time_from_the_next_frame()
    {
        var (t, source) = Setup(OneSecond);
        t.Host.RunFrame();
        var starter = t.Create("starter").AddComponent<StartOnFirstUpdate>();
        starter.Source = source;
        t.Host.RunFrame();
        Assert.True(source.IsPlaying);
        // Play was called within this frame, so the frame's own 1/60 s is not counted and the clip
        // needs 60 more.
        Assert.Equal(0f, source.Time);
        t.Host.RunFrames(59);
        Assert.True(source.IsPlaying);
        t.Host.RunFrame();
        Assert.False(source.IsPlaying);
    }

    private sealed class StartOnFirstUpdate : Engine.Core.Component
    {
        public AudioSource? Source;
        private bool done;

        protected internal override void OnUpdate()
        {
            // Play sends a clip back to its start, so calling it on each update would keep the
            // clip from ending.
            if (done) return;
            done = true;
            Source!.Play();
        }
    }

    [Fact]
    public void A_looping_clip_keeps_going_and_ends_at_the_end_of_its_cycle_once_loop_is_cleared()
    {
        var (t, source) = Setup(HalfSecond, loop: true);
        source.Play();
        // 186 frames are 3.1 s: six cycles of 0.5 s and 0.1 s into the seventh.
        t.Host.RunFrames(60 * 3 + 6);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);

        source.Loop = false;
        // The cycle has 0.4 s left, which is 24 frames: still playing after 23, ended after one
        // more.
        t.Host.RunFrames(23);
        Assert.True(source.IsPlaying);
        t.Host.RunFrame();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Time_scale_zero_does_not_stop_sound_but_the_listener_pause_holds_it()
    {
        var (t, source) = Setup(OneSecond);
        var audio = t.World.GetSystem<AudioSystem>();
        // Sound runs on unscaled time, so 30 frames still move it on by 0.5 s.
        t.World.Clock.TimeScale = 0f;
        source.Play();
        t.Host.RunFrames(30);
        Assert.Equal(0.5f, source.Time, 4);

        audio.ListenerPaused = true;
        // Ten seconds pass, far more than the half second left, yet the voice neither moves on nor
        // ends.
        t.Host.RunFrames(600);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);

        audio.ListenerPaused = false;
        t.Host.RunFrames(29);
        Assert.True(source.IsPlaying);
        t.Host.RunFrame();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Two_sources_play_at_once_and_each_ends_after_its_own_clip()
    {
        var t = new TestWorld();
        var backend = new RecordingBackend();
        t.World.GetSystem<AudioSystem>().Backend = backend;
        var music = t.Add<AudioSource>("music");
        music.Clip = OneSecond;
        var effect = t.Add<AudioSource>("effect");
        effect.Clip = HalfSecond;
        effect.Volume = 0.5f;
        music.Play();
        effect.Play();
        Assert.True(music.IsPlaying && effect.IsPlaying);

        // 30 frames end the effect on voice 1 and 30 more the music on voice 0. A clip that runs
        // out is stopped on the backend too, though nothing here calls Stop.
        t.Host.RunFrames(30);
        Assert.True(music.IsPlaying);
        Assert.False(effect.IsPlaying);
        t.Host.RunFrames(30);
        Assert.False(music.IsPlaying);
        Assert.Equal(new[]
        {
            "upload one-second", "start 0 one-second v1 once @0",
            "upload half-second", "start 1 half-second v0.5 once @0",
            "stop 1", "stop 0",
        }, backend.Calls);
    }

    [Fact]
    public void Play_again_restarts_the_clip_and_one_shots_sound_over_it_until_stop_cuts_everything()
    {
        var (t, source) = Setup(OneSecond);
        source.Play();
        t.Host.RunFrames(30);
        // The second Play replaces the first voice instead of adding one, so two one-shots make 3
        // voices and not 4.
        source.Play();
        Assert.Equal(0f, source.Time);
        source.PlayOneShot(HalfSecond);
        source.PlayOneShot(HalfSecond, 0.25f);
        Assert.Equal(3, t.World.GetSystem<AudioSystem>().ActiveVoices);

        t.Host.RunFrames(30);
        Assert.Equal(1, t.World.GetSystem<AudioSystem>().ActiveVoices);
        source.PlayOneShot(HalfSecond);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, t.World.GetSystem<AudioSystem>().ActiveVoices);
    }

    [Fact]
    public void Only_one_shots_keep_a_source_playing_after_its_clip_ends()
    {
        var (t, source) = Setup(HalfSecond);
        // The source's own clip is not played, so Time reads 0 while the one-shot alone keeps
        // IsPlaying true for its 60 frames.
        source.PlayOneShot(OneSecond);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        t.Host.RunFrames(59);
        Assert.True(source.IsPlaying);
        t.Host.RunFrame();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_at_creation_and_deactivation_stops_the_sound()
    {
        var t = new TestWorld();
        // Inactive at first, so that Clip and PlayOnEnable are set before the source is enabled
        // and looks at them.
        var obj = t.Create("radio", active: false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = OneSecond;
        source.PlayOnEnable = true;
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        t.Host.RunFrames(10);
        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.Equal(0f, source.Time);
        t.World.Destroy(obj);
        t.Host.RunFrame();
        Assert.Equal(0, t.World.GetSystem<AudioSystem>().ActiveVoices);
    }

    [Fact]
    public void Volume_and_loop_changes_and_the_pause_reach_the_backend()
    {
        var (t, source) = Setup(OneSecond);
        var backend = new RecordingBackend();
        var audio = t.World.GetSystem<AudioSystem>();
        audio.Backend = backend;
        source.Play();
        source.Volume = 0f;
        source.Loop = true;
        t.Host.RunFrame();
        audio.ListenerPaused = true;
        // A one-shot begun under the pause is started and then paused at once, so that it resumes
        // with the rest. It starts at v0 because the source's volume applies to one-shots too.
        source.PlayOneShot(HalfSecond);
        audio.ListenerPaused = false;
        Assert.Equal(new[]
        {
            "upload one-second", "start 0 one-second v1 once @0",
            "volume 0 0", "loop 0 True",
            "pause 0",
            "upload half-second", "start 1 half-second v0 once @0", "pause 1",
            "resume 0", "resume 1",
        }, backend.Calls);
    }

    [Fact]
    public void A_group_level_multiplies_the_source_volume_on_the_mixer_output_at_once()
    {
        var (t, music) = Setup(OneSecond, loop: true);
        music.Group = AudioGroup.Music;
        music.Volume = 0.8f;
        var effect = t.Add<AudioSource>("effects");
        effect.Clip = HalfSecond;
        var backend = new RecordingBackend();
        var audio = t.World.GetSystem<AudioSystem>();
        audio.Backend = backend;
        // Source volume times group level: 0.8 x 0.5 gives the v0.4 at which the music starts.
        audio.SetGroupVolume(AudioGroup.Music, 0.5f);
        music.Play();
        effect.Play();
        t.Host.RunFrame();
        audio.SetGroupVolume(AudioGroup.Music, 0f);
        // A level of 2 adds no call to the list: the effect stays at the volume 1 it started with.
        audio.SetGroupVolume(AudioGroup.Effects, 2f);
        t.Host.RunFrame();
        audio.SetGroupVolume(AudioGroup.Music, float.NaN);
        Assert.Equal(0f, audio.GroupVolume(AudioGroup.Music));
        Assert.Equal(new[]
        {
            "upload one-second", "start 0 one-second v0.4 loop @0",
            "upload half-second", "start 1 half-second v1 once @0",
            "volume 0 0",
        }, backend.Calls);
    }

    [Fact]
    public void A_scene_mix_sets_each_bus_level_under_the_players_volume()
    {
        var (t, loop) = Setup(OneSecond, loop: true);
        loop.Group = AudioGroup.Ambient;
        var backend = new RecordingBackend();
        var audio = t.World.GetSystem<AudioSystem>();
        audio.Backend = backend;
        audio.SetGroupVolume(AudioGroup.Ambient, 0.5f);
        var mix = t.Add<AudioMix>("mix");
        // Content sets the fields before the component is enabled; here it is enabled again after.
        mix.Enabled = false;
        // A level in decibels becomes the factor 10^(dB/20): -6.0206 gives 0.5, -200 counts as
        // exactly 0, and +3 is held at 1.
        mix.AmbientDb = -6.0206f;
        mix.MusicDb = -200f;
        mix.VoiceDb = 3f;
        mix.Enabled = true;
        loop.Play();
        t.Host.RunFrame();
        Assert.Equal(0.5f, audio.BusLevel(AudioGroup.Ambient), 4);
        Assert.Equal(0f, audio.BusLevel(AudioGroup.Music));
        Assert.Equal(1f, audio.BusLevel(AudioGroup.Voice));
        Assert.Equal(1f, audio.BusLevel(AudioGroup.Effects));
        // The player's volume and the bus level multiply; a bus change reaches the playing voice.
        Assert.StartsWith("start 0 one-second v0.25", backend.Calls[1]);
        audio.SetBusLevel(AudioGroup.Ambient, float.NaN);
        t.Host.RunFrame();
        Assert.Equal("volume 0 0", backend.Calls[^1]);
    }

    [Fact]
    public void A_new_backend_takes_over_playing_voices_where_they_are()
    {
        var (t, source) = Setup(OneSecond);
        var audio = t.World.GetSystem<AudioSystem>();
        source.Play();
        // 15 frames are 0.25 s, the offset at which the new backend must start the voice, after
        // getting the clip uploaded.
        t.Host.RunFrames(15);
        var device = new RecordingBackend();
        audio.Backend = device;
        Assert.Equal(new[] { "upload one-second", "start 0 one-second v1 once @0.25" }, device.Calls);
    }

    [Fact]
    public void Playing_without_a_clip_or_on_a_disabled_source_logs_and_plays_nothing()
    {
        var (t, source) = Setup(OneSecond);
        var log = new MemoryLogSink();
        t.World.Log.AddSink(log);
        // A null clip is logged by Play and by PlayOneShot, hence the count of 2, and neither
        // throws.
        source.Clip = null;
        source.Play();
        source.PlayOneShot(null);
        source.Clip = OneSecond;
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(2, log.Count("has no clip"));
        Assert.Equal(1, log.Count("disabled source"));
        Assert.Contains("speaker", log.Lines[0].Message);
    }
}
