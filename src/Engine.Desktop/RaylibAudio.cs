using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through the machine's audio device. The device is opened once, by <see cref="TryOpen"/>;
/// the voices are mixed by our own <see cref="VoiceMixer"/> on the device's thread, hooked in as
/// the device's final processor, because raylib's sounds can neither start part-way into a clip
/// nor loop without a gap. Clips are read from their own sample arrays, so uploading copies
/// nothing. Every call is from the main thread and allocates nothing in steady play.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private static RaylibAudio? open;

    private readonly VoiceMixer mixer;
    private bool disposed;

    private RaylibAudio(int deviceRate) => mixer = new VoiceMixer(deviceRate);

    /// <summary>Frames per second the device plays at.</summary>
    public int DeviceRate => mixer.DeviceRate;

    /// <summary>
    /// Opens the sound device, or returns null and logs one line when the machine has none (a
    /// server, a virtual display without a sound server): the game then plays silently.
    /// </summary>
    /// <exception cref="InvalidOperationException">The device is already open in this process.</exception>
    public static RaylibAudio? TryOpen(Log? log)
    {
        if (open != null) throw new InvalidOperationException("The sound device is already open in this process.");
        QuietAlsa();
        // A machine without sound makes raylib warn on its own; the one line below says it instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log?.Info("No sound device: the game plays silently.");
            return null;
        }
        var rate = DeviceSampleRate();
        if (rate < 1)
        {
            Raylib.CloseAudioDevice();
            log?.Info("The sound device reported no sample rate: the game plays silently.");
            return null;
        }
        open = new RaylibAudio(rate);
        Raylib.AttachAudioMixedProcessor(&Process);
        log?.Info($"Sound device open at {rate} Hz.");
        return open;
    }

    public void Upload(AudioClip clip) => mixer.Upload(clip);

    public void Start(int voice, AudioClip clip, float volume, bool loop, float offset) => mixer.Start(voice, clip, volume, loop, offset);
    public void Stop(int voice) => mixer.Stop(voice);
    public void SetPaused(int voice, bool paused) => mixer.SetPaused(voice, paused);
    public void SetVolume(int voice, float volume) => mixer.SetVolume(voice, volume);
    public void SetLoop(int voice, bool loop) => mixer.SetLoop(voice, loop);

    /// <summary>Detaches the mixer and closes the device; call it before the window closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.DetachAudioMixedProcessor(&Process);
        open = null;
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames)
    {
        // The device mixes in stereo 32-bit float, which is all this processor is attached to.
        open?.mixer.Mix(new Span<float>(buffer, (int)frames * 2));
    }

    private static int DeviceSampleRate()
    {
        // Raylib converts a loaded sound to the device's rate and says which rate that is.
        var silence = stackalloc float[1];
        var wave = new Wave { SampleCount = 1, SampleRate = 44100, SampleSize = 32, Channels = 1, Data = silence };
        var probe = Raylib.LoadSoundFromWave(wave);
        var rate = (int)probe.Stream.SampleRate;
        Raylib.UnloadSound(probe);
        return rate;
    }

    /// <summary>
    /// ALSA prints a screenful of configuration errors when there is no sound card; the missing
    /// device is already reported in one line, so those are swallowed.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // ALSA's handler is variadic; the arguments after the format are never read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
