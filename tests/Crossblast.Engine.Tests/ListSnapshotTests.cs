/*
 * Checks that a ListSnapshot keeps the contents a list had when it was taken, even while the list
 * changes and other snapshots open and close. The second test relies on the same rule inside the
 * engine: destroying a parent walks its children while one child's OnDestroy adds another.
 */
namespace Crossblast.Engine.Tests;

public sealed class ListSnapshotTests
{
    [Fact]
    public void A_walk_sees_the_list_as_taken_while_the_list_changes_and_snapshots_taken_inside_it_come_and_go()
    {
        var outer = new List<string> { "a", "b", "c" };
        // Bigger than the stack's first size, so the inner copy makes it grow while the outer one is in use.
        var inner = Enumerable.Range(0, 40).Select(i => $"i{i}").ToList();
        var walked = new List<string>();
        using (var snapshot = new ListSnapshot<string>(outer))
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                walked.Add(snapshot[i]);
                if (i != 0) continue;
                outer.Clear();
                outer.Add("z");
                // Released at the end of this pass, before the outer snapshot is read at indexes 1
                // and 2, so releasing the inner copy must leave the outer one intact.
                using var nested = new ListSnapshot<string>(inner);
                inner.Add("late");
                Assert.Equal(40, nested.Count);
                Assert.Equal("i39", nested[39]);
                // The list now holds 41 items, so index 40 is valid there but lies outside the
                // snapshot.
                Assert.Throws<ArgumentOutOfRangeException>(() => nested[40]);
            }
        }
        Assert.Equal(["a", "b", "c"], walked);

        using var after = new ListSnapshot<string>(outer);
        Assert.Equal(1, after.Count);
        Assert.Equal("z", after[0]);
    }

    [Fact]
    public void Destroy_calls_that_change_the_hierarchy_do_not_disturb_the_walk_over_the_parent_children()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var log = new List<string>();
        var parent = host.CreateObject("parent");
        var stray = host.CreateObject("stray");
        for (var i = 0; i < 3; i++)
        {
            var child = host.CreateObject($"child{i}");
            child.Transform.SetParent(parent.Transform);
            // Only child0 moves the stray, at a moment when child1 and child2 are still to be
            // visited.
            child.AddComponent(new DestroyProbe { Log = log, OnGone = i == 0 ? () => stray.Transform.SetParent(parent.Transform) : null });
        }
        parent.AddComponent(new DestroyProbe { Log = log });

        host.Destroy(parent);
        host.Step(0.02f);

        // Children go before their parent, and the stray that joined too late is not destroyed
        // with them.
        Assert.Equal(["child0", "child1", "child2", "parent"], log);
        Assert.False(stray.IsDestroyed);
    }

    private sealed class DestroyProbe : Component
    {
        public List<string> Log { get; init; } = new();
        public Action? OnGone { get; init; }

        protected internal override void OnDestroy()
        {
            Log.Add(GameObject.Name);
            OnGone?.Invoke();
        }
    }
}
