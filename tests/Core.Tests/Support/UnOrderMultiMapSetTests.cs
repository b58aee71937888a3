/*
 * Pins down UnOrderMultiMapSet, a dictionary that keeps a set of elements per key, so adding a
 * pair twice stores it once. The tests fill a map, then check counting, lookup and removal. An
 * absent key reads as an empty set that is not connected to the map.
 */
using Core;

namespace Core.Tests.Support;

public class UnOrderMultiMapSetTests
{
    [Fact]
    public void Add_SameElementTwice_KeepsOne()
    {
        var map = new UnOrderMultiMapSet<string, int>();
        map.Add("a", 1);
        map.Add("a", 1);
        Assert.Single(map["a"]);
    }

    [Fact]
    public void Count_SetsOfTwoAndOne_CountsElementsWhileDictionaryCountsKeys()
    {
        var map = new UnOrderMultiMapSet<Type, int>();
        map.Add(typeof(int), 1);
        map.Add(typeof(int), 2);
        map.Add(typeof(string), 3);
        // Three elements lie under two keys. GetDictionary returns the same object, but through
        // the dictionary type Count means keys, so the static type decides which number a caller
        // gets.
        Assert.Equal(3, map.Count);
        Assert.Equal(2, map.GetDictionary().Count);
        Assert.Same(map, map.GetDictionary());
    }

    [Fact]
    public void Indexer_AbsentKey_ReturnsDetachedSetThatNeverCreatesTheKey()
    {
        var map = new UnOrderMultiMapSet<string, int>();
        var detached = map["missing"];
        // Writing to the returned set is lost on purpose: new elements have to go through Add.
        detached.Add(5);
        Assert.False(map.ContainsKey("missing"));
        Assert.Empty(map["missing"]);
        Assert.NotSame(detached, map["missing"]);
    }

    [Fact]
    public void Remove_LastElement_DropsTheKey()
    {
        var map = new UnOrderMultiMapSet<string, int>();
        map.Add("a", 1);
        map.Add("a", 2);
        Assert.True(map.Remove("a", 1));
        // One element is left, so the key must stay until that one goes too.
        Assert.True(map.ContainsKey("a"));
        Assert.False(map.Remove("a", 1));
        Assert.True(map.Remove("a", 2));
        Assert.False(map.ContainsKey("a"));
        Assert.False(map.Remove("b", 1));
    }

    [Fact]
    public void Contains_KeyAndElement_TrueOnlyForStoredPairs()
    {
        var map = new UnOrderMultiMapSet<string, string>();
        map.Add("k", "v");
        Assert.True(map.Contains("k", "v"));
        Assert.False(map.Contains("k", "w"));
        Assert.False(map.Contains("j", "v"));
    }
}
