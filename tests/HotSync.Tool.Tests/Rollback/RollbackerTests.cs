/*
 * Tests that Rollbacker takes an earlier version already on the server and publishes it again
 * under a higher number. The constructor publishes two signed versions into a ContentFixture; a
 * test then rolls back through the Rollback helper or a Rollbacker of its own and compares the
 * server root before and after. Refusals are checked the same way: a ToolException that names the
 * reason, and a tree snapshot that did not change. For the damaged cases, Damage names a kind of
 * damage and Spoil applies it to the published 1.0.0 folder first.
 */
using System.Text.Json;
using HotSync.Platform.Security;
using HotSync.TestSupport;
using HotSync.Tool.Publish;
using HotSync.Tool.Rollback;
using HotSync.Tool.Tests.Publish;

namespace HotSync.Tool.Tests.Rollback;

/// <summary>
/// A rollback republishes a good earlier version above a bad live one: 1.0.0 is good, 1.0.1 changed
/// "Model.dll.bytes" and added "extra.txt".
/// </summary>
public sealed class RollbackerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a test may damage this tree
    /// without affecting the others.
    /// </summary>
    private readonly ContentFixture _fixture = new();

    /// <summary>
    /// The order matters: 1.0.0 has to be published before the content changes, since both versions
    /// are taken from the same content folder. Adding "Model.dll.bytes" again replaces its 2000
    /// bytes with 2100 others.
    /// </summary>
    public RollbackerTests()
    {
        _fixture.Add("Mono.dll.bytes", 3000, seed: 1);
        _fixture.Add("Model.dll.bytes", 2000, seed: 2);
        _fixture.Add("bundles/init", 500, seed: 3);
        Publish("1.0.0");
        _fixture.Add("Model.dll.bytes", 2100, seed: 4);
        _fixture.Add("extra.txt", 10, seed: 5);
        Publish("1.0.1");
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Rollback_WholeEarlierVersion_PublishesExactlyItsFilesAsTheNewLiveVersionSignedAnew()
    {
        // Kept to show at the end that a rollback only reads the version it goes back to.
        var before = TreeSnapshot.Of(Path.Combine(_fixture.ServerRoot, "Android", "1.0.0"));

        var result = Rollback("1.0.0", "1.0.2");

        Assert.Equal("1.0.2", result.Version.ToString());
        // The prefix leaves out both MD5.txt and MD5.txt.sig. They must differ, because the
        // manifest names its version and is signed again; the remaining files must match byte for
        // byte.
        Assert.Equal(
            Files(_fixture.StreamingAssets("1.0.0")).Where(f => !f.Key.StartsWith("MD5.txt", StringComparison.Ordinal)),
            Files(_fixture.StreamingAssets("1.0.2")).Where(f => !f.Key.StartsWith("MD5.txt", StringComparison.Ordinal)));
        Assert.Equal(Digests("1.0.0"), Digests("1.0.2"));
        var manifest = File.ReadAllBytes(Path.Combine(_fixture.StreamingAssets("1.0.2"), "MD5.txt"));
        using var publicKey = _fixture.PublicKey();
        Assert.True(publicKey.Verify(manifest, File.ReadAllBytes(Path.Combine(_fixture.StreamingAssets("1.0.2"), "MD5.txt.sig"))));
        using (var document = JsonDocument.Parse(manifest))
        {
            Assert.Equal("1.0.2", document.RootElement.GetProperty("version").GetString());
        }
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(_fixture.VersionFile), publicKey, out var claims, out var problem), problem);
        Assert.Equal(("com.hotsync.game", "Android"), (claims.AppId, claims.Platform));
        // Version 1.0.2 reads as the number 102, above the 101 of the bad version.
        Assert.Equal(102, PublishedVersion.ReadNumber(_fixture.VersionFile));
        Assert.Equal(before, TreeSnapshot.Of(Path.Combine(_fixture.ServerRoot, "Android", "1.0.0")));
    }

    [Fact]
    public void Rollback_ToTheEarlierVersion_TheBadVersionsPlayersDiffInOnlyTheChangedModule()
    {
        Rollback("1.0.0", "1.0.2");

        var bad = Digests("1.0.1");
        // Keeps what a player on 1.0.1 would have to fetch: entries that 1.0.1 lacks or lists with
        // another MD5. "Mono.dll.bytes" and "bundles/init" have the same digest in both, so just
        // the module is left.
        var changed = Digests("1.0.2").Where(entry => !bad.TryGetValue(entry.Key, out var md5) || md5 != entry.Value).Select(entry => entry.Key);
        Assert.Equal(["Model.dll.bytes"], changed);
        // The comparison above walks the entries of 1.0.2 alone and would not notice a file that
        // exists only in 1.0.1, so this is checked separately.
        Assert.DoesNotContain("extra.txt", Digests("1.0.2").Keys);
    }

    /// <summary>
    /// Pairs a kind of damage with a piece of the message it must cause. The first string has to
    /// match a case in Spoil exactly, or Spoil throws.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "file missing", "\"Model.dll.bytes\": it is missing" },
        { "file changed, same size", "\"Model.dll.bytes\": its MD5 is not the manifest's" },
        { "file cut short", "\"Model.dll.bytes\": it has 1999 bytes, the manifest lists 2000" },
        { "file replaced by a folder", "\"Model.dll.bytes\": it is a directory, not a regular file" },
        { "file replaced by a link to itself elsewhere", "\"Model.dll.bytes\": it is a symbolic link, not a regular file" },
        { "manifest missing", "its manifest" },
        { "manifest signature missing", "signature" },
        { "manifest signature of other bytes", "signature" },
        { "version folder missing", "there is no version folder" },
        { "manifest names an outside file", "\"../../../outside\"" },
        { "manifest names a device", "\"bundles/AUX.init\": \"AUX.init\": Windows opens a device" },
        { "manifest names a case variant", "\"mono.dll.bytes\": it is the same file as \"Mono.dll.bytes\"" },
        { "folder of a file is a link", "\"bundles/init\": its folder" },
        { "manifest and signature of another version", "names version \"1.0.1\", not \"1.0.0\"" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Rollback_EarlierVersionNotWhole_RefusesNamingWhyAndWritesNothing(string damage, string expected)
    {
        Spoil(damage);
        // Taken after the damage is done; otherwise the damage itself would count as a write by
        // the rollback.
        var before = TreeSnapshot.Of(_fixture.ServerRoot);

        var error = Assert.Throws<ToolException>(() => Rollback("1.0.0", "1.0.2"));

        // This part is common to all kinds of damage; the next check tells them apart.
        Assert.Contains("version 1.0.0 is not on the server whole", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, TreeSnapshot.Of(_fixture.ServerRoot));
    }

    /// <summary>
    /// 1.0.1 equals the live version and 0.9.9 is below it, and the two get different messages. The
    /// source 1.0.0 is whole in both cases, so the number alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "is not above the published version (number 101)")]
    [InlineData("0.9.9", "is lower than the published version (number 101)")]
    public void Rollback_NewNumberNotAboveTheLiveOne_RefusesAndWritesNothing(string version, string expected)
    {
        var before = TreeSnapshot.Of(_fixture.ServerRoot);

        var error = Assert.Throws<ToolException>(() => Rollback("1.0.0", version));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, TreeSnapshot.Of(_fixture.ServerRoot));
    }

    [Fact]
    public void Rollback_EarlierVersionSignedForAnotherApp_RefusesAndWritesNothing()
    {
        var before = TreeSnapshot.Of(_fixture.ServerRoot);

        // The key matches and 1.0.0 is intact; the app id alone differs from the one in the signed
        // manifest.
        var error = Assert.Throws<ToolException>(() => new Rollbacker().Rollback(
            new RollbackRequest("1.0.0", "1.0.2", _fixture.ServerRoot, SigningKeyPath: _fixture.SigningKey, AppId: "com.other.game")));

        Assert.Contains("names app \"com.hotsync.game\", not \"com.other.game\"", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, TreeSnapshot.Of(_fixture.ServerRoot));
    }

    [Fact]
    public void Rollback_WithoutAppId_PublishesForTheAppTheEarlierManifestNames()
    {
        // Needs its own fixture, because the shared one was published under the default app id,
        // where a lost app id would go unnoticed.
        using var game = new ContentFixture();
        game.Add("a", 100, seed: 1);
        new Publisher().Publish(new PublishRequest(game.Content, "1.0.0", game.ServerRoot, SigningKeyPath: game.SigningKey, AppId: "com.example.mygame"));
        game.Add("a", 100, seed: 2);
        new Publisher().Publish(new PublishRequest(game.Content, "1.0.1", game.ServerRoot, SigningKeyPath: game.SigningKey, AppId: "com.example.mygame"));

        // No app id is passed, so the one expected below can only come from what is already on the
        // server.
        new Rollbacker().Rollback(new RollbackRequest("1.0.0", "1.0.2", game.ServerRoot, SigningKeyPath: game.SigningKey));

        using var publicKey = game.PublicKey();
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(game.VersionFile), publicKey, out var claims, out var problem), problem);
        Assert.Equal("com.example.mygame", claims.AppId);
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(game.StreamingAssets("1.0.2"), "MD5.txt")));
        Assert.Equal("com.example.mygame", document.RootElement.GetProperty("app").GetString());
    }

    [Fact]
    public void Rollback_UnsignedEarlierVersion_IsRefusedWithAKeyAndRepublishedUnsignedWithout()
    {
        using var unsigned = new ContentFixture();
        unsigned.Add("a", 100, seed: 1);
        new Publisher().Publish(new PublishRequest(unsigned.Content, "2.0.0", unsigned.ServerRoot));
        unsigned.Add("a", 100, seed: 2);
        new Publisher().Publish(new PublishRequest(unsigned.Content, "2.0.1", unsigned.ServerRoot));

        // With a key, the source must have a signature that verifies, and 2.0.0 has none.
        var error = Assert.Throws<ToolException>(() => new Rollbacker().Rollback(
            new RollbackRequest("2.0.0", "2.0.2", unsigned.ServerRoot, SigningKeyPath: unsigned.SigningKey)));
        // Asks for the same 2.0.2 as the refused call, which works because that call published
        // nothing and left the number free.
        var result = new Rollbacker().Rollback(new RollbackRequest("2.0.0", "2.0.2", unsigned.ServerRoot));

        Assert.Contains("signature", error.Message, StringComparison.Ordinal);
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(unsigned.StreamingAssets("2.0.0"), "a")),
            File.ReadAllBytes(Path.Combine(unsigned.StreamingAssets("2.0.2"), "a")));
        // No key was used, so there is no fingerprint to report.
        Assert.Null(result.PublicKeyFingerprint);
        Assert.False(File.Exists(Path.Combine(unsigned.StreamingAssets("2.0.2"), "MD5.txt.sig")));
    }

    private void Publish(string version) =>
        new Publisher().Publish(new PublishRequest(_fixture.Content, version, _fixture.ServerRoot, SigningKeyPath: _fixture.SigningKey));

    private PublishResult Rollback(string to, string version) =>
        new Rollbacker().Rollback(new RollbackRequest(to, version, _fixture.ServerRoot, SigningKeyPath: _fixture.SigningKey));

    /// <summary>
    /// A path in the published 1.0.0 folder, not in the content folder the versions were made from.
    /// </summary>
    private string EarlierFile(string name) => Path.Combine(_fixture.StreamingAssets("1.0.0"), name);

    /// <summary>
    /// Damages the published 1.0.0 in one named way, leaving 1.0.1 live and untouched, so that a
    /// refusal can only be about the source of the rollback.
    /// </summary>
    private void Spoil(string damage)
    {
        var module = EarlierFile("Model.dll.bytes");
        var manifest = EarlierFile("MD5.txt");
        switch (damage)
        {
            case "file missing":
                File.Delete(module);
                break;
            case "file changed, same size":
                var bytes = File.ReadAllBytes(module);
                // One flipped bit keeps the length at 2000, so the size check passes and only the
                // MD5 can tell.
                bytes[100] ^= 1;
                File.WriteAllBytes(module, bytes);
                break;
            case "file cut short":
                // Drops the last byte: 1999 instead of the 2000 the manifest lists.
                File.WriteAllBytes(module, File.ReadAllBytes(module)[..^1]);
                break;
            case "file replaced by a folder":
                File.Delete(module);
                Directory.CreateDirectory(module);
                break;
            case "file replaced by a link to itself elsewhere":
                // The link leads to the very same bytes, so size and MD5 would still match; it has
                // to be refused for being a link.
                var elsewhere = Path.Combine(_fixture.Root, "elsewhere.bytes");
                File.Move(module, elsewhere);
                File.CreateSymbolicLink(module, elsewhere);
                break;
            case "manifest missing":
                File.Delete(manifest);
                break;
            case "manifest signature missing":
                File.Delete(manifest + ".sig");
                break;
            case "manifest signature of other bytes":
                // A real signature made with the same key, but over the manifest of 1.0.1, so it
                // must not verify here.
                File.Copy(Path.Combine(_fixture.StreamingAssets("1.0.1"), "MD5.txt.sig"), manifest + ".sig", overwrite: true);
                break;
            case "version folder missing":
                Directory.Delete(Path.Combine(_fixture.ServerRoot, "Android", "1.0.0"), recursive: true);
                break;
            case "manifest names an outside file":
                File.WriteAllText(Path.Combine(_fixture.Root, "outside"), "x");
                RenameInSignedManifest(manifest, "bundles/init", "../../../outside");
                break;
            case "manifest names a device":
                // Windows reserves AUX even when an extension follows, so "AUX.init" is no
                // ordinary file name there.
                RenameInSignedManifest(manifest, "bundles/init", "bundles/AUX.init");
                break;
            case "manifest names a case variant":
                // Differs from the listed "Mono.dll.bytes" only in case, so on a file system that
                // ignores case both entries would be one file.
                RenameInSignedManifest(manifest, "bundles/init", "mono.dll.bytes");
                break;
            case "folder of a file is a link":
                // The files inside stay regular and unchanged; only a look at the folder above
                // them shows the link.
                var folder = EarlierFile("bundles");
                var moved = Path.Combine(_fixture.Root, "bundles-elsewhere");
                Directory.Move(folder, moved);
                Directory.CreateSymbolicLink(folder, moved);
                break;
            case "manifest and signature of another version":
                // Copied as a pair, so the signature does verify. What gives it away is the
                // version named inside the manifest.
                File.Copy(Path.Combine(_fixture.StreamingAssets("1.0.1"), "MD5.txt"), manifest, overwrite: true);
                File.Copy(Path.Combine(_fixture.StreamingAssets("1.0.1"), "MD5.txt.sig"), manifest + ".sig", overwrite: true);
                break;
            default:
                // Catches a name in Damage that has no case here, which would otherwise leave
                // 1.0.0 whole and make the test fail for a misleading reason.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, "no such damage");
        }
    }

    // Signed by someone holding the key, so only the name is wrong.
    private void RenameInSignedManifest(string manifest, string name, string newName)
    {
        // The quotes are part of the search, so a whole JSON string is replaced and never a piece
        // of a longer name.
        var text = File.ReadAllText(manifest).Replace($"\"{name}\"", $"\"{newName}\"", StringComparison.Ordinal);
        File.WriteAllText(manifest, text);
        using var key = ContentSignature.FromPrivateKeyPem(File.ReadAllText(_fixture.SigningKey));
        // Signs the bytes read back from disk, after the write, because those are what gets
        // verified.
        File.WriteAllBytes(manifest + ".sig", key.Sign(File.ReadAllBytes(manifest)));
    }

    /// <summary>
    /// Maps each relative path to its full content in hex, not to a hash. Ordinal sorting gives two
    /// folders the same order, so they can be compared as sequences.
    /// </summary>
    private static SortedDictionary<string, string> Files(string directory) =>
        new(
            Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories)
                .ToDictionary(path => Path.GetRelativePath(directory, path).Replace('\\', '/'), path => Convert.ToHexStringLower(File.ReadAllBytes(path))),
            StringComparer.Ordinal);

    /// <summary>
    /// Reads the MD5 values the manifest states, by file name, without hashing the files
    /// themselves.
    /// </summary>
    private Dictionary<string, string> Digests(string version)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_fixture.StreamingAssets(version), "MD5.txt")));
        return document.RootElement.GetProperty("fileInfo").EnumerateArray()
            .ToDictionary(entry => entry.GetProperty("fileName").GetString()!, entry => entry.GetProperty("md5").GetString()!);
    }
}
