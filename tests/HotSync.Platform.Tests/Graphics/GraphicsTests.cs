/*
 * Checks colour conversion both ways, and that textures, canvas and input can be used without a
 * display.
 */
using HotSync.Platform.Engine;
using HotSync.Platform.Graphics;
using HotSync.Platform.Input;

namespace HotSync.Platform.Tests.Graphics;

public sealed class GraphicsTests : WorldFixture
{
    /// <summary>
    /// Two hex digits make one component, divided by 255: 66 is 102, so 0.4, and 80 is 128. Without
    /// a fourth pair alpha is 1, and the leading "#" may be left out.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#66666680", 0.4f, 0.4f, 0.4f, 128 / 255f)]
    [InlineData("2F6FED", 47 / 255f, 111 / 255f, 237 / 255f, 1f)]
    public void FromHex_Text_GivesTheComponents(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));
    }

    /// <summary>
    /// A digit outside hex, a length that is neither six nor eight, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("#GG0000")]
    [InlineData("#12345")]
    [InlineData("")]
    public void FromHex_NotAColour_Fails(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void ToBytes_GreyStatusColour_Is102()
    {
        // 0.4 times 255 is 102, the reverse of the "66" case above.
        Assert.Equal(((byte)102, (byte)102, (byte)102, (byte)255), new Color(0.4f, 0.4f, 0.4f, 1).ToBytes());
    }

    [Fact]
    public void Headless_TextureFromPng_KnowsItsSizeAndDrawingDoesNothing()
    {
        // 1x1 RGBA PNG with its IHDR size set to 3x2.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0];
        // The bytes end with the header fields, before a checksum or pixel data, so the width of 3
        // and height of 2 must come from the header alone.
        using var texture = Texture.FromBytes(png);

        Canvas.DrawTexture(texture, 10, 10);
        Canvas.DrawText("x", 0, 0, 20, Color.Black);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal((1280, 720), (Canvas.Width, Canvas.Height));
    }

    [Fact]
    public void Headless_Input_NothingIsPressed()
    {
        using var host = new HeadlessHost();

        Assert.False(Keyboard.IsDown(Key.Space));
        Assert.False(Mouse.WasPressed(MouseButton.Left));
        Assert.Equal(System.Numerics.Vector2.Zero, Mouse.Position);
    }
}
