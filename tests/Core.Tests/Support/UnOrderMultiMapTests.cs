/*
 * Pins down UnOrderMultiMap, a dictionary of lists that keeps duplicates and insertion order.
 * Unlike GetAll, which gives an empty result, its indexer returns null for an absent key, so
 * callers must check before using the list.
 */
using Core;

namespace Core.Tests.Support;

public class UnOrderMultiMapTests
{
    [Fact]
    public void Indexer_AbsentKey_ReturnsNullAndInsertsNothing()
    {
        var map = new UnOrderMultiMap<string, int>();
        Assert.Null(map["missing"]);
        Assert.Empty(map);
    }

    [Fact]
    public void AddAndRemove_DuplicateElements_KeepOrderAndDropTheKeyWithTheLast()
    {
        var map = new UnOrderMultiMap<string, int>();
        map.Add("k", 1);
        map.Add("k", 2);
        map.Add("k", 1);
        Assert.Equal([1, 2, 1], map["k"]);
        Assert.Equal(1, map.GetOne("k"));
        Assert.True(map.Contains("k", 2));

        Assert.True(map.Remove("k", 1));
        // Only the first 1 is removed, so the later one stays behind the 2.
        Assert.Equal([2, 1], map.GetAll("k"));
        Assert.True(map.Remove("k", 2));
        Assert.True(map.Remove("k", 1));
        Assert.False(map.ContainsKey("k"));
        Assert.Empty(map.GetAll("k"));
        Assert.Equal(0, map.GetOne("k"));
    }
}
