/*
 * Keeps typed values in one dictionary, each entry carrying its kind beside the value. A setter
 * replaces the whole entry, and a getter returns the value only when the kind matches, so a key
 * has one type at a time.
 */
namespace Engine.Storage;

/// <summary>A preference store that lives only as long as the object: for tests and throwaway runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Keys differ by case: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    public int GetInt(string key, int defaultValue = 0)
    {
        PreferenceArguments.CheckKey(key);
        // Kinds are not converted: after SetFloat("a", 1.5f), GetInt("a", 7) gives 7, although
        // HasKey("a") is true.
        return entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        PreferenceArguments.CheckKey(key);
        return entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        PreferenceArguments.CheckKey(key);
        return entries.TryGetValue(key, out var e) && e.Kind == PreferenceKind.Text ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        PreferenceArguments.CheckKey(key);
        entries[key] = new Entry(PreferenceKind.Int, value, 0f, null);
    }

    public void SetFloat(string key, float value)
    {
        PreferenceArguments.CheckKey(key);
        entries[key] = new Entry(PreferenceKind.Float, 0, value, null);
    }

    public void SetString(string key, string value)
    {
        PreferenceArguments.CheckKey(key);
        PreferenceArguments.CheckText(key, value);
        entries[key] = new Entry(PreferenceKind.Text, 0, 0f, value);
    }

    public bool HasKey(string key)
    {
        PreferenceArguments.CheckKey(key);
        return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        PreferenceArguments.CheckKey(key);
        // Removing a key that is not there does nothing, so callers need not test for it first.
        entries.Remove(key);
    }

    public void DeleteAll() => entries.Clear();

    // Memory cannot fail halfway.
    public void WriteTogether(Action writes) => writes();

    /// <summary>
    /// Kind tells which one of the other fields counts; the setters fill the rest with 0, 0f or
    /// null.
    /// </summary>
    private readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? Text);
}
