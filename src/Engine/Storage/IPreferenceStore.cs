namespace Engine.Storage;

/// <summary>
/// Ints, floats and texts kept by case-sensitive key from one launch to the next. Every write goes
/// to the store at once: there is nothing to flush and nothing to save on exit, and a read gives
/// what the store holds at that moment. A value stored as one type and read as another reads as
/// the default, as an absent key does; writing a key of another type replaces it.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores <paramref name="value"/>; it is durable when the call returns.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores <paramref name="value"/>; it is durable when the call returns.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores <paramref name="value"/>; it is durable when the call returns.</summary>
    void SetString(string key, string value);

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/>; nothing happens when it is absent.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>
    /// Runs <paramref name="writes"/>, calls of this store's setters (directly or through accessors
    /// over it), as one: a store that can fail keeps either all of them or none. Nothing but the
    /// store's own calls belongs inside, since a store may run them a second time after a failure.
    /// </summary>
    void WriteTogether(Action writes);
}

/// <summary>The type a stored value was written as; its number is what the file keeps.</summary>
internal enum PreferenceKind
{
    Int = 0,
    Float = 1,
    Text = 2,
}

internal static class PreferenceArguments
{
    public static void CheckKey(string key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key), "A preference key is a text; null was given.");
    }

    public static void CheckText(string key, string value)
    {
        if (value is null) throw new ArgumentNullException(nameof(value), $"The text for preference '{key}' is null; store an empty text or delete the key.");
    }
}
