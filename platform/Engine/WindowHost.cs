using HotSync.Platform.Graphics;
using HotSync.Platform.Input;
using HotSync.Platform.Logging;
using Raylib_cs;

namespace HotSync.Platform.Engine;

/// <summary>Shows frames in a desktop window drawn by Raylib.</summary>
internal sealed class WindowHost : IFrameHost
{
    private readonly RaylibGraphics _graphics;

    /// <summary>Opens the window; fails with <see cref="WindowUnavailableException"/> when there is no display.</summary>
    public WindowHost(int width, int height, string title)
    {
        // Without a display the native window library fails and then crashes the process, so
        // the display is checked before the library is asked at all.
        if (OperatingSystem.IsLinux())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                throw new WindowUnavailableException("No display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run.");
            }
            if (X11Display.CanOpen() == false)
            {
                throw new WindowUnavailableException($"The display '{display}' cannot be opened; use --headless, or run under xvfb-run.");
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("No window could be opened on this display; use --headless.");
        }
        // The frame loop paces itself, so that it can run main-thread work while it waits;
        // Raylib's own frame limiter would sleep through it.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        _graphics = new RaylibGraphics();
        Canvas.Use(_graphics);
        if (!MouseButtonEvents.TryInstall(out var reason))
        {
            EngineLog.Warning($"A click shorter than a frame may be missed: the mouse is read once a frame ({reason})");
        }
        InputState.Use(new LatchedInput(new RaylibInput()));
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public void Present(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        Raylib.EndDrawing();
    }

    public void Capture(Action draw, string path)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        // Read the frame back before the buffers swap, once every batched shape has reached it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"Could not write the screenshot to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        _graphics.Dispose();
        Canvas.Use(new NullGraphics(Canvas.Width, Canvas.Height));
        InputState.Use(NullInput.Instance);
        MouseButtonEvents.Uninstall();
        Raylib.CloseWindow();
    }
}

/// <summary>The machine has no display to open a window on.</summary>
internal sealed class WindowUnavailableException(string message) : Exception(message);
