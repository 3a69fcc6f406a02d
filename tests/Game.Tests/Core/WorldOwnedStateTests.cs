/*
 * Guards the rule that game state belongs to a world. One test walks the static fields of the
 * listed assemblies by reflection and reports those that are neither constants, nor readonly
 * fields of an accepted type, nor named in Unowned. The others write game statics and read them
 * back to see that values follow the current world: after a newer world is made, inside an older
 * world's frame, after a release, outside a world and on parallel threads.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Game.Tests.Core;

/// <summary>
/// No state outlives its world: every static field of the game's assemblies and the engine is a
/// constant or a slot whose value lives in the running world.
/// </summary>
public sealed class WorldOwnedStateTests
{
    private static readonly Assembly[] Assemblies =
    [
        typeof(World).Assembly,
        typeof(Platform.Ads.AdNetworkSettings).Assembly,
        typeof(Game.Core.Constant).Assembly,
        typeof(Game.Playtest.CommandLine).Assembly,
    ];

    [Fact]
    public void Every_static_field_is_a_constant_or_owned_by_the_world()
    {
        var offenders = new List<string>();
        foreach (var assembly in Assemblies)
            foreach (var type in assembly.GetTypes())
            {
                // Closure classes and lambda caches hold static fields the source never declares,
                // so generated types are passed over.
                if (IsCompilerMade(type)) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Unowned is matched on the full type name and field name, so renaming either
                    // makes the field an offender again until its key follows.
                    if (field.IsLiteral || Unowned.ContainsKey($"{type.FullName}.{field.Name}")) continue;
                    // Readonly is needed as well as an accepted type: a slot that could be
                    // reassigned would itself be shared between worlds.
                    if (field.IsInitOnly && (IsImmutable(field.FieldType) || IsWorldSlot(field.FieldType) || IsFactsAboutCode(field.FieldType))) continue;
                    offenders.Add($"{assembly.GetName().Name}: {type.FullName}.{field.Name} ({field.FieldType.Name}{(field.IsInitOnly ? ", readonly" : "")})");
                }
            }
        Assert.True(offenders.Count == 0, "State outside the world:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void Two_worlds_on_one_flow_keep_their_own_state()
    {
        // Constructing a world makes it current, so the writes below land in the first world, and
        // the reads after the second is made see initial values: level 0 instead of 7, gift box
        // index -1 instead of 4.
        var first = new World(seed: 1);
        Game.Core.Constant.currentLevel = 7;
        Game.Core.Constant.GiftBoxLocationIndex[0] = 4;
        Game.Core.GameManager.Instance = first.CreateObject("Managers").AddComponent<Game.Core.GameManager>();
        Game.Progress.PreferenceManager.labColliderChecked = true;
        var second = new World(seed: 2);

        Assert.Same(second, World.Current);
        Assert.Null(Game.Core.GameManager.Instance);
        Assert.Equal(0, Game.Core.Constant.currentLevel);
        Assert.Equal(-1, Game.Core.Constant.GiftBoxLocationIndex[0]);
        Assert.False(Game.Progress.PreferenceManager.labColliderChecked);
        Assert.Same(second.Log, Game.Core.Logger.Target);

        // A frame of the first world meets the first world's state, whichever world the flow entered last.
        var seen = first.CreateObject("Probe").AddComponent<LevelProbe>();
        // Frame makes its own world current while it runs and hands the flow back afterwards, so
        // the probe reads 7 and the next read outside gives 0 again.
        first.Frame(1f / 60f);
        Assert.Equal(7, seen.Level);
        Assert.Equal(0, Game.Core.Constant.currentLevel);
    }

    [Fact]
    public void Releasing_an_older_world_leaves_the_newer_one_current()
    {
        var old = new World(seed: 1);
        var current = new World(seed: 2);
        Game.Core.Constant.currentLevel = 3;

        Game.Boot.GameStatics.Release(old);
        Assert.Same(current, World.Current);
        Assert.Equal(3, Game.Core.Constant.currentLevel);

        Game.Boot.GameStatics.Release(current);
        Assert.Null(World.Current);
        Assert.Null(Game.Core.Logger.Target);
    }

    [Fact]
    public async Task Before_any_world_the_run_state_reads_its_initial_values_and_refuses_a_write()
    {
        // A thread that inherits no flow has no current world, as the launcher has while it reads its command line.
        Task<(World?, int, int, object?, Exception?)> outside;
        // The task captures its context when it is started, so suppression need cover just that
        // call. It ends before the await, since it must be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow())
            outside = Task.Run<(World?, int, int, object?, Exception?)>(() =>
            {
                var written = Record.Exception(() => Game.Core.Constant.currentLevel = 3);
                return (World.Current, Game.Core.Constant.totalNumberOfLevels, Game.Core.Constant.GiftBoxLocationIndex[2], (object?)Game.Core.GameManager.Instance, written);
            });
        var (current, levels, giftBox, manager, write) = await outside;

        Assert.Null(current);
        Assert.Equal((10, -1), (levels, giftBox));
        Assert.Null(manager);
        Assert.IsType<InvalidOperationException>(write);
    }

    [Fact]
    public void Worlds_on_parallel_threads_never_meet()
    {
        // The eight bodies meet here twice: first so that eight worlds exist before a level is
        // written, then so that their frames are done before a level is read back. With fewer than
        // eight running at once, the barrier would never open.
        using var start = new Barrier(8);
        var levels = Enumerable.Range(0, 8).AsParallel().WithDegreeOfParallelism(8).Select(i =>
        {
            var world = new World(seed: i);
            start.SignalAndWait();
            Game.Core.Constant.currentLevel = i;
            for (var f = 0; f < 20; f++) world.Frame(1f / 60f);
            start.SignalAndWait();
            return (i, Game.Core.Constant.currentLevel);
        }).ToArray();
        Assert.All(levels, l => Assert.Equal(l.Item1, l.Item2));
    }

    private sealed class LevelProbe : Component
    {
        public int Level = -1;

        protected override void OnUpdate() => Level = Game.Core.Constant.currentLevel;
    }

    // Process-wide on purpose, each for its reason.
    private static readonly Dictionary<string, string> Unowned = new()
    {
        ["Engine.Core.World.framing"] = "the world whose frame runs on this thread: how a slot finds its world",
        ["Engine.Core.World.Entered"] = "the world entered on this flow: how a slot finds its world between frames",
        ["Game.Boot.ContentLibraries.Libraries"] = "the content files as read and checked: they do not change while the game runs, and worlds only read them",
        ["Engine.Storage.UnixFiles.statxMissing"] = "a fact about the machine's C library, found once: the same for every world",
    };

    /// <summary>
    /// Looks outward through declaring types, because a type nested in a generated one need not
    /// carry the attribute itself.
    /// </summary>
    private static bool IsCompilerMade(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute))
        || type.DeclaringType != null && IsCompilerMade(type.DeclaringType);

    // What reflection found out about a type or member: the same answer for every world.
    private static bool IsFactsAboutCode(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(System.Collections.Concurrent.ConcurrentDictionary<,>)
        && type.GetGenericArguments()[0] is var key
        && (typeof(MemberInfo).IsAssignableFrom(key) || key.IsGenericType && key.FullName!.StartsWith("System.ValueTuple", StringComparison.Ordinal) && key.GetGenericArguments()[0] == typeof(Type));

    private static bool IsWorldSlot(Type type) => type.IsGenericType && type.GetGenericTypeDefinition().Name.StartsWith("WorldLocal", StringComparison.Ordinal);

    /// <summary>
    /// Listed by hand because the field walk in IsImmutable would refuse some of them: Type and
    /// object, for instance, are not sealed.
    /// </summary>
    private static readonly HashSet<Type> Immutables =
    [
        typeof(string), typeof(Type), typeof(decimal), typeof(DateTime), typeof(TimeSpan), typeof(Guid), typeof(object),
    ];

    private static bool IsImmutable(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || Immutables.Contains(type)) return true;
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var ns = definition.Namespace;
            // An immutable collection is as fixed as its elements: an ImmutableArray of int
            // passes, an ImmutableArray of List of int does not.
            if (ns == typeof(ImmutableArray).Namespace || ns == typeof(FrozenSet).Namespace)
                return type.GetGenericArguments().All(IsImmutable);
        }
        if (typeof(Delegate).IsAssignableFrom(type)) return true;
        // A struct's fields may be writable, because the readonly static holding it fixes them: a
        // tuple of int and string passes. A class must be sealed with readonly fields, so List is
        // refused. A field of the type's own type also refuses it, which keeps the walk from
        // recursing into the same type.
        if (type.IsValueType || type.IsSealed)
            return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .All(f => (type.IsValueType || f.IsInitOnly) && f.FieldType != type && IsImmutable(f.FieldType));
        return false;
    }
}
