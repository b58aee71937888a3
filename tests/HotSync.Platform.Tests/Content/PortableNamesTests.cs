/*
 * Checks the rules that let one set of file names be stored on different systems.
 * `PortableNames.Refusal` judges a single relative path and returns null or a reason.
 * `PortableNames.Collisions` judges a list of paths together and returns the names that would meet
 * on a system that ignores case or Unicode normalisation, each with its reason. A name can pass
 * the first check and still fail the second.
 */
using HotSync.Platform.Content;

namespace HotSync.Platform.Tests.Content;

public sealed class PortableNamesTests
{
    /// <summary>
    /// A leading dot, dash or space is accepted here, although the folder name tests refuse them.
    /// "CONFIG" and "COM10.txt" only begin like device names.
    /// </summary>
    [Theory]
    [InlineData("Mono.dll.bytes")]
    [InlineData("assets/sub/blob0.bin")]
    [InlineData(".hidden")]
    [InlineData("-rf")]
    [InlineData("console.txt")]
    [InlineData("COM10.txt")]
    [InlineData("CONFIG")]
    [InlineData("a.b.c")]
    [InlineData(" leading space")]
    [InlineData("naïve/日本語.txt")]
    [InlineData("emoji-\U0001F600.png")]
    public void Refusal_NameEverySystemHolds_IsNull(string name)
    {
        Assert.Null(PortableNames.Refusal(name));
    }

    /// <summary>
    /// Paths are judged segment by segment, and the reason quotes the segment at fault, as in the
    /// "lpt1/x.bin" row. The device rule also holds for a superscript digit and for a space before
    /// the extension.
    /// </summary>
    [Theory]
    [InlineData("CON.txt", "device")]
    [InlineData("con", "device")]
    [InlineData("aux.dat", "device")]
    [InlineData("NUL.tar.gz", "device")]
    [InlineData("levels/Prn.json", "\"Prn.json\": Windows opens a device")]
    [InlineData("lpt1/x.bin", "\"lpt1\": Windows opens a device")]
    [InlineData("COM\u00b9", "device")]
    [InlineData("CON .txt", "device")]
    [InlineData("trail.", "ends with a dot")]
    [InlineData("trail ", "ends with a space")]
    [InlineData("folder./x", "\"folder.\": it ends with a dot")]
    [InlineData("a<b", "\"<\"")]
    [InlineData("a>b", "\">\"")]
    [InlineData("a:b", "\":\"")]
    [InlineData("a\"b", "\"\"\"")]
    [InlineData("a|b", "\"|\"")]
    [InlineData("a?b", "\"?\"")]
    [InlineData("a*b", "\"*\"")]
    [InlineData("a\\b", "\"\\\"")]
    [InlineData("tab\there", "control character")]
    [InlineData("bell\u0007", "control character")]
    public void Refusal_NameSomeSystemCannotHold_SaysWhy(string name, string reason)
    {
        Assert.Contains(reason, PortableNames.Refusal(name), StringComparison.Ordinal);
    }

    [Fact]
    public void Refusal_LoneSurrogate_IsNotValidUnicode()
    {
        // Built at run time: an attribute's text cannot carry a lone surrogate.
        Assert.Contains("lone surrogate", PortableNames.Refusal("lone" + (char)0xD800), StringComparison.Ordinal);
        // `string.Normalize` throws on invalid Unicode, so the collision check has to cope with
        // such names itself and report nothing for them.
        Assert.Empty(PortableNames.Collisions(["lone" + (char)0xD800, "LONE" + (char)0xDC00]));
    }

    [Fact]
    public void Refusal_TooLong_NamesTheLimit()
    {
        // Ten segments of 15 characters and nine slashes make 159, and the padding adds one to
        // reach 160. The short segments keep the limit for a single segment out of play.
        var atLimit = string.Join('/', Enumerable.Repeat(new string('a', 15), 10)).PadRight(PortableNames.MaxNameLength, 'b');
        Assert.Null(PortableNames.Refusal(atLimit));
        Assert.Contains("longer than the 160", PortableNames.Refusal(atLimit + "b"), StringComparison.Ordinal);
        // 128 characters of three UTF-8 bytes each: short in characters, too long for ext4.
        Assert.Contains("255 bytes", PortableNames.Refusal(new string('語', 128)), StringComparison.Ordinal);
    }

    [Fact]
    public void Collisions_CaseAndNormalisationVariants_AreNamedWithWhatTheyMeet()
    {
        var composed = "caf\u00e9.txt";
        var decomposed = "cafe\u0301.txt";
        var collisions = PortableNames.Collisions(["Case.txt", "case.txt", "plain.bin", composed, decomposed, "Data/x.bin", "data", "DATA/y.bin"]);
        // Building the dictionary throws on a repeated key, so this also requires that a name is
        // reported once, even "data", which meets two folders.
        var byName = collisions.ToDictionary(c => c.Name, c => c.Reason, StringComparer.Ordinal);
        string[] expected = ["Case.txt", "case.txt", composed, decomposed, "data"];
        // Sorting both sides leaves the order of the report open. The entries inside "Data" and
        // "DATA" are not reported, only the file in their way.
        Assert.Equal(expected.Order(StringComparer.Ordinal), byName.Keys.Order(StringComparer.Ordinal));
        Assert.Contains("\"case.txt\"", byName["Case.txt"], StringComparison.Ordinal);
        Assert.Contains($"\"{decomposed}\"", byName[composed], StringComparison.Ordinal);
        // A file where another entry needs a folder of the same name ignoring case.
        Assert.Contains("\"DATA\" (a folder)", byName["data"], StringComparison.Ordinal);
        Assert.Contains("\"Data\" (a folder)", byName["data"], StringComparison.Ordinal);
        Assert.DoesNotContain("plain.bin", byName.Keys);
    }

    /// <summary>
    /// Whole paths are compared, so "b" does not meet "a/b". Folders that differ only in case may
    /// merge as long as their files stay distinct.
    /// </summary>
    [Theory]
    [InlineData("same.txt|same.txt")]
    [InlineData("Dir/a.bin|dir/b.bin")]
    [InlineData("a/b|a/c|b")]
    [InlineData("")]
    public void Collisions_ExactRepeatsAndDistinctFilesInFoldersOfOneName_AreNone(string names)
    {
        // Removing empty entries turns the "" row into an empty list instead of a list with one
        // empty name.
        Assert.Empty(PortableNames.Collisions(names.Split('|', StringSplitOptions.RemoveEmptyEntries)));
    }
}
