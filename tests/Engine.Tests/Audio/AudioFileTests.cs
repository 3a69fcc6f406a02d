/*
 * Checks that sound files become the right 16-bit clips and that unreadable ones fail with the
 * sound's name and a reason. Input comes from three places: clips written by WavFile and read
 * back, WAV bytes assembled in memory by Riff and Format, and a stored Ogg Vorbis file. Riff joins
 * chunks into a file, while Format fills a plain format chunk whose fields a test can make wrong
 * one at a time. Tests that need a real path use a temporary folder.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder,
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sounds-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The compiler fills in the path of this source file at the call, so the data is looked up
    /// beside the source and not in the build output. Callers must leave the second argument out.
    /// </summary>
    private static string DataFile(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Data", name);

    // Clips hold 16 bits, so every encoding at least that deep gives back the very samples.
    [Theory]
    [InlineData(WavEncoding.Pcm8, 1f / 128)]
    [InlineData(WavEncoding.Pcm16, 0f)]
    [InlineData(WavEncoding.Pcm24, 0f)]
    [InlineData(WavEncoding.Float32, 0f)]
    public void A_synthesised_clip_survives_a_wav_round_trip(WavEncoding encoding, float step)
    {
        var clip = AudioSynth.Chirp("sweep", 200f, 3000f, 0.2f, Waveform.Sawtooth, Envelope.Pluck, 0.9f, 22050);
        var path = Path.Combine(folder, "sweep.wav");
        WavFile.Write(clip, path, encoding);

        var back = AudioClip.Load(path);
        Assert.Equal("sweep.wav", back.Name);
        // Equal frame counts are checked before the loop below, which indexes both clips with the
        // same i.
        Assert.Equal((1, 22050, clip.FrameCount), (back.Channels, back.SampleRate, back.FrameCount));
        Assert.Equal(clip.Length, back.Length);
        var worst = 0f;
        for (var i = 0; i < clip.Samples.Length; i++) worst = MathF.Max(worst, MathF.Abs(clip.SampleAt(i) - back.SampleAt(i)));
        // Half a step is the most that rounding to the nearest level can lose: for 8 bits, 1/128
        // halved is 1/256, about 0.0039. A step of 0 demands exact equality.
        Assert.True(worst <= step / 2, $"worst error {worst} for a step of {step}");
    }

    [Fact]
    public void Stereo_and_full_scale_samples_round_trip_in_their_own_channels()
    {
        // Samples are interleaved, so six values in two channels make three frames: (-1, 1), (0.5,
        // -0.5) and (2, NaN).
        var clip = new AudioClip("edges", new[] { -1f, 1f, 0.5f, -0.5f, 2f, float.NaN }, 2, 8000);
        var bytes = new MemoryStream();
        WavFile.Write(clip, bytes);
        var back = WavFile.Read(new MemoryStream(bytes.ToArray()), "edges");
        Assert.Equal(2, back.Channels);
        Assert.Equal(3, back.FrameCount);
        // At a scale of 32768, 0.5 gives 16384 and -1 gives -32768, but 1 would give 32768, one
        // more than a short holds, so it is clipped to 32767, as is 2. NaN becomes 0.
        Assert.Equal(new short[] { -32768, 32767, 16384, -16384, 32767, 0 }, back.Samples.ToArray());
    }

    [Fact]
    public void Unknown_chunks_and_the_extensible_header_are_read_through()
    {
        var samples = new short[] { 0, 16384, -16384, 32767 };
        // The extensible header carries the tag 0xFFFE, and the real format tag, 1 for PCM, opens
        // the sub-format field at byte 24. The 22 at byte 16 is the size of the extension: 18 + 22
        // = 40 bytes.
        var fmt = new byte[40];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 0xFFFE);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), 11025);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), 22050);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), 1);
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        // The three-byte LIST body gets a pad byte from Riff, so the reader must skip four bytes
        // to land on the format chunk.
        var file = Riff(("LIST", new byte[] { 1, 2, 3 }), ("fmt ", fmt), ("data", data));

        var clip = WavFile.Read(file, "ext");
        Assert.Equal(11025, clip.SampleRate);
        Assert.Equal(samples, clip.Samples.ToArray());
    }

    /// <summary>
    /// Columns are format tag, bits, little-endian data and expected samples. For 8 bits, 255 gives
    /// (255 - 128) * 256 = 32512. For 24 bits, 127 is under half of 256 and gives 0, 128 is exactly
    /// half and gives 1, and -128 rounds up to 0. The float just above 0.25 scales to about 8192.3
    /// and gives 8192.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], short[]> DeepSamples => new()
    {
        // 8 bits widen exactly; 24 bits round half a 16-bit step up, and full scale stays in range.
        { 1, 8, [0, 128, 255], [-32768, 0, 32512] },
        { 1, 24, [0x7F, 0, 0, 0x80, 0, 0, 0x80, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0x80], [0, 1, 0, 32767, -32768] },
        // Floats round to the nearest step; outside [-1, 1] is clipped and NaN is silence.
        { 3, 32, Floats(0.25f + 1f / 100000, -1f, 2f, float.NaN), [8192, -32768, 32767, 0] },
    };

    [Theory]
    [MemberData(nameof(DeepSamples))]
    public void Other_depths_are_read_into_the_nearest_16_bit_samples(ushort format, ushort bits, byte[] data, short[] expected)
    {
        // Mono, so the block size is the bytes of one sample: 1, 3 or 4. The 8-bit and 24-bit rows
        // have odd lengths, and their pad byte must not be read as sound.
        var clip = WavFile.Read(Riff(("fmt ", Format(format, 1, bits, (ushort)(bits / 8))), ("data", data)), "deep.wav");
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    public static TheoryData<string, string> BadWavs => new()
    {
        { "not-riff", "not a RIFF WAVE file" },
        { "adpcm", "sample format 2 is compressed or unknown" },
        { "six-channels", "6 channels; only mono and stereo" },
        { "12-bit", "12-bit PCM is not read" },
        { "cut-short", "the file is cut short" },
        { "no-data", "no data chunk" },
        { "no-format", "no format chunk" },
        { "bad-block", "block size 3 does not match" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Wav_files_of_an_unread_kind_fail_with_the_name_and_the_reason(string kind, string reason)
    {
        // Each arm aims at one fault and keeps the fields around it plausible; six channels of 16
        // bits do make a block of 12. The cut-short file loses its last four bytes while its data
        // chunk still claims eight. The discard arm builds "bad-block", so a new kind needs an arm
        // of its own.
        byte[] file = kind switch
        {
            "not-riff" => "OggS not a wave at all"u8.ToArray(),
            "adpcm" => Riff(("fmt ", Format(2, 1, 4, 2)), ("data", new byte[8])),
            "six-channels" => Riff(("fmt ", Format(1, 6, 16, 12)), ("data", new byte[24])),
            "12-bit" => Riff(("fmt ", Format(1, 1, 12, 2)), ("data", new byte[8])),
            "cut-short" => Riff(("fmt ", Format(1, 1, 16, 2)), ("data", new byte[8]))[..^4],
            "no-data" => Riff(("fmt ", Format(1, 1, 16, 2))),
            "no-format" => Riff(("data", new byte[8])),
            _ => Riff(("fmt ", Format(1, 1, 16, 3)), ("data", new byte[8])),
        };
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read(file, "door.wav"));
        Assert.StartsWith("Sound 'door.wav': ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// At 0.25 seconds, 440 Hz gives 110 cycles and 660 Hz gives 165. The ranges allow one fewer,
    /// since a crossing at the edge of the clip may go uncounted.
    /// </summary>
    [Fact]
    public void An_ogg_vorbis_file_decodes_to_its_channels_rate_and_length()
    {
        var clip = AudioClip.Load(DataFile("stereo-tones.ogg"));
        Assert.Equal(("stereo-tones.ogg", 2, 22050), (clip.Name, clip.Channels, clip.SampleRate));
        Assert.Equal(0.25f, clip.Length, 2);
        // Left is a 440 Hz tone and right 660 Hz: count rising zero crossings in each channel.
        Assert.InRange(RisingCrossings(clip, 0), 109, 110);
        Assert.InRange(RisingCrossings(clip, 1), 164, 165);
    }

    [Fact]
    public void A_file_that_is_not_ogg_vorbis_fails_with_its_name()
    {
        var path = Path.Combine(folder, "music.ogg");
        File.WriteAllBytes(path, new byte[512]);
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
        Assert.StartsWith("Sound 'music.ogg': ", ex.Message);
    }

    [Fact]
    public void Only_wav_and_ogg_files_are_loaded()
    {
        // The file is not created, so the extension must be refused before anything tries to open
        // it.
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load(Path.Combine(folder, "theme.mp3")));
        Assert.Contains("'.mp3' format is not read", ex.Message);
    }

    /// <summary>
    /// The sample one frame back in the same channel is i - Channels, so the scan starts at the
    /// second frame. Zero counts as risen: -5, 0, 5 is one crossing, not two.
    /// </summary>
    private static int RisingCrossings(AudioClip clip, int channel)
    {
        var s = clip.Samples;
        var count = 0;
        for (var i = clip.Channels + channel; i < s.Length; i += clip.Channels)
        {
            if (s[i - clip.Channels] < 0 && s[i] >= 0) count++;
        }
        return count;
    }

    /// <summary>
    /// The block size is a separate argument, not derived from channels and bits, so that a test
    /// can make them disagree.
    /// </summary>
    private static byte[] Format(ushort tag, ushort channels, ushort bits, ushort blockAlign)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), 8000);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), 8000u * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        return fmt;
    }

    /// <summary>
    /// Ids must be four ASCII characters. The overall size after "RIFF" stays zero, so these files
    /// can be read only by a reader that does not depend on it.
    /// </summary>
    private static byte[] Riff(params (string Id, byte[] Body)[] chunks)
    {
        var o = new MemoryStream();
        o.Write("RIFF\0\0\0\0WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            o.Write(System.Text.Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
            o.Write(size);
            o.Write(body);
            // Chunks start on even offsets. The pad byte is left out of the chunk's size, so a
            // 3-byte body records 3 but takes up 4.
            if (body.Length % 2 == 1) o.WriteByte(0);
        }
        return o.ToArray();
    }
}
