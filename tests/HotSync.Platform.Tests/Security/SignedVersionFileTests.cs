/*
 * Checks SignedVersionFile, which puts three version lines, claims about app, platform and
 * optional expiry, and a closing signature line into one text file. Sign builds the file with a
 * ContentSignature key, TryVerify checks the signature and returns the claims or a problem text,
 * and VersionLines cuts out the version part. The tests compare the exact text, tamper with signed
 * files, and sign odd bodies by hand to reach the checks behind the signature. Bad arguments to
 * Sign throw, while a bad file makes TryVerify return false.
 */
using System.Text;
using HotSync.Platform.Security;

namespace HotSync.Platform.Tests.Security;

public sealed class SignedVersionFileTests
{
    /// <summary>
    /// Has the shape Sign demands: exactly three lines, each closed by a line feed.
    /// </summary>
    private const string Lines = "major=1\nminor=0\npatch=3\n";

    /// <summary>
    /// Whole seconds in UTC, because the file stores nothing finer. With a fraction the claims read
    /// back would no longer equal those passed in.
    /// </summary>
    private static readonly DateTimeOffset s_expiry = new(2031, 2, 3, 4, 5, 6, TimeSpan.Zero);

    [Fact]
    public void Sign_WithClaims_WritesVersionLinesThenClaimsThenOneSignatureLineLast()
    {
        using var key = ContentSignature.Generate();

        var file = SignedVersionFile.Sign(Lines, new VersionFileClaims("com.hotsync.game", "Android", s_expiry), key);

        var text = Encoding.UTF8.GetString(file);
        var lines = text.Split('\n');
        Assert.Equal(
            ["major=1", "minor=0", "patch=3", "app=com.hotsync.game", "platform=Android", "expires=2031-02-03T04:05:06Z"],
            lines[..6]);
        // Index 6 follows the six body lines. Index 7 is the empty piece behind the final line
        // feed, so nothing comes after the signature.
        Assert.StartsWith("signature=", lines[6], StringComparison.Ordinal);
        Assert.Equal("", lines[7]);
        Assert.Equal(8, lines.Length);
        // The signature line is the detached form over every byte before it.
        var body = Encoding.UTF8.GetBytes(string.Join('\n', lines[..6]) + "\n");
        // What follows "signature=", with its line feed, is the same form ContentSignature.Sign
        // returns, so the plain Verify accepts it. The body has to include the line feed just
        // before "signature=".
        Assert.True(key.Verify(body, Encoding.ASCII.GetBytes(lines[6]["signature=".Length..] + "\n")));
    }

