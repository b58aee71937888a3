/*
 * Puts the server root into a bad state and runs the tool on it twice, first without --force and
 * then with it. The constructor publishes a signed 1.0.0; Damage then spoils the live version file
 * for publish and rollback, while Arrange builds states in which renew finds the file out of step
 * with the folders or the clock. The refused run must leave the root exactly as it was, which also
 * lets the forced run meet the same state. SignWith gives the prepared files real signatures, so
 * that a case fails on the one point it is about.
 */
using HotSync.Platform.IO;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>
/// The live version file as an input the tool checks before it replaces or signs it again: publish and
/// rollback refuse one they cannot read or verify, renew refuses one that no longer stands for what the
/// publisher made live; each goes ahead only with --force, and then says what it replaced.
/// </summary>
public sealed class LiveVersionFileTests : IDisposable
{
    private readonly ToolSite _site = new();

    public LiveVersionFileTests()
    {
        // The only content file; the cases with a folder that is not whole change or delete it by
        // this name.
        _site.Add("a.bin", 2000);
        _site.PublishOrFail("1.0.0");
    }

    public void Dispose() => _site.Dispose();

    [Theory]
    [InlineData("publish", "empty", "is empty")]
    [InlineData("publish", "garbage", "does not read as a version file")]
    [InlineData("publish", "unsigned", "carries no \"signature=\" line")]
    [InlineData("publish", "another key", "does not match its signature under the content key")]
    [InlineData("publish", "another app", "is signed for app \"org.example.racer\" on platform \"Android\", not for app \"com.hotsync.game\"")]
    [InlineData("publish", "a link", "is a symbolic link, not a version file")]
    [InlineData("publish unsigned", "garbage", "does not read as a version file")]
    [InlineData("rollback", "garbage", "does not read as a version file")]
    [InlineData("rollback", "another key", "does not match its signature under the content key")]
    public void DamagedLiveVersionFile_IsRefusedUnlessForcedAndForcingSaysWhatWasReplaced(string verb, string damage, string problem)
    {
        Damage(damage);
        // Taken after the damage, because the refusal has to keep even a damaged file as it is.
        var before = _site.Snapshot();

        var refused = Run(verb, force: false);

        Assert.True(refused.ExitCode == 1, refused.ToString());
        Assert.StartsWith("hotsync: error: the live version file ", refused.Error, StringComparison.Ordinal);
        Assert.Contains(problem, refused.Error, StringComparison.Ordinal);
        Assert.Contains("--force replaces it on purpose", refused.Error, StringComparison.Ordinal);
        Assert.Equal(before, _site.Snapshot());

        var forced = Run(verb, force: true);

        Assert.True(forced.ExitCode == 0, forced.ToString());
        // The problem text is the same one the refusal gave, so the user reads in both runs why
        // the file was not accepted.
        Assert.Contains($"  replaced on purpose (--force): the live version file, which {problem}", forced.Output, StringComparison.Ordinal);
        // Matters for the link case: a regular file must have taken the link's place.
        Assert.Equal(FileKind.Regular, FileKinds.Of(_site.VersionFile()));
        // Publish and rollback both go live as 1.0.1 here, and none of the damaged files has
        // patch=1, so this line can only come from the forced run.
        Assert.StartsWith("major=1\nminor=0\npatch=1\n", File.ReadAllText(_site.VersionFile()), StringComparison.Ordinal);
    }

