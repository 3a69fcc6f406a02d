/*
 * Converts WAV bytes to clips of 16-bit samples and back. Reading takes two passes: ReadLayout
 * walks the chunks and throws for anything Decode has no case for, then Decode converts samples by
 * that layout without further checks of its own, so a new storage kind needs a change in both.
 * Writing fills one array with a 44-byte header and the converted samples, then hands it to the
 * stream in a single call. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>How samples are stored in a written WAV file.</summary>
public enum WavEncoding
{
    Pcm8,
    Pcm16,
    Pcm24,
    Float32,
}

/// <summary>Reads and writes RIFF WAVE sounds: integer PCM of 8, 16 or 24 bits and IEEE float of 32 or 64 bits, mono or stereo.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <exception cref="InvalidDataException">The stream is not a WAV sound of a supported kind; the message names <paramref name="name"/> and the reason.</exception>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, so the span is cut to Length; otherwise spare bytes would be parsed as chunks.
        return Read(copy.GetBuffer().AsSpan(0, (int)copy.Length), name);
    }

    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        var layout = ReadLayout(file, name);
        return new AudioClip(name, Decode(file, layout), layout.Channels, layout.Rate);
    }

    /// <summary>Where a checked file's samples are and how they are stored.</summary>
    private readonly record struct Layout(ushort Format, int Bits, int Channels, int Rate, int DataAt, int Count);

    private static Layout ReadLayout(ReadOnlySpan<byte> file, string name)
    {
        // Bytes 4 to 7 hold the RIFF size, which is not compared with the real length; the walk
        // below is bounded by the span alone.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(name, "not a RIFF WAVE file");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        var rate = 0u;
        var haveFormat = false;
        int dataAt = 0, dataLength = 0;
        var haveData = false;
        var at = 12;
        // Format and data chunks may come in either order and other chunks are skipped. Fewer than
        // 8 bytes left cannot hold a chunk header, so such a tail is ignored.
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            // The loop condition keeps the subtraction from going negative. Comparing unsigned,
            // before any cast, also catches sizes above int.MaxValue, so the int casts of size
            // below keep their value.
            if (size > (uint)(file.Length - body))
            {
                if (id.SequenceEqual("data"u8)) throw Bad(name, $"the data chunk says {size} bytes but only {file.Length - body} follow; the file is cut short");
                throw Bad(name, $"chunk '{Encoding.ASCII.GetString(id)}' runs past the end of the file");
            }
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw Bad(name, "the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible header names the real format in the first two bytes of its sub-format.
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 40) throw Bad(name, "the extensible format chunk is too short");
                    // Only the tag is replaced: bits and blockAlign keep the values from the
                    // common part of the header, and the checks after the loop judge the real
                    // format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only the position is noted, since the format may not be known yet. If there are
                // several data chunks, the last one wins.
                dataAt = body;
                dataLength = (int)size;
                haveData = true;
            }
            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }

        if (!haveFormat) throw Bad(name, "it has no format chunk");
        if (!haveData) throw Bad(name, "it has no data chunk");
        if (format != FormatPcm && format != FormatFloat) throw Bad(name, $"sample format {format} is compressed or unknown; only PCM and IEEE float are read");
        if (format == FormatPcm && bits is not (8 or 16 or 24)) throw Bad(name, $"{bits}-bit PCM is not read; use 8, 16 or 24 bits");
        if (format == FormatFloat && bits is not (32 or 64)) throw Bad(name, $"{bits}-bit float is not read; use 32 or 64 bits");
        if (channels is not (1 or 2)) throw Bad(name, $"it has {channels} channels; only mono and stereo are read");
        if (rate is 0 or > 768_000) throw Bad(name, $"its sample rate of {rate} Hz is not usable");
        var width = bits / 8;
        // Decode steps through the data by sample width alone, so frames must be packed without
        // gaps: 24-bit stereo needs a block of exactly 2 * 3 = 6 bytes.
        if (blockAlign != channels * width) throw Bad(name, $"its block size {blockAlign} does not match {channels} channels of {bits} bits");
        // Counts samples over both channels and drops an incomplete last frame: 10 bytes of 16-bit
        // stereo give 10 / 2 = 5 samples, 5 / 2 = 2 frames, so 4 samples.
        var count = dataLength / width / channels * channels;
        if (count == 0) throw Bad(name, "it holds no samples");
        return new Layout(format, bits, channels, (int)rate, dataAt, count);
    }

    // One loop per storage, so the choice is made once per file rather than once per sample.
    // Clips hold 16 bits: 8-bit samples widen exactly, deeper ones round to the nearest step.
    private static short[] Decode(ReadOnlySpan<byte> file, Layout layout)
    {
        var data = file[layout.DataAt..];
        var samples = new short[layout.Count];
        switch (layout.Format, layout.Bits)
        {
            case (FormatPcm, 8):
                // 8-bit WAV samples are unsigned with silence at 128: 128 becomes 0, 0 becomes
                // -32768 and 255 becomes 32512.
                for (var i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
                break;
            case (FormatPcm, 16):
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
                break;
            case (FormatPcm, _):
                for (var i = 0; i < samples.Length; i++)
                {
                    var s = data.Slice(i * 3, 3);
                    // The three bytes fill the low 24 bits of an int; shifting left and then right
                    // by 8 copies bit 23 into the top byte, so FF FF FF reads as -1 rather than
                    // 16777215.
                    var wide = (s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8;
                    // Adding 128, half a step, before the shift rounds to nearest. The top value
                    // 8388607 would round to 32768 and wrap negative in the cast, hence the upper
                    // limit; the lowest, -8388608, gives -32768 and needs none.
                    samples[i] = (short)Math.Min((wide + 128) >> 8, short.MaxValue);
                }
                break;
            // ReadLayout lets through only PCM and float, so the discard here and the default
            // below stand for 32-bit and 64-bit float.
            case (_, 32):
                for (var i = 0; i < samples.Length; i++) samples[i] = AudioClip.ToSample(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]));
                break;
            default:
                for (var i = 0; i < samples.Length; i++) samples[i] = AudioClip.ToSample((float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]));
                break;
        }
        return samples;
    }

    /// <summary>Writes <paramref name="clip"/> as a WAV file; 8 bits rounds its 16-bit samples to the nearest step, deeper encodings hold them exactly.</summary>
    public static void Write(AudioClip clip, Stream stream, WavEncoding encoding = WavEncoding.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(stream);
        // Chosen before anything is written, so an unknown encoding throws with the stream
        // untouched.
        var width = encoding switch
        {
            WavEncoding.Pcm8 => 1,
            WavEncoding.Pcm16 => 2,
            WavEncoding.Pcm24 => 3,
            WavEncoding.Float32 => 4,
            _ => throw new ArgumentOutOfRangeException(nameof(encoding), encoding, "Unknown WAV encoding."),
        };
        var samples = clip.Samples;
        var dataSize = samples.Length * width;
        // An odd data size gets one zero byte of padding: three mono 8-bit samples make 44 + 3 + 1
        // = 48 bytes.
        var file = new byte[44 + dataSize + (dataSize & 1)];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header but includes the padding, whereas the
        // data size written further down excludes it.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(file.Length - 8));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], encoding == WavEncoding.Float32 ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * width));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], (ushort)(width * 8));
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataSize);

        var o = span[44..];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            var at = o.Slice(i * width, width);
            switch (encoding)
            {
                case WavEncoding.Pcm8:
                    // Rounds to the nearest of 256 steps, then shifts to unsigned: 0 becomes 128
                    // and -32768 becomes 0. 32767 would round to 128 and overflow the byte, so it
                    // is held at 127 and stored as 255.
                    at[0] = (byte)(Math.Min((s + 128) >> 8, sbyte.MaxValue) + 128);
                    break;
                case WavEncoding.Pcm16:
                    BinaryPrimitives.WriteInt16LittleEndian(at, s);
                    break;
                case WavEncoding.Pcm24:
                    // The sample takes the upper 16 of the 24 bits, a multiple of 256, so the
                    // rounding in Decode returns it unchanged.
                    at[0] = 0;
                    at[1] = (byte)s;
                    at[2] = (byte)(s >> 8);
                    break;
                default:
                    BinaryPrimitives.WriteSingleLittleEndian(at, s / AudioClip.FullScale);
                    break;
            }
        }
        stream.Write(file);
    }

    /// <summary>
    /// Replaces a file that already exists at the path. The stream is closed here because the
    /// stream overload leaves its stream open for the caller.
    /// </summary>
    public static void Write(AudioClip clip, string path, WavEncoding encoding = WavEncoding.Pcm16)
    {
        using var stream = File.Create(path);
        Write(clip, stream, encoding);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw and the compiler
    /// sees the path end there. The full stop is added here, so reasons come without one.
    /// </summary>
    private static InvalidDataException Bad(string name, string reason) => new($"Sound '{name}': {reason}.");
}
