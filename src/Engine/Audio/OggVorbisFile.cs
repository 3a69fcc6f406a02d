using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes Ogg Vorbis sounds, mono or stereo, whole into a clip of 16-bit samples.</summary>
public static class OggVorbisFile
{
    /// <exception cref="InvalidDataException">The stream is not a Vorbis sound this engine reads; the message names <paramref name="name"/>.</exception>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            var channels = reader.Channels;
            if (channels is not (1 or 2)) throw new InvalidDataException($"Sound '{name}': it has {channels} channels; only mono and stereo are read.");
            // The stated length can be off for streams without a final granule, so read until the decoder runs dry.
            var expected = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : reader.SampleRate * channels;
            var samples = new short[Math.Max(expected, channels)];
            // The decoder gives floats; a small block of them is rounded into the clip at a time.
            var block = new float[4096 * channels];
            var count = 0;
            while (true)
            {
                var read = reader.ReadSamples(block, 0, block.Length);
                if (read <= 0) break;
                if (count + read > samples.Length) Array.Resize(ref samples, Math.Max(samples.Length * 2, count + read));
                for (var i = 0; i < read; i++) samples[count + i] = AudioClip.ToSample(block[i]);
                count += read;
            }
            if (count < channels) throw new InvalidDataException($"Sound '{name}': it holds no samples.");
            if (count != samples.Length) Array.Resize(ref samples, count - count % channels);
            return new AudioClip(name, samples, channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or EndOfStreamException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Sound '{name}': not a readable Ogg Vorbis stream ({ex.Message}).", ex);
        }
    }
}