    /// <summary>
    /// The number in the messages orders the versions: 1.0.0 is 100 and 1.0.1 is 101. A null
    /// finding means that renew must go through without --force.
    /// </summary>
    [Theory]
    [InlineData("expired", "it expired at 2026-01-01T00:00:00Z")]
    [InlineData("older put back", "it names version 1.0.0 (number 100), below version 1.0.1 (number 101), which is on the server whole")]
    [InlineData("expired older put back", "it expired at 2026-01-01T00:00:00Z; it names version 1.0.0 (number 100), below version 1.0.1")]
    [InlineData("folder missing", "the version it names, 1.0.9, is not on the server whole: there is no version folder ")]
    [InlineData("folder not whole", "the version it names, 1.0.0, is not on the server whole: 1 listed file(s) do not match the manifest:\n  \"a.bin\": its MD5 is not the manifest's")]
    [InlineData("later folder not whole", null)]
    public void Renew_LiveFileThatNoLongerStandsForTheLiveVersion_IsRefusedUnlessForced(string state, string? finding)
    {
        Arrange(state);
        var before = _site.Snapshot();

        var refused = Renew(force: false);

        if (finding is null)
        {
            // A folder above the live version that is not whole reached no player; the live file stands.
            Assert.True(refused.ExitCode == 0, refused.ToString());
            return;
        }
        Assert.True(refused.ExitCode == 1, refused.ToString());
        Assert.StartsWith("hotsync: error: the live version file ", refused.Error, StringComparison.Ordinal);
        // One finding runs over two lines. The output is brought to "\n" so that it matches on
        // systems with other line ends.
        Assert.Contains(finding, refused.Error.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("--force renews it on purpose", refused.Error, StringComparison.Ordinal);
        Assert.Equal(before, _site.Snapshot());

        var forced = Renew(force: true);

        Assert.True(forced.ExitCode == 0, forced.ToString());
        // Several findings are joined with "; ", and only the first is looked for after
        // "although". For the expired older file that is "it expired at" with its time.
        Assert.Contains($"  renewed on purpose (--force) although {finding.Split("; ")[0]}", forced.Output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    private void Damage(string damage)
    {
        var path = _site.VersionFile();
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "garbage":
                File.WriteAllText(path, "<html>502 Bad Gateway</html>\n");
                break;
            case "unsigned":
                // The right three lines for 1.0.0, so only the missing signature is wrong.
                File.WriteAllText(path, "major=1\nminor=0\npatch=0\n");
                break;
            case "another key":
                Assert.Equal(0, HotSyncTool.Run(["keygen", "--out", _site.Combine("other")]).ExitCode);
                // Correctly signed, but with a key pair made just now, so the check against the
                // site's own key must fail.
                File.WriteAllBytes(path, SignWith(_site.Combine("other", "content-signing.key.pem"), "major=1\nminor=0\npatch=0\n", "com.hotsync.game", null));
                break;
            case "another app":
                // Signed with the site's own key, so the signature holds and only the app differs.
                File.WriteAllBytes(path, SignWith(_site.PrivateKey, "major=1\nminor=0\npatch=0\n", "org.example.racer", null));
                break;
            case "a link":
                // The signed file itself stays good and can still be read through the link, so
                // only the kind of the entry is wrong.
                File.Move(path, _site.Combine("versionInfo.txt"));
                File.CreateSymbolicLink(path, _site.Combine("versionInfo.txt"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    private void Arrange(string state)
    {
        var path = _site.VersionFile();
        var past = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        switch (state)
        {
            case "expired":
                File.WriteAllBytes(path, SignWith(_site.PrivateKey, "major=1\nminor=0\npatch=0\n", "com.hotsync.game", past));
                break;
            case "older put back":
            case "expired older put back":
                // The older file must be in hand before 1.0.1 is published, since that publish
                // replaces the file at this path.
                var older = state == "older put back" ? File.ReadAllBytes(path) : SignWith(_site.PrivateKey, "major=1\nminor=0\npatch=0\n", "com.hotsync.game", past);
                _site.PublishOrFail("1.0.1");
                File.WriteAllBytes(path, older);
                break;
            case "folder missing":
                // Names 1.0.9, which was never published, under a valid signature, so the missing
                // folder is the only finding.
                File.WriteAllBytes(path, SignWith(_site.PrivateKey, "major=1\nminor=0\npatch=9\n", "com.hotsync.game", null));
                break;
            case "folder not whole":
                var file = Path.Combine(_site.StreamingAssets("1.0.0"), "a.bin");
                var bytes = File.ReadAllBytes(file);
                // Flipping all bits of one byte is sure to change it and keeps the file's length,
                // so only the MD5 can tell.
                bytes[0] ^= 0xFF;
                File.WriteAllBytes(file, bytes);
                break;
            case "later folder not whole":
                // Order matters: keep the 1.0.0 file, publish 1.0.1, spoil its folder, then put
                // the old file back. It differs from "older put back" only in that the 1.0.1
                // folder is not whole, and so does not count as a later version.
                var live = File.ReadAllBytes(path);
                _site.PublishOrFail("1.0.1");
                File.Delete(Path.Combine(_site.StreamingAssets("1.0.1"), "a.bin"));
                File.WriteAllBytes(path, live);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state));
        }
    }

    /// <summary>
    /// The platform is fixed to Android, the one the commands here use when no --platform is given.
    /// A null expiry signs a file that does not expire.
    /// </summary>
    private static byte[] SignWith(string privateKey, string lines, string appId, DateTimeOffset? expires)
    {
        using var signer = ContentSignature.FromPrivateKeyPem(File.ReadAllText(privateKey));
        return SignedVersionFile.Sign(lines, new VersionFileClaims(appId, "Android", expires), signer);
    }

    private ToolRun Run(string verb, bool force)
    {
        string[] forced = force ? ["--force"] : [];
        // Any verb other than the two publish forms runs a rollback, which republishes 1.0.0 under
        // the new number 1.0.1.
        return verb switch
        {
            "publish" => HotSyncTool.Run(["publish", _site.Content, "--version", "1.0.1", "--out", _site.ServerRoot, "--key", _site.PrivateKey, .. forced]),
            "publish unsigned" => HotSyncTool.Run(["publish", _site.Content, "--version", "1.0.1", "--out", _site.ServerRoot, .. forced]),
            _ => HotSyncTool.Run(["rollback", "--to", "1.0.0", "--version", "1.0.1", "--out", _site.ServerRoot, "--key", _site.PrivateKey, .. forced]),
        };
    }

    private ToolRun Renew(bool force)
    {
        string[] forced = force ? ["--force"] : [];
        return HotSyncTool.Run(["renew", "--expires-in", "30d", "--out", _site.ServerRoot, "--key", _site.PrivateKey, .. forced]);
    }
}
