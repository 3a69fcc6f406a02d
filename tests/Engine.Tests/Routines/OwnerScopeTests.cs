/*
 * Checks that calls and routines are kept apart by the component that started them. Two Busy
 * components begin the same calls and routines under the same names, one of them ends some of its
 * own, and after half a second of frames both are examined. The other must have lost nothing, and
 * the first must have lost just what the operation names.
 */
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Routines;

/// <summary>
/// Every call and routine belongs to the component that started it: what one component cancels,
/// stops or asks about never reaches another's, even of the same type and with the same names.
/// </summary>
public class OwnerScopeTests
{
    private sealed class Busy : Component
    {
        public int Pings;
        public RoutineHandle Named;
        public RoutineHandle Unnamed;

        public void Ping() => Pings++;
        public void Pong() { }

        public IEnumerator<Wait> Loop()
        {
            while (true) yield return Wait.NextFrame;
        }

        public void Begin()
        {
            // Ping is due at 0.1 s and every 0.1 s after. Pong, at 5 s, is still pending whenever
            // a test looks, unless it was cancelled.
            CallRepeating(nameof(Ping), 0.1f, 0.1f);
            CallLater(nameof(Pong), 5f);
            Named = StartRoutine(Loop(), "loop");
            // Given no name, so stopping "loop" must leave it running. The method's own name
            // differs from "loop" only in its capital.
            Unnamed = StartRoutine(Loop());
        }
    }

    public static TheoryData<string> Operations => new() { "cancel by name", "cancel all", "stop routine by name", "stop all routines" };

    [Theory]
    [MemberData(nameof(Operations))]
    public void What_one_component_ends_goes_on_for_another_with_the_same_names(string operation)
    {
        var t = new TestWorld();
        var mine = t.Add<Busy>("mine");
        var other = t.Add<Busy>("other");
        mine.Begin();
        other.Begin();

        switch (operation)
        {
            case "cancel by name": mine.CancelCall(nameof(Busy.Ping)); break;
            case "cancel all": mine.CancelCalls(); break;
            case "stop routine by name": mine.StopRoutine("loop"); break;
            case "stop all routines": mine.StopAllRoutines(); break;
        }
        t.Host.RunFrames(30);

        Assert.True(other.IsCallPending(nameof(Busy.Ping)));
        Assert.True(other.IsCallPending(nameof(Busy.Pong)));
        Assert.True(other.Named.IsRunning);
        Assert.True(other.Unnamed.IsRunning);
        // Thirty frames of a sixtieth are 0.5 s, which holds pings at 0.1, 0.2, 0.3, 0.4 and 0.5.
        Assert.Equal(5, other.Pings);

        var callsEnded = operation.StartsWith("cancel", StringComparison.Ordinal);
        Assert.Equal(!callsEnded, mine.IsCallPending(nameof(Busy.Ping)));
        Assert.Equal(operation != "cancel all", mine.IsCallPending(nameof(Busy.Pong)));
        Assert.Equal(callsEnded ? 0 : 5, mine.Pings);
        // Cancelling calls leaves routines alone, while both ways of stopping routines end the
        // named one.
        Assert.Equal(callsEnded, mine.Named.IsRunning);
        Assert.Equal(operation != "stop all routines", mine.Unnamed.IsRunning);
    }

    [Fact]
    public void Asking_whether_a_call_is_pending_looks_only_at_the_askers_calls()
    {
        var t = new TestWorld();
        var idle = t.Add<Busy>("idle");
        var other = t.Add<Busy>("other");
        other.Begin();

        Assert.False(idle.IsCallPending());
        Assert.False(idle.IsCallPending(nameof(Busy.Ping)));
        Assert.True(other.IsCallPending());
    }
}
