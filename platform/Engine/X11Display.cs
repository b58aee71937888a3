using System.Runtime.InteropServices;

namespace HotSync.Platform.Engine;

/// <summary>Asks the X server named by DISPLAY whether it accepts a connection, before the window library tries.</summary>
internal static partial class X11Display
{
    /// <summary>True when a display connection opens; null when the X library itself is not installed.</summary>
    internal static bool? CanOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