    /// <summary>
    /// A missing expiry leaves the line out altogether instead of writing an empty value, so the
    /// signature directly follows the platform.
    /// </summary>
    [Fact]
    public void Sign_WithoutExpiry_WritesNoExpiresLine()
    {
        using var key = ContentSignature.Generate();

        var text = Encoding.UTF8.GetString(SignedVersionFile.Sign(Lines, new VersionFileClaims("a", "Windows"), key));

        Assert.StartsWith(Lines + "app=a\nplatform=Windows\nsignature=", text, StringComparison.Ordinal);
        Assert.DoesNotContain("expires=", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Sign_ExpiryWithOffsetAndFraction_IsWrittenAsUtcToTheSecond()
    {
        using var key = ContentSignature.Generate();
        // 06:05:06.789 at +02:00 is 04:05:06.789 in UTC. The fraction is cut off, since rounding
        // would give 04:05:07.
        var local = new DateTimeOffset(2031, 2, 3, 6, 5, 6, 789, TimeSpan.FromHours(2));

        var file = SignedVersionFile.Sign(Lines, new VersionFileClaims("a", "Android", local), key);

        Assert.Contains("\nexpires=2031-02-03T04:05:06Z\n", Encoding.UTF8.GetString(file), StringComparison.Ordinal);
        Assert.True(SignedVersionFile.TryVerify(file, key, out var claims, out _));
        Assert.Equal(s_expiry, claims.ExpiresUtc);
    }

    [Theory]
    [InlineData("with expiry")]
    [InlineData("without expiry")]
    public void TryVerify_FileAsSigned_ReturnsItsClaims(string variant)
    {
        using var key = ContentSignature.Generate();
        using var verifier = ContentSignature.FromPublicKeyPem(key.ExportPublicKeyPem());
        var expiry = variant == "with expiry" ? s_expiry : (DateTimeOffset?)null;
        var file = SignedVersionFile.Sign(Lines, new VersionFileClaims("com.hotsync.game", "Android", expiry), key);

        Assert.True(SignedVersionFile.TryVerify(file, verifier, out var claims, out var problem));

        // Claims compare by value, so this covers app, platform and expiry at once, and a file
        // without an expires line gives a null expiry.
        Assert.Equal(new VersionFileClaims("com.hotsync.game", "Android", expiry), claims);
        Assert.Equal("", problem);
    }

    /// <summary>
    /// Two causes are told apart: a file with no signature line, as in the unsigned and empty
    /// cases, and a signature that does not fit the content. A line added behind the signature
    /// falls under the second, so text there is not silently ignored.
    /// </summary>
    [Theory]
    [InlineData("another key", "does not match its signature")]
    [InlineData("unsigned", "carries no \"signature=\" line")]
    [InlineData("version line changed", "does not match its signature")]
    [InlineData("app changed", "does not match its signature")]
    [InlineData("platform changed", "does not match its signature")]
    [InlineData("expiry changed", "does not match its signature")]
    [InlineData("expiry removed", "does not match its signature")]
    [InlineData("line added after the signature", "does not match its signature")]
    [InlineData("line added before the signature", "does not match its signature")]
    [InlineData("signature line truncated", "does not match its signature")]
    [InlineData("signature of the old file", "does not match its signature")]
    [InlineData("empty", "carries no \"signature=\" line")]
    public void TryVerify_FileChangedOrNotSignedByTheKey_ReturnsFalseSayingWhy(string variant, string expected)
    {
        using var key = ContentSignature.Generate();
        using var other = ContentSignature.Generate();
        var claims = new VersionFileClaims("com.hotsync.game", "Android", s_expiry);
        var file = SignedVersionFile.Sign(Lines, claims, key);
        var text = Encoding.UTF8.GetString(file);
        // The replaced strings must match what Sign writes. Replace returns the text unchanged
        // when it finds nothing, and the file would then still verify and fail the test. Cutting
        // six bytes takes the line feed, the two padding characters and three more characters of
        // the signature. In the torn pair, piece 0 of the split is the new body and piece 1 is the
        // old Base64 text with its line feed.
        var changed = variant switch
        {
            "another key" => SignedVersionFile.Sign(Lines, claims, other),
            "unsigned" => Encoding.UTF8.GetBytes(Lines),
            "version line changed" => Utf8(text.Replace("patch=3", "patch=4", StringComparison.Ordinal)),
            "app changed" => Utf8(text.Replace("app=com.hotsync.game", "app=com.hotsync.gamf", StringComparison.Ordinal)),
            "platform changed" => Utf8(text.Replace("platform=Android", "platform=Windows", StringComparison.Ordinal)),
            "expiry changed" => Utf8(text.Replace("2031-02-03", "2039-02-03", StringComparison.Ordinal)),
            "expiry removed" => Utf8(text.Replace("expires=2031-02-03T04:05:06Z\n", "", StringComparison.Ordinal)),
            "line added after the signature" => Utf8(text + "app=other\n"),
            "line added before the signature" => Utf8(text.Replace("\nsignature=", "\napp=other\nsignature=", StringComparison.Ordinal)),
            "signature line truncated" => file[..^6],
            // A torn pair: the new version lines under the signature of the previous file.
            "signature of the old file" => Utf8(Encoding.UTF8.GetString(SignedVersionFile.Sign("major=1\nminor=0\npatch=4\n", claims, key)).Split("signature=")[0] + "signature=" + text.Split("signature=")[1]),
            "empty" => [],
            _ => throw new ArgumentOutOfRangeException(nameof(variant)),
        };

        Assert.False(SignedVersionFile.TryVerify(changed, key, out _, out var problem));

        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The signatures here are good, so the refusal has to come from reading the lines. A repeated
    /// claim is refused rather than letting the first or last one win. The time with +01:00 names a
    /// real instant but is refused too, because the expiry must be in the UTC form ending in Z.
    /// </summary>
    [Theory]
    [InlineData("major=1\nminor=0\npatch=3\nplatform=Android\n", "names no app")]
    [InlineData("major=1\nminor=0\npatch=3\napp=a\n", "names no platform")]
    [InlineData("major=1\nminor=0\n", "fewer than three version lines")]
    [InlineData("major=1\nminor=0\npatch=3\napp=a\nplatform=Android\nexpires=tomorrow\n", "expiry \"tomorrow\"")]
    [InlineData("major=1\nminor=0\npatch=3\napp=a\nplatform=Android\nexpires=2031-02-03T04:05:06+01:00\n", "is not a time")]
    [InlineData("major=1\nminor=0\npatch=3\napp=a\napp=b\nplatform=Android\n", "names the app twice")]
    [InlineData("major=1\nminor=0\npatch=3\napp=a\nplatform=Android\nplatform=Windows\n", "names the platform twice")]
    [InlineData("major=1\nminor=0\npatch=3\napp=a\nplatform=Android\nexpires=2031-02-03T04:05:06Z\nexpires=2039-02-03T04:05:06Z\n", "names the expiry twice")]
    public void TryVerify_SignedButIncompleteOrAmbiguousClaims_ReturnsFalseSayingWhy(string signedBody, string expected)
    {
        using var key = ContentSignature.Generate();
        // Signed by hand: the signer itself never writes such a body.
        var body = Utf8(signedBody);
        // key.Sign ends its output with a line feed, so the file has the usual layout with the
        // signature line last.
        byte[] file = [.. body, .. Encoding.ASCII.GetBytes("signature="), .. key.Sign(body)];

        Assert.False(SignedVersionFile.TryVerify(file, key, out _, out var problem));

        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void TryVerify_ClaimKeysInsideTheVersionLines_AreNotReadAsClaims()
    {
        using var key = ContentSignature.Generate();
        // The first three lines belong to the version, whatever their keys.
        var file = SignedVersionFile.Sign("app=1\nplatform=0\nsignature=3\n", new VersionFileClaims("b", "Android"), key);

        // The third version line starts with "signature=", so the first such line must not be
        // taken for the real signature. Likewise app=1 and platform=0 must not count as duplicates
        // of the true claims.
        Assert.True(SignedVersionFile.TryVerify(file, key, out var claims, out _));

        Assert.Equal(new VersionFileClaims("b", "Android"), claims);
        Assert.Equal("app=1\nplatform=0\nsignature=3\n", SignedVersionFile.VersionLines(file));
    }

    /// <summary>
    /// In order: the last line feed is missing, one line too few, one too many, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("major=1\nminor=0\npatch=3")]
    [InlineData("major=1\nminor=0\n")]
    [InlineData("major=1\nminor=0\npatch=3\nextra=4\n")]
    [InlineData("")]
    public void Sign_NotThreeLinesEndingInLineFeed_ThrowsArgumentException(string versionLines)
    {
        using var key = ContentSignature.Generate();

        Assert.Throws<ArgumentException>(() => SignedVersionFile.Sign(versionLines, new VersionFileClaims("a", "Android"), key));
    }

    /// <summary>
    /// A line feed inside a claim would start a line of its own: the first case would put
    /// platform=Windows into the signed body ahead of the real platform. A single carriage return
    /// is refused as well, and so is an empty value.
    /// </summary>
    [Theory]
    [InlineData("a\nplatform=Windows", "Android")]
    [InlineData("a", "Android\r")]
    [InlineData("", "Android")]
    [InlineData("a", "")]
    public void Sign_ClaimThatIsNotOneNonEmptyLine_ThrowsArgumentException(string app, string platform)
    {
        using var key = ContentSignature.Generate();

        Assert.Throws<ArgumentException>(() => SignedVersionFile.Sign(Lines, new VersionFileClaims(app, platform), key));
    }

    [Fact]
    public void Sign_PublicKeyOnly_ThrowsInvalidOperation()
    {
        using var key = ContentSignature.Generate();
        using var verifier = ContentSignature.FromPublicKeyPem(key.ExportPublicKeyPem());

        // The arguments are otherwise valid, so the missing private key is what causes the
        // exception, the same type ContentSignature.Sign throws.
        Assert.Throws<InvalidOperationException>(() => SignedVersionFile.Sign(Lines, new VersionFileClaims("a", "Android"), verifier));
    }

    /// <summary>
    /// Only lines are counted here and no signature is checked, so "signature=x" does no harm. Line
    /// ends come back as they were, CRLF included, and whatever follows the third line is dropped.
    /// </summary>
    [Theory]
    [InlineData("major=1\nminor=0\npatch=3\n", "major=1\nminor=0\npatch=3\n")]
    [InlineData("major=1\nminor=0\npatch=3\napp=a\nsignature=x\n", "major=1\nminor=0\npatch=3\n")]
    [InlineData("major=1\r\nminor=0\r\npatch=3\r\nmore", "major=1\r\nminor=0\r\npatch=3\r\n")]
    public void VersionLines_File_ReturnsItsFirstThreeLines(string file, string expected)
    {
        Assert.Equal(expected, SignedVersionFile.VersionLines(Utf8(file)));
    }

    /// <summary>
    /// A line counts once its line feed is there, so the final "patch=3" is not yet a third line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("major=1\nminor=0\npatch=3")]
    public void VersionLines_FewerThanThreeLines_ThrowsFormatException(string file)
    {
        Assert.Throws<FormatException>(() => SignedVersionFile.VersionLines(Utf8(file)));
    }

    [Fact]
    public void Sign_VersionLinesOfASignedFile_SignsTheSameVersionWithNewClaims()
    {
        using var key = ContentSignature.Generate();
        var first = SignedVersionFile.Sign(Lines, new VersionFileClaims("a", "Android", s_expiry), key);

        // VersionLines returns exactly the shape Sign accepts, so a file can be renewed without
        // taking its text apart. The old claims and signature stay behind.
        var renewed = SignedVersionFile.Sign(SignedVersionFile.VersionLines(first), new VersionFileClaims("a", "Android", s_expiry.AddDays(30)), key);

        Assert.True(SignedVersionFile.TryVerify(renewed, key, out var claims, out _));
        Assert.Equal(s_expiry.AddDays(30), claims.ExpiresUtc);
        // Thirty days after 3 February 2031 is 5 March, as that February has 28 days.
        Assert.StartsWith(Lines + "app=a\nplatform=Android\nexpires=2031-03-05T04:05:06Z\nsignature=", Encoding.UTF8.GetString(renewed), StringComparison.Ordinal);
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
