using System.Formats.Asn1;
using System.Security.Cryptography;
using System.Text;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Scripts;

/// <summary>
/// scripts/package-launcher.sh's check of the key a player build will trust, run from a copy of the
/// script in a folder of its own (with a development key pair in its .dev/keys/ and no launcher project,
/// so a key that passes stops at the build): the development key is refused in whatever encoding it is
/// given, and a key the launcher would refuse is refused with the launcher's reason.
/// </summary>
public sealed class PackageLauncherScriptTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly string _devKey;
    private readonly string _releaseKey;

    public PackageLauncherScriptTests()
    {
        Directory.CreateDirectory(_dir.Combine("scripts"));
        File.Copy(Path.Combine(LauncherProcess.RepositoryRoot, "scripts", "package-launcher.sh"), Script);
        Assert.Equal(0, HotSyncTool.Run(["keygen", "--out", _dir.Combine(".dev", "keys")]).ExitCode);
        Assert.Equal(0, HotSyncTool.Run(["keygen", "--out", _dir.Combine("release")]).ExitCode);
        _devKey = File.ReadAllText(_dir.Combine(".dev", "keys", "content-signing.pub.pem"));
        _releaseKey = File.ReadAllText(_dir.Combine("release", "content-signing.pub.pem"));
        // Nothing the key check does may build: a stand-in dotnet that fails says so.
        Directory.CreateDirectory(_dir.Combine("bin"));
        var dotnet = _dir.Combine("bin", "dotnet");
        File.WriteAllText(dotnet, "#!/bin/sh\necho \"dotnet was run: $*\" >&2\nexit 99\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dotnet, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private string Script => _dir.Combine("scripts", "package-launcher.sh");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("development", "as made", "is the development key of .dev/keys/content-signing.pub.pem")]
    [InlineData("development", "all on one line", "is the development key")]
    [InlineData("development", "base64 on one line", "is the development key")]
    [InlineData("development", "wrapped at 76", "is the development key")]
    [InlineData("development", "CRLF", "is the development key")]
    [InlineData("development", "compressed point", "is not a key the launcher takes as its ContentPublicKey: the key is not a valid ECDSA P-256 key")]
    [InlineData("development", "DER", "is not a key the launcher takes as its ContentPublicKey: no PEM key found")]
    [InlineData("release", "wrapped at 76", null)]
    [InlineData("release", "CRLF", null)]
    [InlineData("P-384", "as made", "is not a key the launcher takes as its ContentPublicKey: the key's curve is ECDSA_P384; an ECDSA P-256 key is needed")]
    [InlineData("private", "as made", "is not a key the launcher takes as its ContentPublicKey: this is a private key")]
    public void PublicKey_IsJudgedAsTheLauncherJudgesItWhateverItsEncoding(string key, string encoding, string? refusal)
    {
        var pem = key switch
        {
            "development" => _devKey,
            "release" => _releaseKey,
            "P-384" => ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfoPem(),
            _ => File.ReadAllText(_dir.Combine("release", "content-signing.key.pem")),
        };
        var file = _dir.Combine("given.pem");
        File.WriteAllBytes(file, Encode(pem, encoding));

        var (code, output, error) = BashScript.Run(Script, ["--public-key", file, "--hotsync", HotSyncTool.ExecutablePath], _dir.Combine("bin"));

        Assert.True(code == 2, $"exit {code}: {output}\n{error}");
        Assert.DoesNotContain("dotnet was run", error, StringComparison.Ordinal);
        // A key that passes goes on to look for the launcher project, which this folder does not have.
        Assert.Contains(refusal ?? "no launcher project", error, StringComparison.Ordinal);
        Assert.StartsWith("package-launcher.sh: ", error, StringComparison.Ordinal);
    }

    private static byte[] Encode(string pem, string encoding)
    {
        var fields = PemEncoding.Find(pem);
        var label = pem[fields.Label];
        var base64 = pem[fields.Base64Data].ReplaceLineEndings("");
        return encoding switch
        {
            "as made" => Encoding.ASCII.GetBytes(pem),
            "all on one line" => Encoding.ASCII.GetBytes($"-----BEGIN {label}-----{base64}-----END {label}-----\n"),
            "base64 on one line" => Encoding.ASCII.GetBytes($"-----BEGIN {label}-----\n{base64}\n-----END {label}-----\n"),
            "wrapped at 76" => Encoding.ASCII.GetBytes($"-----BEGIN {label}-----\n{string.Join('\n', base64.Chunk(76).Select(c => new string(c)))}\n-----END {label}-----\n"),
            "CRLF" => Encoding.ASCII.GetBytes(pem.ReplaceLineEndings("\r\n")),
            "DER" => Convert.FromBase64String(base64),
            "compressed point" => Encoding.ASCII.GetBytes(PemEncoding.WriteString("PUBLIC KEY", CompressedPoint(pem))),
            _ => throw new ArgumentOutOfRangeException(nameof(encoding)),
        };
    }

    // The same P-256 key as SubjectPublicKeyInfo with its point in compressed form (02 or 03, then X).
    private static byte[] CompressedPoint(string pem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(pem);
        var q = key.ExportParameters(includePrivateParameters: false).Q;
        byte[] point = [(byte)(2 + (q.Y![^1] & 1)), .. q.X!];
        var writer = new AsnWriter(AsnEncodingRules.DER);
        using (writer.PushSequence())
        {
            using (writer.PushSequence())
            {
                writer.WriteObjectIdentifier("1.2.840.10045.2.1");
                writer.WriteObjectIdentifier("1.2.840.10045.3.1.7");
            }
            writer.WriteBitString(point);
        }
        return writer.Encode();
    }
}
