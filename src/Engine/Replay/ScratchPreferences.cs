using Engine.Storage;

namespace Engine.Replay;

/// <summary>
/// A preference store over another that reads through to it and keeps every write to itself, in
/// memory: what a replay plays in, so the run it shows finds the player's settings and records
/// and writes none of its own over them.
/// </summary>
public sealed class ScratchPreferences : IPreferenceStore
{
    private readonly IPreferenceStore under;
    private readonly Dictionary<string, object> written = new(StringComparer.Ordinal);
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private bool allDeleted;

    public ScratchPreferences(IPreferenceStore under) => this.under = under;

    /// <summary>The store read through to, which nothing here changes.</summary>
    public IPreferenceStore Under => under;

    public int GetInt(string key, int defaultValue = 0) => Find(key, out var v) ? v is int i ? i : defaultValue : Gone(key) ? defaultValue : under.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Find(key, out var v) ? v is float f ? f : defaultValue : Gone(key) ? defaultValue : under.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Find(key, out var v) ? v as string ?? defaultValue : Gone(key) ? defaultValue : under.GetString(key, defaultValue);

    public void SetInt(string key, int value) => Write(key, value);

    public void SetFloat(string key, float value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => written.ContainsKey(key) || (!Gone(key) && under.HasKey(key));

    public void DeleteKey(string key)
    {
        written.Remove(key);
        deleted.Add(key);
    }

    public void DeleteAll()
    {
        written.Clear();
        deleted.Clear();
        allDeleted = true;
    }

    public void WriteTogether(Action writes) => writes();

    private bool Find(string key, out object value) => written.TryGetValue(key, out value!);

    private bool Gone(string key) => allDeleted || deleted.Contains(key);

    private void Write(string key, object value)
    {
        deleted.Remove(key);
        written[key] = value;
    }
}
