/*
 * Checks how a TypeSystem collects the tagged methods of an entity and calls them by kind. Each
 * test builds a table over a fixture entity, dispatches a kind, and compares what the fixture
 * methods wrote to the shared static Journal. Because the Journal outlives a single table, tests
 * that run setup code or several rounds clear it first. Further tests cover argument matching,
 * failure logging, disposal, and agreement between cached and reflected tables.
 */
using HotSync.Platform.Logging;

namespace Core.Tests.EntityRuntime;

[Collection(EntityRuntimeCollection.Name)]
public sealed class TypeSystemTests : EntityRuntimeTest
{
    /// <summary>
    /// Methods are picked by argument count alone, and the values are converted afterwards. Null
    /// and an empty array both count as zero arguments, the int 7 widens to long, and null passed
    /// for a long becomes 0. A null string prints as nothing, hence "awake(long 7, )". Four
    /// arguments match no overload, so nothing runs.
    /// </summary>
    public static TheoryData<object?[]?, string[]> AwakeArguments => new()
    {
        { null, ["awake()"] },
        { [], ["awake()"] },
        { [5], ["awake(int 5)"] },
        { [7L, "x"], ["awake(long 7, x)"] },
        { [7, "widened"], ["awake(long 7, widened)"] },
        { [null, "defaulted"], ["awake(long 0, defaulted)"] },
        { [7L, null], ["awake(long 7, )"] },
        { [false, 3, "boxed"], ["static False 3 boxed"] },
        { [true, null, "s"], ["static True null s"] },
        { [1, 2, 3, 4], [] },
    };

    [Theory]
    [MemberData(nameof(AwakeArguments))]
    public void Dispatch_Awake_CallsOnlyPublicMethodsWhoseParameterCountMatches(object?[]? data, string[] expected)
    {
        var entity = new Overloads();
        // Calls the private and protected Awake methods directly, which journals "private" and
        // "protected". The Clear that follows is needed, or those entries would come before the
        // expected ones.
        entity.Touch();
        Journal.Clear();

        new TypeSystem(entity).Dispatch(CustomMethodType.Awake, data);

        Assert.Equal(expected, Journal.Entries);
    }

