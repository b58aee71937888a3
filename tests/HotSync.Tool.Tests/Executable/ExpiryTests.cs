/*
 * Runs the real publish and renew commands and checks the expiry they write, refuse or report.
 * Each test makes its state with ToolSite, runs the tool once more, and then looks at the exit
 * code, the printed text and the files left on the server root. Exit code 1 stands for a refused
 * value or state, 2 for a wrong command line. Expiries are read back through Claims, which first
 * verifies the file's signature, so a time is compared only if it was really signed. Seconds and
 * ExpiryText bring the test's clock and the tool's text to the same whole-second form.
 */
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>An expiry in the signed version file, and "hotsync renew", which signs it again with a later one.</summary>
public sealed class ExpiryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each case has its own site and
    /// none sees another's published files.
    /// </summary>
    private readonly ToolSite _site = new();

    public ExpiryTests()
    {
        _site.Add("Mono.dll.bytes", 900);
        _site.Add("sub/init", 80, seed: 2);
    }

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// The last row is the longest period accepted; 3651d is refused further down.
    /// </summary>
    [Theory]
    [InlineData("30d", 30 * 24)]
    [InlineData("12h", 12)]
    [InlineData("1h", 1)]
    [InlineData("3650d", 3650 * 24)]
    public void Publish_ExpiresIn_PutsTheExpiryFromNowIntoTheSignedVersionFile(string period, int hours)
    {
        // The expiry is written in whole seconds, so the lower bound is cut to the second as well.
        // Started at 12:00:00.7, a 1h publish may write 13:00:00, which would lie below an uncut
        // bound of 13:00:00.7. The upper bound needs no cut, since dropping the fraction only
        // makes the expiry earlier.
        var before = Seconds(DateTimeOffset.UtcNow);

        var run = _site.Publish("1.0.0", more: ["--expires-in", period]);

        var after = DateTimeOffset.UtcNow;
        Assert.True(run.ExitCode == 0, run.ToString());
        var claims = Claims(_site.VersionFile());
        Assert.NotNull(claims.ExpiresUtc);
        Assert.InRange(claims.ExpiresUtc.Value, before.AddHours(hours), after.AddHours(hours));
        // The leading and trailing line breaks pin a whole line, and its place directly before the
        // signature line.
        Assert.Contains($"\nexpires={ExpiryText(claims.ExpiresUtc.Value)}\nsignature=", File.ReadAllText(_site.VersionFile()), StringComparison.Ordinal);
        Assert.Contains($"signed for:        app com.hotsync.game, platform Android, expires {ExpiryText(claims.ExpiresUtc.Value)}", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only digits followed by a lower-case d or h pass, and the count must be above zero. The rows
    /// break this one way each: zero, no unit, another unit, a sign, no digits, a fraction, a
    /// space, upper case, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("0d")]
    [InlineData("0h")]
    [InlineData("30")]
    [InlineData("30m")]
    [InlineData("-1d")]
    [InlineData("+1d")]
    [InlineData("d")]
    [InlineData("1.5d")]
    [InlineData(" 1d")]
    [InlineData("1D")]
    [InlineData("")]
    public void Publish_ExpiresInNotAPositiveCountOfDaysOrHours_RefusesAndWritesNothing(string period)
    {
        var run = _site.Publish("1.0.0", more: ["--expires-in", period]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"hotsync: error: expiry period \"{period}\" is not a positive whole number of days or hours, e.g. 30d or 12h", run.Error, StringComparison.Ordinal);
        // Nothing was published before this run, so a missing server root shows that the period
        // was refused before any folder was made.
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    [Fact]
    public void Publish_ExpiresInLongerThanTenYears_Refuses()
    {
        // One day more than the longest period that the first test accepts.
        var run = _site.Publish("1.0.0", more: ["--expires-in", "3651d"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("expiry period \"3651d\" is longer than 3650 days", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Publish_ExpiresInWithoutKey_IsAUsageErrorAndWritesNothing()
    {
        // Without a key there is no signature to cover an expiry, so the combination of options is
        // itself wrong and gives exit code 2, not 1.
        var run = _site.Publish("1.0.0", signed: false, more: ["--expires-in", "30d"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("hotsync: option --expires-in needs --key: only a signed version file carries an expiry", run.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("org.example.racer")]
    public void Renew_LiveSignedVersion_SignsOnlyTheVersionFileAgainWithTheNewExpiryAndKeepsItsClaims(string? appId)
    {
        // The same option goes to publish and to renew, because renew refuses a version file
        // signed for another app.
        string[] appOption = appId is null ? [] : ["--app-id", appId];
        _site.PublishOrFail("1.0.0", more: ["--expires-in", "1d", "--platform", "Windows", .. appOption]);
        // A second version makes sure that renew works on the live 1.0.1, and puts an older folder
        // on the server that must stay untouched too.
        _site.PublishOrFail("1.0.1", more: ["--expires-in", "1d", "--platform", "Windows", .. appOption]);
        var app = appId ?? "com.hotsync.game";
        // The old state has to be read before renew runs, since renew replaces the version file in
        // place.
        var before = _site.Snapshot();
        var oldFile = File.ReadAllBytes(_site.VersionFile("Windows"));
        var oldClaims = Claims(_site.VersionFile("Windows"));
        var earliest = Seconds(DateTimeOffset.UtcNow);

        var run = HotSyncTool.Run(["renew", "--expires-in", "30d", "--out", _site.ServerRoot, "--key", _site.PrivateKey, "--platform", "Windows", .. appOption]);

        var latest = DateTimeOffset.UtcNow;
        Assert.True(run.ExitCode == 0, run.ToString());
        var renewed = File.ReadAllBytes(_site.VersionFile("Windows"));
        var claims = Claims(_site.VersionFile("Windows"));
        // Copying the new expiry into the old claims leaves app and platform as the only values
        // that can differ. The next assertion pins them to the expected names, so a mistake that
        // publish and renew share would still show.
        Assert.Equal(oldClaims with { ExpiresUtc = claims.ExpiresUtc }, claims);
        Assert.Equal(new VersionFileClaims(app, "Windows", claims.ExpiresUtc), claims);
        Assert.InRange(claims.ExpiresUtc!.Value, earliest.AddDays(30), latest.AddDays(30));
        Assert.Equal(SignedVersionFile.VersionLines(oldFile), SignedVersionFile.VersionLines(renewed));
        Assert.Equal("major=1\nminor=0\npatch=1\n", SignedVersionFile.VersionLines(renewed));
        var after = _site.Snapshot();
        // The version file is the one entry allowed to change. It is taken out of both snapshots,
        // and everything else must then be equal.
        after.Remove("Windows/versionInfo.txt");
        before.Remove("Windows/versionInfo.txt");
        Assert.Equal(before, after);
        Assert.Equal(
            $"renewed version 1.0.1 of app {app}, platform Windows: expires {ExpiryText(claims.ExpiresUtc.Value)} (was {ExpiryText(oldClaims.ExpiresUtc!.Value)})",
            run.Output.Split(Environment.NewLine)[0]);
    }

    [Fact]
    public void Renew_VersionWithoutExpiry_GivesItOne()
    {
        // Published without --expires-in, so the live file is signed but has no expiry to replace.
        _site.PublishOrFail("1.0.0");

        var run = HotSyncTool.Run(["renew", "--expires-in", "12h", "--out", _site.ServerRoot, "--key", _site.PrivateKey]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(Claims(_site.VersionFile()).ExpiresUtc);
        Assert.Contains("(was no expiry)", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nothing published", "there is no live version file ")]
    [InlineData("unsigned", "carries no \"signature=\" line; renew signs again only a version file signed with the same key")]
    [InlineData("another key", "does not match its signature under the content key")]
    [InlineData("another app", "is signed for app \"com.hotsync.game\", not \"org.example.racer\"; it is left as it is")]
    [InlineData("another platform", "is signed for platform \"Android\", not \"Windows\"; it is left as it is")]
    [InlineData("bad platform", "platform \" Android\" is not a plain folder name")]
    public void Renew_NoLiveSignedVersionOfThisKeyAppAndPlatform_RefusesAndChangesNothing(string variant, string expected)
    {
        // These defaults make a renew that fits the site's own key, app and platform; each variant
        // changes only the part it is about.
        var key = _site.PrivateKey;
        string[] more = [];
        switch (variant)
        {
            case "nothing published":
                break;
            case "unsigned":
                _site.PublishOrFail("1.0.0", signed: false);
                break;
            case "another key":
                _site.PublishOrFail("1.0.0");
                // keygen writes its private key as content-signing.key.pem into the --out folder,
                // which is the path used below.
                Assert.Equal(0, HotSyncTool.Run(["keygen", "--out", _site.Combine("other")]).ExitCode);
                key = _site.Combine("other", "content-signing.key.pem");
                break;
            case "another app":
                _site.PublishOrFail("1.0.0");
                more = ["--app-id", "org.example.racer"];
                break;
            case "another platform":
                // A version file copied into another platform's folder still says it is for Android.
                _site.PublishOrFail("1.0.0");
                // Only Android was published, so the Windows folder has to be made first:
                // File.Copy does not create folders.
                Directory.CreateDirectory(_site.Platform("Windows"));
                File.Copy(_site.VersionFile(), _site.VersionFile("Windows"));
                more = ["--platform", "Windows"];
                break;
            case "bad platform":
                _site.PublishOrFail("1.0.0");
                more = ["--platform", " Android"];
                break;
            default:
                // A misspelt variant in the test data fails here instead of running as some other
                // case.
                throw new ArgumentOutOfRangeException(nameof(variant));
        }
        // Taken after the variant is set up, so the comparison at the end covers only what renew
        // itself did.
        var before = _site.Snapshot();

        var run = HotSyncTool.Run(["renew", "--expires-in", "30d", "--out", _site.ServerRoot, "--key", key, .. more]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        Assert.Equal(before, _site.Snapshot());
    }

    /// <summary>
    /// "o" and "k" only fill the places of real paths. Exit code 2 shows that the command line was
    /// rejected as such, not because a file was missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "renew", "--out", "o", "--key", "k" }, "option --expires-in is required")]
    [InlineData(new[] { "renew", "--expires-in", "1d", "--key", "k" }, "option --out is required")]
    [InlineData(new[] { "renew", "--expires-in", "1d", "--out", "o" }, "option --key is required")]
    [InlineData(new[] { "renew", "root", "--expires-in", "1d", "--out", "o", "--key", "k" }, "unexpected argument root")]
    public void Renew_BadCommandLine_IsAUsageError(string[] args, string expected)
    {
        var run = HotSyncTool.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"hotsync: {expected}", run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails the test with the verifier's own explanation if the signature does not hold, so
    /// callers can rely on the claims they get.
    /// </summary>
    private VersionFileClaims Claims(string path)
    {
        using var key = _site.PublicKey();
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(path), key, out var claims, out var problem), problem);
        return claims;
    }

    /// <summary>
    /// Drops the part of the ticks below a full second, so 12:00:00.75 becomes 12:00:00. The time
    /// must be in UTC, because the clock ticks are taken as they are and given offset zero.
    /// </summary>
    private static DateTimeOffset Seconds(DateTimeOffset time) => new(time.Ticks - (time.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);

    /// <summary>
    /// The invariant culture keeps the separators and the calendar the same on each machine.
    /// </summary>
    private static string ExpiryText(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
}
