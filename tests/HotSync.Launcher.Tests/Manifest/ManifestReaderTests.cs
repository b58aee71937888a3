/*
 * Pins how manifest JSON becomes entries and which texts are refused. Read gives an info whose
 * entry list may be empty, or throws ManifestFormatException with a message saying what was wrong.
 * Map is the more lenient step: it hands back null or a record without a list, which Read reports
 * as two different errors.
 */
namespace HotSync.Launcher.Tests.Manifest;

public sealed class ManifestReaderTests
{
    [Fact]
    public void Read_ManifestInWriterOrder_MapsEveryField()
    {
        // The first size, 3000000000, is above the Int32 maximum of 2147483647, so it only
        // survives if sizes are mapped as 64-bit numbers.
        const string Json = """
            {"fileInfo":[
              {"fileName":"Mono.dll.bytes","md5":"0cc175b9c0f1b6a831c399e269772661","size":3000000000,"md5Verification":"v1"},
              {"fileName":"sub/init","md5":"ABC","size":0,"md5Verification":""}
            ]}
            """;

        var info = ManifestReader.Read(Json);

        var entries = info.fileInfo!;
        Assert.Equal(2, entries.Count);
        Assert.Equal("Mono.dll.bytes", entries[0].fileName);
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", entries[0].md5);
        Assert.Equal(3_000_000_000L, entries[0].size);
        Assert.Equal("v1", entries[0].md5Verification);
        Assert.Equal("sub/init", entries[1].fileName);
        Assert.Equal("ABC", entries[1].md5);
    }

    [Fact]
    public void Read_KeysInAnyOrderUnknownOrMissing_MapsWhatIsThere()
    {
        const string Json = """{"extra":1,"fileInfo":[{"size":4,"other":[1,2],"fileName":"a"}]}""";

        var entry = Assert.Single(ManifestReader.Read(Json).fileInfo!);

        Assert.Equal("a", entry.fileName);
        Assert.Equal(4, entry.size);
        Assert.Null(entry.md5);
        Assert.Null(entry.md5Verification);
    }

    [Fact]
    public void Read_KeyInOtherCase_IsNotMatched()
    {
        // Names are matched case-sensitively: "FileName" and "MD5" count as unknown keys, so the
        // entry exists but its fields stay null.
        var entry = Assert.Single(ManifestReader.Read("""{"fileInfo":[{"FileName":"a","MD5":"x"}]}""").fileInfo!);

        Assert.Null(entry.fileName);
        Assert.Null(entry.md5);
    }

    /// <summary>
    /// A leading byte order mark and white space around the JSON are accepted, as a text file saved
    /// by an editor may contain them.
    /// </summary>
    [Theory]
    [InlineData("""{"fileInfo":[]}""")]
    [InlineData("\uFEFF{\"fileInfo\":[]}")]
    [InlineData(" \r\n\t{ \"fileInfo\" : [ ] }\n")]
    public void Read_EmptyEntryList_GivesEmptyList(string json)
    {
        Assert.Empty(ManifestReader.Read(json).fileInfo!);
    }

    /// <summary>
    /// The message depends on the kind of fault: broken JSON or a wrong value type, a root that is
    /// not an object, or a missing list or null entry. "[]" is complete JSON and maps to no record,
    /// while the cut-off "[1," must be reported as broken although it starts the same way.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not a manifest")]
    [InlineData("", "is not a manifest")]
    [InlineData("""{"fileInfo":[""", "is not a manifest")]
    [InlineData("[]", "maps to no record")]
    [InlineData("42", "maps to no record")]
    [InlineData("[1,", "is not a manifest")]
    [InlineData("""{"fileInfo":[{"size":"12"}]}""", "is not a manifest")]
    [InlineData("""{"fileInfo":[{"size":1.5}]}""", "is not a manifest")]
    [InlineData("""{"fileInfo":{}}""", "is not a manifest")]
    [InlineData("""{"fileInfo":[null]}""", "entry 0 of \"fileInfo\" is null")]
    [InlineData("null", "maps to no record")]
    [InlineData("{}", "no \"fileInfo\" entry list")]
    [InlineData("""{"fileInfo":null}""", "no \"fileInfo\" entry list")]
    public void Read_NotAManifest_FailsSayingWhy(string json, string expected)
    {
        var error = Assert.Throws<ManifestFormatException>(() => ManifestReader.Read(json));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("null", false)]
    [InlineData("{}", true)]
    public void Map_NoRecordOrNoList_DistinguishesTheTwo(string json, bool hasRecord)
    {
        var info = ManifestReader.Map(json);

        // The null-conditional check below passes in both cases, so this line is the one that
        // tells "null" from "{}".
        Assert.Equal(hasRecord, info != null);
        Assert.Null(info?.fileInfo);
    }
}
