/*
 * Checks a manifest's entry list in memory: dropping repeated names, ordering by size and the
 * empty defaults. Cases are given as comma-separated names, and each entry's size is set to its
 * position so that a test can tell which duplicate survived. Deduplication edits the list passed
 * to the constructor in place, so the tests keep that list and inspect it after the call.
 */
using Main;

namespace HotSync.Launcher.Tests.Manifest;

public sealed class AssetMD5InfoTests
{
    [Theory]
    [InlineData("A,B,A,A,C", "A,B,C")]
    [InlineData("A,A", "A")]
    [InlineData("a,A", "a,A")]
    [InlineData("C,B,A", "C,B,A")]
    [InlineData("", "")]
    public void Deduplication_RepeatedNames_KeepsFirstOfEachInOrder(string names, string expected)
    {
        var entries = Names(names).Select((name, i) => new MD5FileInfo { fileName = name, size = i }).ToList();
        var info = new AssetMD5Info(entries);

        info.Deduplication();

        Assert.Same(entries, info.fileInfo);
        Assert.Equal(Names(expected), entries.Select(e => e.fileName));
        // The survivor of each name is its first entry, recognisable by its original position.
        Assert.Equal(entries.Select(e => e.fileName).Select(n => (long)Names(names).ToList().IndexOf(n!)), entries.Select(e => e.size));
    }

    [Fact]
    public void DeduplicationAndSort_NoEntryList_DoNothing()
    {
        var info = new AssetMD5Info();

        info.Deduplication();
        info.Sort();

        Assert.Null(info.fileInfo);
    }

    [Theory]
    [InlineData(5L, 7L, -1)]
    [InlineData(7L, 5L, 1)]
    [InlineData(7L, 7L, 0)]
    [InlineData(3_000_000_000L, 2_000_000_000L, 1)]
    [InlineData(2_147_483_648L, 4_294_967_296L, -1)]
    [InlineData(long.MinValue, long.MaxValue, -1)]
    public void Stot_Sizes_ComparesIn64Bits(long a, long b, int expected)
    {
        Assert.Equal(expected, AssetMD5Info.Stot(new MD5FileInfo { size = a }, new MD5FileInfo { size = b }));
    }

    [Fact]
    public void Sort_MixedSizes_PutsSmallestFirst()
    {
        // Two of the sizes lie above the Int32 range and 7 occurs twice, so a comparison that cut
        // values to 32 bits, or a sort that lost ties, would change the result.
        long[] sizes = [5_000_000_000, 7, 0, 2_147_483_648, 7, 1];
        var info = new AssetMD5Info([.. sizes.Select(s => new MD5FileInfo { size = s })]);

        info.Sort();

        Assert.Equal(sizes.Order(), info.fileInfo!.Select(e => e.size));
    }

    [Fact]
    public void Constructors_Default_LeaveFieldsEmpty()
    {
        var entry = new MD5FileInfo();

        Assert.Null(entry.fileName);
        Assert.Null(entry.md5);
        Assert.Equal(0, entry.size);
        Assert.Null(entry.md5Verification);
    }

    /// <summary>
    /// Split on an empty text would give one empty name, so the empty case is handled apart to mean
    /// no names.
    /// </summary>
    private static string[] Names(string csv) => csv.Length == 0 ? [] : csv.Split(',');
}
