using Engine.Navigation;
using Engine.Physics;

namespace Game.Dev;

/// <summary>
/// What play has changed in a level, found by comparing the running level with a fresh copy of the
/// file it was built from: which objects were switched on or off, moved or turned, and which
/// volumes were switched. Laid over a rebuilt level, it keeps the steps already done done wherever
/// the new file still has the objects they changed (matched by their names from the level's root).
/// Moving characters are left out: they start their routine again.
/// </summary>
public sealed class LevelPlayState
{
    private const float Near = 1e-4f;
    private readonly Dictionary<string, Change> changes = new(StringComparer.Ordinal);

    private LevelPlayState()
    {
    }

    /// <summary>How many objects play has changed.</summary>
    public int Count => changes.Count;

    /// <summary>The changes from <paramref name="pristine"/> (a copy built from the file, never played) to <paramref name="played"/>.</summary>
    public static LevelPlayState Between(SceneObject played, SceneObject pristine)
    {
        var state = new LevelPlayState();
        var fresh = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        Walk(pristine, "", (key, obj) => fresh[key] = obj);
        Walk(played, "", (key, obj) =>
        {
            if (!fresh.TryGetValue(key, out var before)) return;
            var change = new Change();
            if (obj.ActiveSelf != before.ActiveSelf) change.Active = obj.ActiveSelf;
            if (Vector3.DistanceSquared(obj.Transform.LocalPosition, before.Transform.LocalPosition) > Near * Near) change.Position = obj.Transform.LocalPosition;
            if (MathF.Abs(Quaternion.Dot(obj.Transform.LocalRotation, before.Transform.LocalRotation)) < 1f - Near) change.Rotation = obj.Transform.LocalRotation;
            var now = Colliders(obj);
            var was = Colliders(before);
            if (now.Count == was.Count)
                for (var i = 0; i < now.Count; i++)
                    if (now[i].Enabled != was[i].Enabled || now[i].IsTrigger != was[i].IsTrigger) (change.Colliders ??= new())[i] = (now[i].Enabled, now[i].IsTrigger);
            if (change.Any) state.changes[key] = change;
        });
        return state;
    }

    /// <summary>Lays the changes over <paramref name="rebuilt"/>, the level built again from its new file.</summary>
    public void ApplyTo(SceneObject rebuilt)
    {
        Walk(rebuilt, "", (key, obj) =>
        {
            if (!changes.TryGetValue(key, out var change)) return;
            if (change.Position is { } p) obj.Transform.LocalPosition = p;
            if (change.Rotation is { } r) obj.Transform.LocalRotation = r;
            if (change.Colliders != null)
            {
                var colliders = Colliders(obj);
                foreach (var (index, (enabled, trigger)) in change.Colliders)
                {
                    if (index >= colliders.Count) continue;
                    colliders[index].IsTrigger = trigger;
                    colliders[index].Enabled = enabled;
                }
            }
            if (change.Active is { } active) obj.SetActive(active);
        });
    }

    /// <summary>Every object under <paramref name="root"/> by its key: the names down from the root, with an index among siblings of the same name.</summary>
    private static void Walk(SceneObject root, string prefix, Action<string, SceneObject> visit)
    {
        visit(prefix, root);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var child in root.Transform.Children)
        {
            var obj = child.SceneObject;
            if (obj.IsDestroyed || obj.GetComponent<NavAgent>() != null) continue;
            var n = seen.GetValueOrDefault(obj.Name);
            seen[obj.Name] = n + 1;
            Walk(obj, $"{prefix}/{obj.Name}#{n}", visit);
        }
    }

    private static List<Collider> Colliders(SceneObject obj)
    {
        var list = new List<Collider>();
        foreach (var c in obj.Components)
            if (c is Collider collider) list.Add(collider);
        return list;
    }

    private sealed class Change
    {
        public bool? Active;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Dictionary<int, (bool Enabled, bool Trigger)>? Colliders;

        public bool Any => Active != null || Position != null || Rotation != null || Colliders != null;
    }
}
