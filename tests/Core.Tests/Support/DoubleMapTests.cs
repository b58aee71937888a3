/*
 * Checks DoubleMap, a one-to-one map that can be searched from either side. The tests add pairs,
 * remove them from one side, and then look from the other side to see that both directions still
 * agree. Refused additions and missing entries are silent: they give no exception, only an
 * unchanged map or a default value.
 */
using Core;

namespace Core.Tests.Support;

public class DoubleMapTests
{
    [Fact]
    public void Add_KeyOrValueAlreadyUsed_IsIgnored()
    {
        var map = new DoubleMap<string, int>();
        map.Add("a", 1);
        // The key is taken here and the value is taken in the next call, so both are dropped whole
        // and only ("a", 1) remains.
        map.Add("a", 2);
        map.Add("b", 1);
        Assert.Equal(1, map.GetValueByKey("a"));
        Assert.Equal(["a"], map.Keys);
        Assert.Equal([1], map.Values);
        Assert.False(map.ContainsKey("b"));
        Assert.False(map.ContainsValue(2));
    }

    [Fact]
    public void Add_NullKeyOrValue_IsIgnored()
    {
        // Strings on both sides let null be tried as key and as value.
        var map = new DoubleMap<string, string>(4);
        map.Add(null!, "v");
        map.Add("k", null!);
        Assert.Empty(map.Keys);
        Assert.Null(map.GetValueByKey(null!));
        Assert.Null(map.GetKeyByValue(null!));
        Assert.False(map.ContainsKey(null!));
        map.RemoveByKey(null!);
        map.RemoveByValue(null!);
    }

    [Fact]
    public void RemoveByValue_PairedValue_RemovesTheKeyAsWell()
    {
        var map = new DoubleMap<string, int>();
        map.Add("a", 1);
        map.Add("b", 2);
        map.RemoveByValue(1);
        Assert.False(map.ContainsKey("a"));
        // The 0 is the default of int, not a stored value; only ContainsKey tells the two apart.
        Assert.Equal(0, map.GetValueByKey("a"));
        // Succeeds only if the removal by value also freed the key "a".
        map.Add("a", 3);
        Assert.Equal("a", map.GetKeyByValue(3));
    }

    [Fact]
    public void RemoveByKey_PairedKey_FreesTheValue()
    {
        var map = new DoubleMap<string, int>();
        map.Add("a", 1);
        map.RemoveByKey("a");
        map.RemoveByKey("missing");
        // Value 1 can be paired again only because removing "a" cleared the reverse direction too.
        map.Add("c", 1);
        Assert.Equal("c", map.GetKeyByValue(1));
    }

    [Fact]
    public void GetKeyByValue_AbsentValue_GivesDefaultOfKey()
    {
        var numbers = new DoubleMap<int, string>();
        var names = new DoubleMap<string, int>();
        Assert.Equal(0, numbers.GetKeyByValue("nothing"));
        Assert.Null(names.GetKeyByValue(5));
    }

    [Fact]
    public void Contains_KeyAndValueFromDifferentPairs_IsTrue()
    {
        var map = new DoubleMap<string, int>();
        map.Add("a", 1);
        map.Add("b", 2);
        // Each side is looked up separately: "a" is a key and 2 is a value, so the answer is true
        // although they belong to different pairs.
        Assert.True(map.Contains("a", 2));
        Assert.True(map.Contains("a", 1));
        Assert.False(map.Contains("a", 3));
        Assert.False(map.Contains("c", 1));
    }

    [Fact]
    public void ForEach_Action_VisitsEveryPairOnce_AndNullDoesNothing()
    {
        var map = new DoubleMap<string, int>();
        map.Add("a", 1);
        map.Add("b", 2);
        var seen = new List<(string, int)>();
        map.ForEach((key, value) => seen.Add((key, value)));
        map.ForEach(null);
        // Sorted first, so the visiting order is left open.
        Assert.Equal([("a", 1), ("b", 2)], seen.Order());
    }

    [Fact]
    public void Clear_FilledMap_EmptiesBothDirections()
    {
        var map = new DoubleMap<string, int>();
        map.Add("a", 1);
        map.Clear();
        Assert.Empty(map.Keys);
        Assert.Empty(map.Values);
        map.Add("b", 1);
        Assert.Equal(1, map.GetValueByKey("b"));
    }

    [Fact]
    public void KeysAndValues_Read_AreIndependentCopies()
    {
        var map = new DoubleMap<string, int>();
        map.Add("a", 1);
        // Both additions go into returned lists, and the next reads must not show them.
        map.Keys.Add("x");
        map.Values.Add(9);
        Assert.Equal(["a"], map.Keys);
        Assert.Equal([1], map.Values);
    }
}
