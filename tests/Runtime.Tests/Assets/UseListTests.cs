/*
 * Checks that UseList keeps entries in the order they were added while removals leave holes and
 * compaction closes them. One test runs a UseList beside a plain List that serves as the model,
 * and the other uses a few entries that can be followed by hand.
 */
using zk;

namespace Runtime.Tests.Assets;

public sealed class UseListTests
{
    [Fact]
    public void KeepsListingOrderThroughHolesAndCompaction()
    {
        var items = Enumerable.Range(0, 200).Select(i => "o" + i).ToArray();
        var list = new UseList<string>();
        var model = new List<string>();
        foreach (var s in items) { list.Add(s); model.Add(s); }
        list.Add(items[5]); model.Add(items[5]); // listed twice
        var rng = new Random(7);
        // Oldest first, then scattered ones: enough holes to compact more than once.
        for (var i = 0; i < 150; i++)
        {
            // The 200 items and the repeated one make 201 entries, so 150 removals leave 51. The
            // fixed seed gives the same scattered picks on every run.
            var pick = i < 100 ? model[0] : model[rng.Next(model.Count)];
            Assert.True(list.Remove(pick));
            model.Remove(pick); // the oldest entry, as the pool gives back
            Assert.Equal(model.Count, list.Count);
            Assert.Equal(model.LastOrDefault(), list.Last);
        }
        Assert.Equal(model, list.ToList());
        Assert.False(list.Remove("never"));
        foreach (var s in model.Distinct().ToList()) Assert.Equal(model.Count(m => m == s), list.RemoveAll(s));
        Assert.Empty(list);
        Assert.Null(list.Last);
    }

    [Fact]
    public void AnObjectListedTwiceLeavesItsOldestEntryFirst()
    {
        var list = new UseList<string>();
        foreach (var s in new[] { "a", "b", "a", "c" }) list.Add(s);
        // Takes out the first "a" only, so a, b, a, c becomes b, a, c.
        list.Remove("a");
        Assert.Equal(new[] { "b", "a", "c" }, list);
        list.Remove("c");
        Assert.Equal("a", list.Last);
        Assert.Equal(1, list.RemoveAll("a"));
        Assert.Equal(new[] { "b" }, list);
    }
}
