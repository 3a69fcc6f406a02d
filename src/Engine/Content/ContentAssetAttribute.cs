namespace Engine.Content;

/// <summary>
/// Marks a data class kept in its own content file (an animator controller, say). A designer field
/// of such a type is written in content as the asset's path and loaded from that file.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentAssetAttribute : Attribute
{
}
