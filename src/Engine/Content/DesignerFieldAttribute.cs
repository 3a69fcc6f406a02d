namespace Engine.Content;

/// <summary>
/// Marks a private field that content files may set, beside the public fields. <see cref="Name"/>
/// gives it the name content knows it by, when a property of that name stands in front of it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerFieldAttribute : Attribute
{
    public string? Name { get; init; }
}
