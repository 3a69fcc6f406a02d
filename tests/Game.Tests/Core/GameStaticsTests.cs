/*
 * Binds worlds one after another and checks what the shared statics hold after each Bind and
 * Release. These statics outlive a test, so Dispose resets them to keep one test's world out of
 * the next.
 */
using Engine.Core;
using Engine.Storage;
using Game.Boot;
using Game.Core;
using Game.Progress;

namespace Game.Tests.Core;

/// <summary>One owner binds the game's statics to a world and hands the next world a clean slate.</summary>
public sealed class GameStaticsTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void Binding_a_world_clears_the_last_worlds_managers_and_run_state()
    {
        var first = new World(seed: 1);
        GameStatics.Bind(first, new MemoryPreferenceStore());
        GameManager.Instance = first.CreateObject("Managers").AddComponent<GameManager>();
        // Each value differs from the one expected after the second Bind (0, true and -1), so a
        // field that was not cleared would show.
        Constant.currentLevel = 7;
        Constant.canLog = false;
        Constant.GiftBoxLocationIndex[0] = 4;

        var second = new World(seed: 2);
        var store = new MemoryPreferenceStore();
        GameStatics.Bind(second, store);

        Assert.Null(GameManager.Instance);
        Assert.Equal(0, Constant.currentLevel);
        Assert.True(Constant.canLog);
        Assert.Equal(-1, Constant.GiftBoxLocationIndex[0]);
        Assert.Same(second.Log, Logger.Target);
        Assert.Same(store, PrefsStore.Current);
        Assert.Same(second, GameStatics.Bound);
    }

    [Fact]
    public void Releasing_an_old_world_leaves_a_newer_binding_alone()
    {
        var old = new World(seed: 1);
        GameStatics.Bind(old, new MemoryPreferenceStore());
        var current = new World(seed: 2);
        GameStatics.Bind(current, new MemoryPreferenceStore());
        Constant.currentLevel = 3;

        // The old world is no longer the bound one, so releasing it must leave the log target and
        // level 3 alone; only releasing the bound world clears them.
        GameStatics.Release(old);
        Assert.Same(current.Log, Logger.Target);
        Assert.Equal(3, Constant.currentLevel);

        GameStatics.Release(current);
        Assert.Null(Logger.Target);
        Assert.Null(GameStatics.Bound);
        Assert.Equal(0, Constant.currentLevel);
    }
}
