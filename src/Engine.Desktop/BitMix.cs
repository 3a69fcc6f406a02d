namespace Engine.Desktop;

/// <summary>The finaliser of splitmix64, for keys and digests built from GPU names and matrix bits.</summary>
internal static class BitMix
{
    /// <summary>Every input bit reaches every output bit.</summary>
    public static ulong Mix(ulong x)
    {
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9ul;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBul;
        return x ^ (x >> 31);
    }
}
