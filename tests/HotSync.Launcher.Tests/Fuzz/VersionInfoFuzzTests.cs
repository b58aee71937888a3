/*
 * Fuzzes the version file parser and compares each result with a second, independent reading of
 * the same text. Generate builds files from random lines, the mutator works from the samples and
 * tokens, and the campaign hands each input to Check. Check asks ExpectedNumber for the right
 * answer and throws InvalidOperationException when VersionInfoFile.Parse disagrees. A change to
 * the file's rules must therefore be made in both the parser and ExpectedNumber.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using HotSync.TestSupport.Fuzzing;
using Xunit.Abstractions;

namespace HotSync.Launcher.Tests.Fuzz;

/// <summary>The version file parser under seeded fuzzing: a version or <see cref="VersionInfoFormatException"/>, nothing else.</summary>
public sealed class VersionInfoFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// All samples are valid by ExpectedNumber, including the odd ones: keys may be empty, a fourth
    /// line is not read, and " +1 ", "-1" and "0" give 100 - 10 + 0 = 90.
    /// </summary>
    private static readonly string[] s_samples =
    [
        "major=1\nminor=0\npatch=3",
        "major=1\nminor=10\npatch=0\n",
        "major=1\r\nminor=0\r\npatch=3\r\n",
        "a=1=2\nb=0\nc=0\nignored\n",
        "major= +1 \nminor=-1\npatch=0",
        "=2147483647\n=0\n=1",
    ];

    private static readonly string[] s_tokens = ["=", "\n", "\r\n", "\r", "major", "minor", "patch", "-", "+", " ", "\t", "\0", "\uFEFF", "1"];

    // The white space .NET integer parsing skips around a number: the value's "leading and trailing white space".
    private static readonly char[] s_numberWhiteSpace = ['\t', '\n', '\v', '\f', '\r', ' '];

    [Fact]
    public async Task Parse_FuzzedVersionFiles_GiveTheVersionOrVersionInfoFormatException()
    {
        var mutator = new Mutator(s_samples.Select(Encoding.UTF8.GetBytes), s_tokens, maxLength: 4096);
        var campaign = new FuzzCampaign(VersionInfoFile.FileName, mutator, Generate, Check);

        await campaign.RunCheckedAsync(output.WriteLine);
    }

    private static FuzzOutcome Check(byte[] input)
    {
        // The launcher reads the file as the response's UTF-8 text.
        var text = Encoding.UTF8.GetString(input);
        // Worked out before parsing, because a refusal needs it as much as a result does: null
        // means that the file must be refused.
        var expected = ExpectedNumber(text);
        VersionInfo info;
        try
        {
            info = VersionInfoFile.Parse(text);
        }
        catch (VersionInfoFormatException)
        {
            return expected is null
                ? FuzzOutcome.Rejected
                : throw new InvalidOperationException($"a valid file (version {expected}) was refused");
        }
        // A null expectation equals no number, so this also catches an invalid file that the
        // parser accepted.
        if (info.Number != expected)
        {
            throw new InvalidOperationException($"parsed as version {info.Number}, but the file's rules give {expected?.ToString(CultureInfo.InvariantCulture) ?? "a failure"}");
        }
        if (info.HasPlainFolder && info.Folder.Any(c => c is not ('-' or '.' or (>= '0' and <= '9'))))
        {
            throw new InvalidOperationException($"the folder \"{info.Folder}\" counts as plain");
        }
        return FuzzOutcome.Accepted;
    }

    /// <summary>
    /// The version number by the file's rules, worked out independently of the parser: the first three
    /// lines, the piece after the first "=", an optional sign and ASCII digits inside white space, within
    /// 32 bits; null when those rules make the file invalid.
    /// </summary>
    private static int? ExpectedNumber(string text)
    {
        // Only "\n" separates lines; a "\r" before it stays in the value and is trimmed below. A
        // final "\n" adds an empty last line, so a file of two lines passes this count but fails
        // on the missing "=".
        var lines = text.Split('\n');
        if (lines.Length < 3)
        {
            return null;
        }
        // Parts may exceed 9 and run into the next weight: 1, 10, 0 gives 100 + 100 + 0 = 200, the
        // same as 2, 0, 0.
        int[] weights = [100, 10, 1];
        var number = 0;
        for (var i = 0; i < 3; i++)
        {
            // Only the piece between the first and second "=" counts: "a=1=2" gives "1", while
            // "a==1" gives an empty value and makes the file invalid.
            var pieces = lines[i].Split('=');
            if (pieces.Length < 2)
            {
                return null;
            }
            // Trim without arguments would also remove a no-break space, which these rules count
            // as an invalid character.
            var digits = pieces[1].Trim(s_numberWhiteSpace);
            // One sign at most is taken off for the digit check, so "+-1" fails. The parse below
            // still uses the signed text.
            var unsigned = digits.StartsWith('-') || digits.StartsWith('+') ? digits[1..] : digits;
            if (unsigned.Length == 0 || unsigned.Any(c => c is < '0' or > '9'))
            {
                return null;
            }
            // BigInteger holds any number of digits, so the range can be tested without overflow:
            // -2147483648 passes and 2147483648 does not.
            var value = BigInteger.Parse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (value < int.MinValue || value > int.MaxValue)
            {
                return null;
            }
            // Each part fits in 32 bits, but the weighted sum may not, and then it wraps.
            // 2147483647 * 100 becomes -100, so the parts 2147483647, 0, 1 give -99.
            number = unchecked(number + ((int)value * weights[i]));
        }
        return number;
    }

    /// <summary>A file of a few lines shaped like key=value, whose keys, separators and values vary.</summary>
    private static byte[] Generate(Random random)
    {
        var lines = new List<string>();
        // One file in eight gets 0 to 2 lines, too few to be valid; the rest get 3 to 5.
        var count = random.Next(8) == 0 ? random.Next(3) : 3 + random.Next(3);
        for (var i = 0; i < count; i++)
        {
            var separator = random.Next(10) switch
            {
                0 => "",
                1 => "==",
                _ => "=",
            };
            var tail = random.Next(8) switch
            {
                0 => "\r",
                1 => "=" + Value(random),
                _ => "",
            };
            lines.Add(Key(random) + separator + Value(random) + tail);
        }
        var text = string.Join('\n', lines) + (random.Next(3) == 0 ? "\n" : "");
        // GetString keeps a leading byte order mark as a character. It becomes part of the first
        // line's key, which ExpectedNumber does not read.
        return Encoding.UTF8.GetBytes(random.Next(20) == 0 ? "\uFEFF" + text : text);
    }

    /// <summary>
    /// No key contains "=", so a key never shifts which piece is taken as the value.
    /// </summary>
    private static string Key(Random random) => random.Next(4) switch
    {
        0 => "",
        1 => "major",
        2 => "v " + random.Next(10).ToString(CultureInfo.InvariantCulture),
        _ => "minor",
    };

    private static string Value(Random random)
    {
        // Mixes both 32-bit limits and their neighbours with forms that look like numbers. "007",
        // "-0" and "+7" are valid, while "1.0", "1e3", "0x1F", non-ASCII digits and values with a
        // NUL must be refused.
        string[] edges = ["2147483647", "-2147483648", "2147483648", "-2147483649", "0", "-0", "+7", "007", "", " ", "1.0", "1e3", "0x1F", "1,000", "\u0663", "\uFF11", "1\0", "\0"];
        var core = random.Next(3) == 0
            ? edges[random.Next(edges.Length)]
            : random.Next(-200, 2000).ToString(CultureInfo.InvariantCulture);
        // The space and tab are trimmed and leave the value valid; the no-break space makes it
        // invalid.
        return random.Next(6) switch
        {
            0 => " " + core,
            1 => core + "\t ",
            2 => "\u00A0" + core,
            _ => core,
        };
    }
}