    [Fact]
    public void Dispatch_ArgumentOfWrongType_FailsLikeTheMethod()
    {
        var table = new TypeSystem(new Overloads());

        // One argument selects Awake(int), and the string cannot be converted, so the call fails
        // before the method body can write to the Journal.
        Assert.ThrowsAny<ArgumentException>(() => table.Dispatch(CustomMethodType.Awake, ["not an int"]));
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void Constructor_TypeWithoutTags_EmptyTableThatDispatchesNothing()
    {
        var table = new TypeSystem(new Plain());

        Assert.Empty(table.AllCustomMethod);
        // Runs through each declared kind, so a kind without methods must be a quiet no-op, not a
        // failed lookup.
        foreach (var kind in Enum.GetValues<CustomMethodType>())
        {
            table.Dispatch(kind, null);
        }
    }

    [Fact]
    public void Constructor_MethodWithTwoTags_ListsBothInDiscoveryOrderAndRunsInEachKind()
    {
        var entity = new TwoTags();
        var table = new TypeSystem(entity);

        table.Dispatch(CustomMethodType.Update, null);
        table.Dispatch(CustomMethodType.LateUpdate, null);
        table.Dispatch(CustomMethodType.Destroy, null);

        Assert.Same(entity, table.Entity);
        // The table has one entry per tag, not per method: two for Tick and two for Twice. The
        // repeated Destroy tag therefore makes a single dispatch call Twice two times.
        Assert.Equal(4, table.AllCustomMethod.Count);
        Assert.Equal(2, table.AllCustomMethod.Count(t => t.CustomMethodType == CustomMethodType.Destroy));
        Assert.Equal(["tick", "tick", "twice", "twice"], Journal.Entries);
    }

    [Fact]
    public void AllCustomMethod_TwoTablesOfOneType_EachHasItsOwnList()
    {
        var first = new TypeSystem(new TwoTags());
        var second = new TypeSystem(new TwoTags());

        // Emptying one table's list must not reach the other table, nor one built later for the
        // same type.
        first.AllCustomMethod.Clear();

        Assert.NotSame(first.AllCustomMethod, second.AllCustomMethod);
        Assert.Equal(4, second.AllCustomMethod.Count);
        Assert.Equal(4, new TypeSystem(new TwoTags()).AllCustomMethod.Count);
    }

    [Fact]
    public void Dispatch_OverrideOfTaggedMethod_RunsInBaseKindAndTwiceWhenItRepeatsTheTag()
    {
        new TypeSystem(new TaggedOverride()).Dispatch(CustomMethodType.Update, null);

        // Step carries only the tag on its base declaration and runs once. Again is tagged on both
        // levels and runs twice, and virtual dispatch makes both calls land in the override.
        Assert.Equal(1, Journal.Entries.Count(e => e == "override step"));
        Assert.Equal(2, Journal.Entries.Count(e => e == "override again"));
        Assert.DoesNotContain("base step", Journal.Entries);
        Assert.DoesNotContain("base again", Journal.Entries);
    }

    [Fact]
    public void Dispatch_StaticValueReturningAndInheritedMethods_AllRun()
    {
        new TypeSystem(new MixedUpdates()).Dispatch(CustomMethodType.Update, null);

        // The entries are sorted before comparing, so this test fixes which methods run but not
        // their order.
        Assert.Equal(["base again", "base step", "counted", "static tick"], Journal.Entries.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Dispatch_FirstMethodThrows_LaterMethodsSkippedAndErrorLoggedThenRaised()
    {
        var table = new TypeSystem(new FailingFirst());
        var log = new List<LogEntry>();
        InvalidOperationException error;
        using (EngineLog.CaptureEntries(log))
        {
            // Assert.Throws accepts only the exact type, so the method's own exception must arrive
            // without a reflection wrapper around it.
            error = Assert.Throws<InvalidOperationException>(() => table.Dispatch(CustomMethodType.Update, null));
        }

        Assert.Equal("boom in A", error.Message);
        Assert.Equal(["a"], Journal.Entries);
        var logged = Assert.Single(log, e => e.Message.Contains("boom in A", StringComparison.Ordinal));
        Assert.Equal(LogEntryLevel.Error, logged.Level);
        Assert.Equal("Lifecycle method failed: Core.Tests.EntityRuntime.FailingFirst.A threw System.InvalidOperationException: boom in A", logged.Message);
        // The logged exception and the raised one are the same object, so the log keeps the
        // original stack and message.
        Assert.Same(error, logged.Exception);
    }

    [Fact]
    public void Dispose_Table_DispatchesNothingAndKeepsItsTags()
    {
        var table = new TypeSystem(new TwoTags());

        table.Dispose();
        table.Dispatch(CustomMethodType.Update, null);

        Assert.Null(table.Entity);
        Assert.Equal(4, table.AllCustomMethod.Count);
        Assert.Empty(Journal.Entries);
        // Disposing one table must leave the type's tag data usable, so a new table over the same
        // type still dispatches.
        new TypeSystem(new TwoTags()).Dispatch(CustomMethodType.Update, null);
        Assert.Equal(["tick"], Journal.Entries);
    }

    [Fact]
    public void Dispatch_CachedAndReflectedTables_MakeTheSameCallsInTheSameOrder()
    {
        var cached = Run();
        // This switch is static and would carry over into other tests, so the finally block turns
        // it back on even when the comparison fails.
        TypeSystem.CachingEnabled = false;
        try
        {
            Assert.Equal(cached, Run());
        }
        finally
        {
            TypeSystem.CachingEnabled = true;
        }

        static string[] Run()
        {
            // Removes the previous round's entries; otherwise the second result would contain both
            // rounds.
            Journal.Clear();
            new TypeSystem(new TaggedOverride()).Dispatch(CustomMethodType.Update, null);
            new TypeSystem(new TwoTags()).Dispatch(CustomMethodType.Destroy, null);
            new TypeSystem(new MixedUpdates()).Dispatch(CustomMethodType.Update, null);
            var overloads = new TypeSystem(new Overloads());
            overloads.Dispatch(CustomMethodType.Awake, null);
            overloads.Dispatch(CustomMethodType.Awake, [7, "x"]);
            overloads.Dispatch(CustomMethodType.Awake, [false, 3, "s"]);
            // Copies the entries, because Journal.Entries exposes the live list that the next
            // round clears.
            return [.. Journal.Entries];
        }
    }

    [Fact]
    public void SystemBaseAttribute_AttributeType_IsTheConcreteTagClass()
    {
        Assert.Equal(typeof(SampleSystemAttribute), new SampleSystemAttribute().AttributeType);
    }
}

/// <summary>
/// Declares nothing of its own, so the AttributeType it reports comes from the base class and must
/// still name this derived type.
/// </summary>
public sealed class SampleSystemAttribute : SystemBaseAttribute
{
}
