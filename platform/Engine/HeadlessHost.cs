using HotSync.Platform.Graphics;
using HotSync.Platform.Input;

namespace HotSync.Platform.Engine;

/// <summary>Runs frames without a window: nothing is drawn and no input arrives.</summary>
public sealed class HeadlessHost : IFrameHost
{
    /// <summary>A host whose canvas measures <paramref name="width"/> × <paramref name="height"/> pixels; nothing is drawn and no input arrives.</summary>
    public HeadlessHost(int width = 1280, int height = 720)
    {
        Canvas.Use(new NullGraphics(width, height));
        InputState.Use(NullInput.Instance);
    }

    /// <inheritdoc/>
    public bool CloseRequested => false;

    /// <inheritdoc/>
    public void Present(Action draw) => draw();

    /// <inheritdoc/>
    public void Capture(Action draw, string path) =>
        throw new InvalidOperationException("A screenshot needs a window; this run is headless.");

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
