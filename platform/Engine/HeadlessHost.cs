using HotSync.Platform.Graphics;
using HotSync.Platform.Input;

namespace HotSync.Platform.Engine;

/// <summary>Runs frames without a window: nothing is drawn and no input arrives.</summary>
public sealed class HeadlessHost : IFrameHost
{
    public HeadlessHost(int width = 1280, int height = 720)
    {
        Canvas.Use(new NullGraphics(width, height));
        InputState.Use(NullInput.Instance);
    }

    public bool CloseRequested => false;

    public void Present(Action draw) => draw();

    public void Capture(Action draw, string path) =>
        throw new InvalidOperationException("A screenshot needs a window; this run is headless.");

    public void Dispose()
    {
    }
}
