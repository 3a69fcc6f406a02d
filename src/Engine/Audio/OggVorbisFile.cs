using NVorbis;

namespace Engine.Audio;

/// <summary>Decodes Ogg Vorbis sounds, mono or stereo, whole into a clip.</summary>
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
            var samples = new float[Math.Max(expected, channels)];
            var count = 0;
            while (true)
            {
                if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
                var read = reader.ReadSamples(samples, count, samples.Length - count);
                if (read <= 0) break;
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
