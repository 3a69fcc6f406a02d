namespace Engine.Content;

/// <summary>Marks a private field that content files may set, beside the public fields.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerFieldAttribute : Attribute
{
}
