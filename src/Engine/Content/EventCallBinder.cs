/*
 * Turns the calls written under an event field into an EventValue that holds one CallPlan per list
 * item, in the order written. Compile checks the list, CompileCall reads one mapping and resolves
 * its target through the ObjectScope, and FindCallable picks a method by name and argument and
 * converts that argument. The lookup works on plans and types, so no scene object has to exist
 * yet. A target must already be registered in the scope when its call is compiled.
 */
using Engine.Core;
using static Engine.Content.ValueParser;
using static Engine.Content.ContentNodes;

namespace Engine.Content;

/// <summary>
/// Binds a designer event's calls to the objects of the file: the target, the component that
/// has the method, and the one argument converted to the method's parameter.
/// </summary>
internal sealed class EventCallBinder
{
    private readonly ObjectScope scope;

    public EventCallBinder(ObjectScope scope) => this.scope = scope;

    /// <summary>A list of calls (or nothing) as an event plan; every call is checked against its target's components.</summary>
    public ValuePlan Compile(ContentNode node, Where at)
    {
        if (IsNull(node)) return new EventValue(Array.Empty<CallPlan>());
        if (node is not ContentList list) throw at.Fail($"expected a list of calls (target, method, component, argument), found {Describe(node)}");
        var calls = new CallPlan[list.Items.Count];
        for (var i = 0; i < calls.Length; i++)
        {
            var item = list.Items[i];
            // The item's index joins the field path, so a fault in the second call of a field
            // OnOpen is reported at OnOpen[1], on that item's own line.
            calls[i] = CompileCall(item, at.At($"{at.Field}[{i}]", item.Line));
        }
        return new EventValue(calls);
    }

    /// <summary>
    /// The keys may come in any order, so they are gathered first and resolved afterwards. Target
    /// and method are required; component and argument may be left out.
    /// </summary>
    private CallPlan CompileCall(ContentNode node, Where at)
    {
        if (node is not ContentMapping map) throw at.Fail($"expected a call (a mapping with target, method, component, argument), found {Describe(node)}");
        ContentNode? targetNode = null, argument = null;
        string? method = null, componentName = null;
        foreach (var (key, value) in Entries(map, at))
        {
            switch (key)
            {
                case "target": targetNode = value; break;
                case "method": method = Scalar(value, at.AtLine(value.Line), key, "a method name"); break;
                case "component": componentName = Scalar(value, at.AtLine(value.Line), key, "a component type name"); break;
                case "argument": argument = value; break;
                default: throw at.AtLine(value.Line).Fail($"unknown key '{key}'; a call has target, method, component, argument");
            }
        }
        if (targetNode == null) throw at.Fail("missing key 'target'");
        if (method == null) throw at.Fail("missing key 'method'");
        var target = scope.Target(targetNode, at.AtLine(targetNode.Line), "the target object's id");

        // Stays null when the call names no component, which lets the search below look at each
        // component of the target.
        Type? only = null;
        // This name means the object itself rather than one of its components, so it is settled
        // here and a miss fails without trying the components.
        if (componentName == "SceneObject")
        {
            if (FindCallable(typeof(SceneObject), method, argument, out var onObject))
                return new CallPlan(target.Index, componentName, method, onObject, at);
            throw at.Fail($"an object has no public method '{method}'" + (argument == null ? " without parameters" : $" with one parameter that takes {Describe(argument)}"));
        }
        if (componentName != null)
        {
            foreach (var c in target.Components)
            {
                if (ComponentTypes.Names(c.Type, componentName))
                {
                    only = c.Type;
                    break;
                }
            }
            if (only == null) throw at.Fail($"object {target.Id} '{target.Name}' has no component {componentName}");
        }

        // The first component in list order with a fitting method wins. If two of them have a Play
        // that fits, the earlier one supplies the converted value.
        foreach (var c in target.Components)
        {
            if (only != null && c.Type != only) continue;
            if (FindCallable(c.Type, method, argument, out var value))
                return new CallPlan(target.Index, only?.FullName ?? "", method, value, at);
        }
        // The object's own methods come last, so a component's method of the same name is
        // preferred.
        if (only == null && FindCallable(typeof(SceneObject), method, argument, out var objectValue))
            return new CallPlan(target.Index, "SceneObject", method, objectValue, at);
        var on = only != null ? $"{only.Name} on object {target.Id} '{target.Name}'" : $"no component of object {target.Id} '{target.Name}'";
        var has = only != null ? "has no" : "has a";
        var problem = argument == null
            ? $"{on} {has} method '{method}' without parameters"
            : $"{on} {has} method '{method}' with one parameter that takes {Describe(argument)}";
        throw at.Fail(problem);
    }

    /// <summary>A callable method of <paramref name="type"/> the call fits, and the argument converted to its parameter.</summary>
    private static bool FindCallable(Type type, string method, ContentNode? argument, out object? value)
    {
        value = null;
        // Overloads are tried in the order of CallableMethods. A call without an argument fits
        // only a method with no parameters at all; optional parameters do not count.
        foreach (var m in TypeFacts.Of(type).CallableMethods)
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (argument == null)
            {
                if (ps.Length == 0) return true;
                continue;
            }
            if (ps.Length != 1 || !IsPlain(ps[0].ParameterType)) continue;
            // A failed conversion is no error here: its message is dropped and the next overload
            // gets its chance.
            if (TryPlain(argument, ps[0].ParameterType, out value, out _)) return true;
        }
        return false;
    }
}
