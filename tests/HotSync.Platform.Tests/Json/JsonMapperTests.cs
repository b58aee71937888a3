/*
 * Pins how JsonMapper turns JSON text into objects with public fields and back. The nested
 * Manifest and Entry types are the mapping targets, and their field names are the JSON keys. The
 * reading tests cover missing, unknown and differently cased keys, a JSON null, and text that does
 * not fit the type, which must surface as JsonMappingException. The last test writes an Entry and
 * reads it back.
 */
using HotSync.Platform.Json;

namespace HotSync.Platform.Tests.Json;

public class JsonMapperTests
{
    public sealed class Manifest
    {
        /// <summary>
        /// Renaming a field here or in Entry changes the JSON key it is matched with, so the
        /// literals in the tests must change with it.
        /// </summary>
        public List<Entry>? fileInfo;
    }

    public sealed class Entry
    {
        public string? fileName;
        public string? md5;
        public long size;
        public string? md5Verification;
    }

    [Fact]
    public void FromJson_ManifestText_MapsOntoPublicFieldsByName()
    {
        // The size 3000000000 is above int.MaxValue (2147483647), so it proves the value is read
        // as a long. The unknown key "extra" is skipped, and the second entry shows that absent
        // keys leave null and 0.
        var manifest = JsonMapper.FromJson<Manifest>("""
            {"fileInfo":[{"fileName":"Mono.dll.bytes","md5":"AB12","size":3000000000,"md5Verification":"x","extra":1},
                         {"md5":"cd"}]}
            """);

        var entries = manifest!.fileInfo!;
        Assert.Equal(2, entries.Count);
        Assert.Equal("Mono.dll.bytes", entries[0].fileName);
        Assert.Equal("AB12", entries[0].md5);
        Assert.Equal(3_000_000_000L, entries[0].size);
        Assert.Equal("x", entries[0].md5Verification);
        Assert.Null(entries[1].fileName);
        Assert.Equal(0, entries[1].size);
    }

    [Fact]
    public void FromJson_KeysDifferingInCase_AreNotMatched()
    {
        var entry = JsonMapper.FromJson<Entry>("""{"FileName":"a","MD5":"b"}""");

        Assert.Null(entry!.fileName);
        Assert.Null(entry.md5);
    }

    [Fact]
    public void FromJson_JsonNull_IsNull()
    {
        Assert.Null(JsonMapper.FromJson<Manifest>("null"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"fileInfo\":[")]
    [InlineData("{\"fileInfo\":\"text\"}")]
    public void FromJson_TextThatIsNotJsonForTheType_ThrowsJsonMappingException(string text)
    {
        // The last case is well-formed JSON with a string where a list belongs, so a syntax check
        // alone would let it through. The message must name the target type in all four cases.
        var ex = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<Manifest>(text));
        Assert.Contains(nameof(Manifest), ex.Message);
    }

    [Fact]
    public void FromJson_ValueOfTheWrongTypeForItsField_ThrowsJsonMappingException()
    {
        var ex = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<Entry>("""{"size":"big"}"""));
        Assert.Contains("size", ex.Message);
    }

    [Fact]
    public void ToJson_Record_WritesFieldsInDeclarationOrderAndReadsBack()
    {
        var entry = new Entry { fileName = "init", md5 = "00ff", size = 12, md5Verification = "v" };

        var json = JsonMapper.ToJson(entry);

        // Comparing the whole string also pins that no whitespace is written between the parts.
        Assert.Equal("""{"fileName":"init","md5":"00ff","size":12,"md5Verification":"v"}""", json);
        Assert.Equal(12, JsonMapper.FromJson<Entry>(json)!.size);
    }
}
