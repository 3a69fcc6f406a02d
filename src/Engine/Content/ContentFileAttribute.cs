namespace Engine.Content;

/// <summary>
/// A text field that names a file in the content folder (a picture, a mesh). Content that sets it
/// is checked at load, headless too: the file must exist and have one of the extensions, and a
/// picture must be a readable PNG. An empty text names no file.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentFileAttribute : Attribute
{
    public ContentFileAttribute(string what, params string[] extensions)
    {
        What = what;
        Extensions = extensions;
    }

    /// <summary>What the file is, for messages: "picture".</summary>
    public string What { get; }

    /// <summary>The extensions allowed, with their dot: ".png".</summary>
    public string[] Extensions { get; }
}

/// <summary>An asset that checks its own data once it is read; the problem it throws refuses the file.</summary>
public interface ICheckedAsset
{
    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    void Validate();
}

/// <summary>
/// A component whose designer fields must agree with each other or with the object's other
/// components (a character's body must have some width). Checked once a template or scene has set
/// every field, before any hook runs, even on an object that starts switched off: what it throws
/// refuses the build at that object and component, as a bad field would.
/// </summary>
public interface ICheckedFields
{
    /// <summary>Throws <see cref="InvalidOperationException"/> naming the field and the rule it breaks.</summary>
    void CheckFields();
}

/// <summary>
/// A number (or each part of a vector) that must be 0 or more: content that sets it below is
/// refused at load, even on an object that starts switched off and would only fail later in play.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotNegativeAttribute : Attribute
{
}
