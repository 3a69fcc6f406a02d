using Engine.Audio;
using Engine.Core;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// Thirty-two looping sources and a source that fires a short one-shot every frame: the cost of
/// the audio system's late phase, which must not allocate once its voices are in use.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        var loop = AudioSynth.Tone("hum", 110f, 0.7f, sampleRate: 8000);
        var click = AudioSynth.Noise("click", 0.05f, Envelope.Hit, sampleRate: 8000);
        for (var i = 0; i < 32; i++)
        {
            var source = world.CreateObject($"speaker {i}").AddComponent<AudioSource>();
            source.Clip = loop;
            source.Loop = true;
            source.Volume = 0.5f + i / 64f;
            source.Play();
        }
        world.CreateObject("clicker").AddComponent<Clicker>().Click = click;
        host.RunFrames(600);

        var ns = Measure.MedianMicroseconds(2001, host.RunFrame) * 1000.0;
        var bytes = Measure.BytesPerRun(10_000, host.RunFrame);
        report($"audio.frame.36voices: {ns:F0} ns");
        report($"audio.frame.36voices.alloc: {bytes} bytes");
    }

    private sealed class Clicker : Component
    {
        public AudioClip? Click;
        private AudioSource? source;

        protected override void OnCreate() => source = SceneObject.AddComponent<AudioSource>();

        protected override void OnUpdate() => source!.PlayOneShot(Click);
    }
}
