/*
 * Sorts a .NET type into the one ValueKind that decides how content writes it, and keeps the
 * answer for later calls. Of is the way in: it looks in a static cache and builds the facts on a
 * miss. ValueCompiler.Compile switches on Kind, so a kind added here needs a case there, or the
 * default case refuses the field.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Events;
using Engine.Mathematics;

namespace Engine.Content;

internal enum ValueKind
{
    Unsupported,
    Event,
    ObjectReference,
    TransformReference,
    ComponentReference,
    Asset,
    Clip,
    Plain,
    Vector,
    Array,
    List,
    Record,
}

/// <summary>What content can do with a type, worked out once per type.</summary>
internal sealed class TypeFacts
{
    private static readonly ConcurrentDictionary<Type, TypeFacts> Cache = new();
    private MethodInfo[]? methods;

    private TypeFacts(Type type)
    {
        Type = type;
        // Must be set before Classify runs, which reads it to accept a class as a Record. A struct
        // counts even when it declares no constructor; for a class only a public one is found.
        HasDefaultConstructor = type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null;
        Kind = Classify(type);
        Element = Kind switch
        {
            ValueKind.Array => type.GetElementType(),
            ValueKind.List => type.GetGenericArguments()[0],
            _ => null,
        };
    }

    public Type Type { get; }
    public ValueKind Kind { get; }
    public bool HasDefaultConstructor { get; }

    /// <summary>The element type of an array or list.</summary>
    public Type? Element { get; }

    /// <summary>
    /// The instance methods content may call: a component's own methods whatever their access (its
    /// entry points for content are often private), and only the public ones of the object itself.
    /// </summary>
    public MethodInfo[] CallableMethods => methods ??= FindCallable(Type);

    private static MethodInfo[] FindCallable(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) return type.GetMethods(BindingFlags.Instance | BindingFlags.Public);
        var found = new List<MethodInfo>();
        // Goes up level by level because reflection on a derived type leaves out the private
        // methods of its bases. It stops short of Component, whose own methods stay out. An
        // override is listed at each level that declares it, the most derived first.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            found.AddRange(t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return found.ToArray();
    }

    public static TypeFacts Of(Type type) => Cache.GetOrAdd(type, static t => new TypeFacts(t));

    /// <summary>
    /// The first match wins, so the order matters: Vector3 and lists must be caught before the
    /// System namespace test, and int before IsPrimitive, or they would come out Unsupported.
    /// </summary>
    private ValueKind Classify(Type t)
    {
        if (t == typeof(DesignerEvent)) return ValueKind.Event;
        if (t == typeof(SceneObject)) return ValueKind.ObjectReference;
        if (t == typeof(Transform)) return ValueKind.TransformReference;
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface) return ValueKind.ComponentReference;
        if (t.GetCustomAttribute<ContentAssetAttribute>() != null) return ValueKind.Asset;
        if (t == typeof(Audio.AudioClip)) return ValueKind.Clip;
        if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(string) || t.IsEnum)
            return ValueKind.Plain;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color))
            return ValueKind.Vector;
        if (t.IsArray && t.GetArrayRank() == 1) return ValueKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        // A primitive that gets this far is one that Plain does not take, such as byte or char.
        if (t.IsPrimitive || t.IsPointer || t.IsGenericTypeDefinition || typeof(Delegate).IsAssignableFrom(t)) return ValueKind.Unsupported;
        // Framework types have no designer fields worth writing (dictionaries, nullables, streams).
        if (t.Namespace != null && (t.Namespace == "System" || t.Namespace.StartsWith("System.", StringComparison.Ordinal))) return ValueKind.Unsupported;
        if (t.IsValueType || (t.IsClass && !t.IsAbstract && HasDefaultConstructor)) return ValueKind.Record;
        return ValueKind.Unsupported;
    }
}
