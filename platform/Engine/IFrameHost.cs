namespace HotSync.Platform.Engine;

/// <summary>Where frames are shown: a desktop window, or nothing at all.</summary>
public interface IFrameHost : IDisposable
{
    /// <summary>True once the player asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Presents one frame: clears the screen, runs <paramref name="draw"/>, shows the result.</summary>
    void Present(Action draw);

    /// <summary>
    /// Draws one more frame with <paramref name="draw"/> and writes it as a PNG image to
    /// <paramref name="path"/>. Fails when the host has no window.
    /// </summary>
    void Capture(Action draw, string path);
}
