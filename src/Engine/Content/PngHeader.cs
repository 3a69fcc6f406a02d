using System.Buffers.Binary;

namespace Engine.Content;

/// <summary>
/// Reads a PNG's signature and header chunk, so a picture that the window could not decode is
/// refused when content loads, headless too, rather than drawn as nothing later.
/// </summary>
internal static class PngHeader
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The largest side the window's textures take.</summary>
    public const int MaxSide = 16384;

    /// <summary>Why the file is not a usable PNG, or null when its header is sound.</summary>
    public static string? Problem(string path)
    {
        Span<byte> head = stackalloc byte[33];
        int read;
        try
        {
            using var file = File.OpenRead(path);
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
        if (read < head.Length || !head[..8].SequenceEqual(Signature)) return "it is not a PNG file";
        if (BinaryPrimitives.ReadInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8)) return "its PNG header is damaged";
        var width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return $"its size {width}x{height} is not a picture's";
        return null;
    }
}
