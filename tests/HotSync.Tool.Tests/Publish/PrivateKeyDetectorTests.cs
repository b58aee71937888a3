using System.Text;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Publish;

public sealed class PrivateKeyDetectorTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(79)]
    [InlineData(80)]
    [InlineData(81)]
    [InlineData(100_000)]
    public void Append_MarkerSplitAcrossPiecesOfAnySize_IsFound(int pieceSize)
    {
        var bytes = Encoding.ASCII.GetBytes(new string('x', 250) + "-----BEGIN PGP PRIVATE KEY BLOCK-----\nabc\n");
        var detector = new PrivateKeyDetector();

        for (var offset = 0; offset < bytes.Length; offset += pieceSize)
        {
            detector.Append(bytes.AsSpan(offset, Math.Min(pieceSize, bytes.Length - offset)));
        }

        Assert.Equal("-----BEGIN PGP PRIVATE KEY BLOCK-----", detector.Found);
    }

    [Theory]
    [InlineData("-----BEGIN PUBLIC KEY-----")]
    [InlineData("-----BEGIN CERTIFICATE-----")]
    [InlineData("-----BEGIN private key-----")]
    [InlineData("-----BEGIN PRIVATE KEY----")]
    [InlineData("-----BEGIN PRIVATE KEY")]
    [InlineData("BEGIN PRIVATE KEY-----")]
    [InlineData("-----BEGIN \nPRIVATE KEY-----")]
    [InlineData("-----BEGIN AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA PRIVATE KEY-----")]
    public void FindMarker_NoPrivateKeyHeader_IsNull(string text)
    {
        Assert.Null(PrivateKeyDetector.FindMarker(Encoding.ASCII.GetBytes(text)));
    }

    [Theory]
    [InlineData("-----BEGIN -----BEGIN PRIVATE KEY-----", "-----BEGIN PRIVATE KEY-----")]
    [InlineData("x-----BEGIN DSA PRIVATE KEY-----y", "-----BEGIN DSA PRIVATE KEY-----")]
    [InlineData("-----BEGIN PUBLIC KEY-----\n-----BEGIN EC PRIVATE KEY-----", "-----BEGIN EC PRIVATE KEY-----")]
    public void FindMarker_PrivateKeyHeaderAmongOtherText_ReturnsIt(string text, string expected)
    {
        Assert.Equal(expected, PrivateKeyDetector.FindMarker(Encoding.ASCII.GetBytes(text)));
    }
}
