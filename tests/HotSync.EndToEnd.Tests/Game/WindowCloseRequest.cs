using System.Globalization;
using System.Runtime.InteropServices;

namespace HotSync.EndToEnd.Tests.Game;

/// <summary>
/// What a window manager sends when the player clicks a window's close button: a WM_DELETE_WINDOW
/// message. The test's virtual display has no window manager (and so no button), so it sends the message itself.
/// </summary>
internal static partial class WindowCloseRequest
{
    private const int ClientMessage = 33;

    /// <summary>Asks the window <paramref name="windowId"/> (as xdotool prints it) on <paramref name="display"/> to close.</summary>
    public static void Send(string display, string windowId)
    {
        var window = ulong.Parse(windowId.Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
        var connection = XOpenDisplay(display);
        if (connection == 0)
        {
            throw new InvalidOperationException($"The display {display} cannot be opened.");
        }
        try
        {
            // An XClientMessageEvent in the 24 longs of an XEvent: type, serial, send_event, display,
            // window, message_type, format, then the data: the protocol and a time (CurrentTime).
            var message = new long[24];
            message[0] = ClientMessage;
            message[3] = connection;
            message[4] = (long)window;
            message[5] = (long)XInternAtom(connection, "WM_PROTOCOLS", 0);
            message[6] = 32;
            message[7] = (long)XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(connection, window, 0, 0, message) == 0)
            {
                throw new InvalidOperationException("The close message could not be sent.");
            }
            _ = XFlush(connection);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, long[] message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
