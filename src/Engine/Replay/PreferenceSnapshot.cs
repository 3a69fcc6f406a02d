using Engine.Storage;

namespace Engine.Replay;

/// <summary>
/// What a few keys of a preference store held at one moment, each value with its own type (an
/// int, a float or a text); a key the store did not hold is simply not here. A recording carries
/// the settings that change what an input does, so a replay answers the same inputs the same way.
/// </summary>
public sealed class PreferenceSnapshot
{
    /// <summary>Most keys a snapshot may hold; a run carries a few dozen.</summary>
    public const int MaxKeys = 512;

    private const byte IntValue = 0;
    private const byte FloatValue = 1;
    private const byte TextValue = 2;

    private readonly SortedDictionary<string, object> values;

    private PreferenceSnapshot(SortedDictionary<string, object> values) => this.values = values;

    /// <summary>A snapshot holding no key.</summary>
    public static PreferenceSnapshot Empty => new(new SortedDictionary<string, object>(StringComparer.Ordinal));

    /// <summary>Each key held, with its int, float or string.</summary>
    public IReadOnlyDictionary<string, object> Values => values;

    /// <summary>What <paramref name="store"/> holds now under <paramref name="keys"/>.</summary>
    public static PreferenceSnapshot Take(IPreferenceStore store, IEnumerable<string> keys)
    {
        var taken = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (!store.HasKey(key)) continue;
            // A store answers a getter of another type with the default; two defaults tell the type apart.
            if (store.GetInt(key, 0) == store.GetInt(key, 1)) taken[key] = store.GetInt(key);
            else if (BitConverter.SingleToInt32Bits(store.GetFloat(key, 0f)) == BitConverter.SingleToInt32Bits(store.GetFloat(key, 1f))) taken[key] = store.GetFloat(key);
            else if (store.GetString(key, "a") == store.GetString(key, "b")) taken[key] = store.GetString(key);
        }
        return new PreferenceSnapshot(taken);
    }

    /// <summary>
    /// Makes <paramref name="store"/> hold under <paramref name="keys"/> what the snapshot holds:
    /// its values written, and every other one of those keys deleted, so it reads as its default.
    /// </summary>
    public void ApplyTo(IPreferenceStore store, IEnumerable<string> keys)
    {
        foreach (var key in keys)
            if (!values.ContainsKey(key) && store.HasKey(key)) store.DeleteKey(key);
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string s: store.SetString(key, s); break;
            }
        }
    }

    internal void Write(BinaryWriter w)
    {
        w.Write(values.Count);
        foreach (var (key, value) in values)
        {
            w.Write(key);
            switch (value)
            {
                case int i:
                    w.Write(IntValue);
                    w.Write(i);
                    break;
                case float f:
                    w.Write(FloatValue);
                    w.Write(f);
                    break;
                default:
                    w.Write(TextValue);
                    w.Write((string)value);
                    break;
            }
        }
    }

    internal static PreferenceSnapshot Read(BinaryReader r)
    {
        var count = r.ReadInt32();
        if (count < 0 || count > MaxKeys) throw new InvalidDataException("its settings are damaged");
        var read = new SortedDictionary<string, object>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = r.ReadString();
            read[key] = r.ReadByte() switch
            {
                IntValue => r.ReadInt32(),
                FloatValue => r.ReadSingle(),
                TextValue => r.ReadString(),
                _ => throw new InvalidDataException("its settings are damaged"),
            };
            if (key.Length == 0 || read[key] is string text && text.Length > InputRecording.MaxStartFileBytes) throw new InvalidDataException("its settings are damaged");
        }
        return new PreferenceSnapshot(read);
    }
}
