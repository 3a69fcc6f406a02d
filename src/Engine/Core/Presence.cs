using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

/// <summary>
/// Presence tests that treat destroyed objects and components as absent. A true answer also
/// tells the compiler the reference is not null, so no null-forgiving operator follows a test.
/// </summary>
public static class Presence
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is { IsDestroyed: false };
    public static bool Exists([NotNullWhen(true)] this Component? component) => component is { IsDestroyed: false };
    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is { SceneObject.IsDestroyed: false };
}
