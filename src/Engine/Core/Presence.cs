namespace Engine.Core;

/// <summary>Presence tests that treat destroyed objects and components as absent.</summary>
public static class Presence
{
    public static bool Exists(this SceneObject? obj) => obj is { IsDestroyed: false };
    public static bool Exists(this Component? component) => component is { IsDestroyed: false };
    public static bool Exists(this Transform? transform) => transform is { SceneObject.IsDestroyed: false };
}
