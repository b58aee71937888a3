/*
 * Asks the real tool for help and completions and looks for fixed pieces of text in its output.
 * The Verbs table drives the test of a single verb: each row holds texts its help must show and
 * texts, belonging to other verbs, that it must not. The other two tests cover the overall usage
 * and the completion of a half-typed command line. A changed option, default or placeholder in the
 * tool therefore has to be changed here too.
 */
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>The real tool's help: the usage of every verb, each verb's own options, and completions.</summary>
public sealed class HelpTests
{
    /// <summary>
    /// The texts are matched as plain substrings, so a short entry such as "--out" also rules out
    /// "--out &lt;dir&gt;". The two dashes matter: "next-version" does not contain "--version", and
    /// "public-key" does not contain "--key", so a verb's own name cannot break its row.
    /// </summary>
    public static TheoryData<string, string[], string[]> Verbs => new()
    {
        { "keygen", ["--out <dir>", "--force"], ["--platform", "<content-dir>"] },
        { "publish", ["<content-dir>", "--version <X.Y.Z>", "--out <server-root>", "--platform <name>", "[default: Android]", "--key <private.pem>", "--app-id <id>", "[default: com.hotsync.game]", "--expires-in <period>", "--force"], ["--port", "--cert"] },
        { "renew", ["--expires-in <period>", "--out <server-root>", "--key <private.pem>", "--platform <name>", "--app-id <id>", "--force"], ["<content-dir>", "--version"] },
        { "rollback", ["--to <X.Y.Z>", "--version <X.Y.Z>", "--out <server-root>", "--platform <name>", "--key <private.pem>", "--app-id <id>", "--expires-in <period>", "--force"], ["<content-dir>", "--port"] },
        { "next-version", ["--out <server-root>", "--platform <name>"], ["--key", "--version"] },
        { "serve", ["<server-root>", "--port <port>", "[default: 5080]", "--cert <cert.pem>", "--key <key.pem>"], ["--out", "--platform"] },
        { "public-key", ["<public.pem>", "--fingerprint"], ["--out", "--key"] },
    };

    [Theory]
    [MemberData(nameof(Verbs))]
    public void Help_OfAVerb_PrintsThatVerbsUsageAndOptionsAndExitsZero(string verb, string[] shown, string[] notShown)
    {
        // The last call has a stray word and an --out that some verbs do not take. Help must win
        // over such errors, hence exit code 0 and an empty error stream for it too.
        string[][] calls = [[verb, "--help"], [verb, "-h"], ["help", verb], [verb, "anything", "--out", "x", "--help"]];
        foreach (var args in calls)
        {
            var run = HotSyncTool.Run(args);

            var call = string.Join(' ', args);
            Assert.True(run.ExitCode == 0, $"{call}: {run}");
            Assert.Equal("", run.Error);
            // The space after the verb makes sure that its whole name was printed, not just the
            // start of a longer one.
            Assert.Contains($"hotsync {verb} ", run.Output, StringComparison.Ordinal);
            Assert.All(shown, text => Assert.Contains(text, run.Output, StringComparison.Ordinal));
            Assert.All(notShown, text => Assert.DoesNotContain(text, run.Output, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public void Help_WithoutAVerb_PrintsEveryVerbsSynopsisAndExitsZero(string help)
    {
        var run = HotSyncTool.Run([help]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.StartsWith("usage:", run.Output, StringComparison.Ordinal);
        // Here the defaults and sample values are written into the synopsis, while a verb's own
        // help shows placeholders such as <name>.
        foreach (var synopsis in new[]
        {
            "hotsync keygen --out <dir> [--force]",
            "hotsync publish <content-dir> --version X.Y.Z --out <server-root> [--platform Android]",
            "hotsync renew --expires-in 30d --out <server-root> --key <private.pem>",
            "hotsync rollback --to X.Y.Z --version X.Y.Z --out <server-root> [--platform Android]",
            "hotsync next-version --out <server-root> [--platform Android]",
            "hotsync serve <server-root> [--port 5080] [--cert cert.pem --key key.pem]",
            "hotsync public-key <public.pem> [--fingerprint]",
        })
        {
            Assert.Contains(synopsis, run.Output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("publish --ver", "--version")]
    [InlineData("serve root --c", "--cert")]
    [InlineData("next-", "next-version")]
    public void Suggest_PartOfACommandLine_CompletesItsLastWord(string line, string completion)
    {
        // The number is the position in the line at which completion is asked for. It is the
        // line's length, so the last word is completed: "publish --ver" gives [suggest:13].
        var run = HotSyncTool.Run([$"[suggest:{line.Length}]", line]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Splitting makes this a comparison of whole lines, so the completion must stand on a line
        // of its own. Trimming removes the carriage return that Windows line ends leave behind.
        Assert.Contains(completion, run.Output.Split('\n', StringSplitOptions.TrimEntries));
    }
}
