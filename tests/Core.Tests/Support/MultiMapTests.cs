/*
 * Pins down the behaviour of MultiMap, a sorted dictionary whose values are lists, so one key can
 * hold several elements, duplicates included. The tests build a small map, change it through Add
 * and Remove, and read it back through the indexer, GetAll and GetOne. The main distinction is
 * ownership: the indexer hands out the stored list, GetAll hands out a copy, and an absent key
 * yields an empty result without being inserted.
 */
using Core;

namespace Core.Tests.Support;

public class MultiMapTests
{
    [Fact]
    public void Remove_DuplicateElement_RemovesOneAtATimeThenTheKey()
    {
        var map = new MultiMap<int, int>();
        map.Add(5, 7);
        map.Add(5, 7);

        // Each call takes out one of the two sevens. The second empties the list, which must also
        // drop the key, so the third finds nothing and returns false.
        Assert.True(map.Remove(5, 7));
        Assert.Equal([7], map[5]);
        Assert.True(map.Remove(5, 7));
        Assert.False(map.ContainsKey(5));
        Assert.False(map.Remove(5, 7));
    }

    [Fact]
    public void Remove_ElementNotInList_ReturnsFalseAndKeepsKey()
    {
        var map = new MultiMap<int, int>();
        map.Add(1, 10);
        Assert.False(map.Remove(1, 11));
        Assert.Equal([10], map.GetAll(1));
    }

    [Fact]
    public void Indexer_AbsentKey_ReturnsTheSameEmptyListAndInsertsNothing()
    {
        var map = new MultiMap<int, string>();
        var first = map[3];
        var second = map[4];
        Assert.Same(first, second);
        Assert.Empty(first);
        Assert.Empty(map);
        // The empty list is shared between absent keys of one map but not between maps.
        Assert.NotSame(first, new MultiMap<int, string>()[3]);

        map.Add(3, "stored");
        // Add must store a new list: reusing the shared empty one would make "stored" show up
        // under every absent key.
        Assert.Empty(first);
        Assert.Equal(["stored"], map[3]);
    }

    [Fact]
    public void Indexer_PresentKey_ReturnsTheLiveList()
    {
        var map = new MultiMap<int, int>();
        map.Add(1, 2);
        map[1].Add(3);
        Assert.Equal([2, 3], map.GetAll(1));
    }

    [Fact]
    public void GetAll_AbsentKey_ReturnsEmptyArray_AndPresentKeyReturnsACopy()
    {
        var map = new MultiMap<int, int>();
        Assert.Empty(map.GetAll(9));
        map.Add(9, 1);
        var copy = map.GetAll(9);
        copy[0] = 100;
        Assert.Equal([1], map[9]);
    }

    [Fact]
    public void GetOne_AbsentOrPresentKey_ReturnsDefaultOrFirst()
    {
        var numbers = new MultiMap<int, long>();
        var names = new MultiMap<string, string>();
        Assert.Equal(0L, numbers.GetOne(1));
        Assert.Null(names.GetOne("x"));
        names.Add("x", "first");
        names.Add("x", "second");
        Assert.Equal("first", names.GetOne("x"));
    }

    [Fact]
    public void Contains_KeyAndElement_TrueOnlyForStoredPairs()
    {
        var map = new MultiMap<string, int>();
        map.Add("a", 1);
        Assert.True(map.Contains("a", 1));
        Assert.False(map.Contains("a", 2));
        Assert.False(map.Contains("b", 1));
    }

    [Fact]
    public void Keys_InsertedOutOfOrder_IterateAscending()
    {
        var map = new MultiMap<long, long>();
        foreach (var due in new long[] { 300, -5, 100, 200, 100 })
        {
            map.Add(due, due * 10);
        }
        Assert.Equal([-5L, 100L, 200L, 300L], map.Select(pair => pair.Key));
        // The cast reads the count as the base dictionary gives it, in keys: five adds with 100
        // twice make four.
        Assert.Equal(4, ((SortedDictionary<long, List<long>>)map).Count);
        Assert.Equal([1000L, 1000L], map[100]);
    }
}
