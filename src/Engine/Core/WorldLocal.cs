namespace Engine.Core;

/// <summary>
/// A value that each world holds its own copy of, reached through a static slot: the way a
/// game-wide name (a manager's single instance, a run-state field) can stay static in the code
/// while its state lives in the world. The slot itself holds nothing but the initial value's
/// recipe, so a new world always starts from that value and no world sees another's.
/// <para>
/// Which world: <see cref="World.Current"/>, the world whose frame is running on this thread,
/// otherwise the one built or entered last on this thread's flow of control (see there).
/// </para>
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T> initial;

    /// <param name="initial">Makes a world's first value; called once per world, when the world first asks.</param>
    public WorldLocal(Func<T> initial) => this.initial = initial;

    /// <summary>A slot whose value starts as the type's default (null, 0, false) in every world.</summary>
    public WorldLocal() : this(static () => default!)
    {
    }

    /// <summary>The current world's value.</summary>
    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public T Value
    {
        get => Cell(World.RequireCurrent()).Value;
        set => Cell(World.RequireCurrent()).Value = value;
    }

    /// <summary>The current world's value, or <paramref name="fallback"/> when no world is current.</summary>
    public T ValueOr(T fallback) => World.Current is { } world ? Cell(world).Value : fallback;

    /// <summary>The value <paramref name="world"/> holds.</summary>
    public T In(World world) => Cell(world).Value;

    private Box Cell(World world)
    {
        if (world.TryGetLocal(this, out var held)) return (Box)held;
        var box = new Box { Value = initial() };
        world.SetLocal(this, box);
        return box;
    }

    // One box per world and slot: a write stores into it and allocates nothing.
    private sealed class Box
    {
        public T Value = default!;
    }
}
