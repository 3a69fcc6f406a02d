using static Engine.Content.ContentNodes;

namespace Engine.Content;

/// <summary>The objects of one file by id, in file order; what references and event targets resolve against.</summary>
internal sealed class ObjectScope
{
    private readonly Dictionary<string, ObjectPlan> byId = new(StringComparer.Ordinal);
    private readonly bool holdsObjects;

    public ObjectScope(bool holdsObjects = true) => this.holdsObjects = holdsObjects;

    /// <summary>Every object in file order; an object's index here is its <see cref="ObjectPlan.Index"/>.</summary>
    public List<ObjectPlan> All { get; } = new();

    /// <summary>Adds a plan under its id; ids are unique in a file, include prefixes included.</summary>
    public void Register(ObjectPlan plan, Where where)
    {
        if (byId.TryGetValue(plan.Id, out var clash))
            throw where.Fail($"id {plan.Id} is already used by object '{clash.Name}' on line {clash.Line}");
        byId[plan.Id] = plan;
        All.Add(plan);
    }

    /// <summary>The object whose id <paramref name="node"/> holds.</summary>
    public ObjectPlan Target(ContentNode node, Where at, string expected)
    {
        if (!holdsObjects) throw at.Fail("an asset file holds no objects, so it cannot refer to one");
        var id = Scalar(node, at, null, expected);
        if (!byId.TryGetValue(id, out var target)) throw at.Fail($"no object has id {id} in this file");
        return target;
    }
}
