/*
 * Checks a list that reuses its records: Add hands out a record, Kill marks it dead but leaves it
 * in its place, and Compact drops the dead ones and keeps the order of the rest. A caller may
 * therefore kill and add while walking by index, provided it skips dead records and compacts after
 * the pass.
 */
using Engine.Collections;

namespace Engine.Tests.Collections;

public sealed class PooledRecordListTests
{
    private sealed class Note : PooledRecord
    {
        public string? Text;
        /// <summary>
        /// Counts the clears, so a record cleared twice for one life would show.
        /// </summary>
        public int Cleared;

        protected internal override void Clear()
        {
            Text = null;
            Cleared++;
        }
    }

    private static Note Add(PooledRecordList<Note> list, string text)
    {
        var n = list.Add();
        n.Text = text;
        return n;
    }

    [Fact]
    public void A_pass_may_kill_any_record_and_add_more_and_compaction_keeps_the_order_of_the_living()
    {
        var list = new PooledRecordList<Note>();
        var a = Add(list, "a");
        var b = Add(list, "b");
        Add(list, "c");
        var seen = new List<string>();
        // Read before the loop, so "d", added at index 3 during the pass, is not visited.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var n = list[i];
            if (!n.Alive) continue;
            seen.Add(n.Text!);
            // The first record kills the second and itself and adds one that waits for the next pass.
            if (n == a)
            {
                list.Kill(b);
                list.Kill(a);
                Add(list, "d");
            }
        }
        list.Compact();

        Assert.Equal(["a", "c"], seen);
        Assert.Equal(["c", "d"], Texts(list));
        Assert.Equal(2, list.AliveCount);
        Assert.Equal((null, 1, false), (a.Text, a.Cleared, a.Alive));
    }

    [Fact]
    public void Killed_records_come_back_cleared_and_alive_and_a_second_kill_changes_nothing()
    {
        var list = new PooledRecordList<Note>();
        var first = Add(list, "first");
        list.Kill(first);
        // The second Kill and the second Compact must not clear the record again or put it up for
        // reuse twice.
        list.Kill(first);
        list.Compact();
        list.Compact();
        Assert.Equal(0, list.Count);
        Assert.Equal(1, first.Cleared);

        var again = list.Add();
        Assert.Same(first, again);
        Assert.True(again.Alive);
        Assert.Null(again.Text);

        Add(list, "x");
        list.KillAll();
        Assert.Equal(0, list.AliveCount);
        // Count still includes the dead until Compact runs; AliveCount does not.
        Assert.Equal(2, list.Count);
        list.Compact();
        Assert.Equal(0, list.Count);
    }

    private static List<string> Texts(PooledRecordList<Note> list)
    {
        var texts = new List<string>();
        foreach (var n in list) texts.Add(n.Text!);
        return texts;
    }
}
