using Engine.Core;

namespace Tests.Shared;

/// <summary>Finds objects by name anywhere below a transform, switched off or not, as a test looks for a panel it will open.</summary>
public static class SceneSearch
{
    /// <summary>The first descendant of <paramref name="t"/> named <paramref name="name"/>, depth first; null when there is none.</summary>
    public static Transform? FindIn(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            if (FindIn(child, name) is { } found) return found;
        }
        return null;
    }
}
