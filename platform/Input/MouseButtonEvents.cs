using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace HotSync.Platform.Input;

/// <summary>
/// Mouse button presses taken from the window library's button events, so that a click whose press
/// and release both arrive between two frames is not lost. Raylib keeps only the button state each
/// poll leaves behind, and the callback of the windowing layer it is built on is not exported. That
/// layer is linked into the Raylib library, whose symbol table names its functions: the callback is
/// set through them, and Raylib's own callback, which it replaces, is called after each event as
/// before. Without the symbol table (another build of the library, another system) the presses come
/// from the polled state alone.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Press = 1;
    private const string GetCurrentContext = "glfwGetCurrentContext";
    private const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";

    // Two exported functions: their addresses, less their offsets in the file, must agree on the
    // library's load address, which shows that the file read is the library loaded.
    private const string ExportedAnchor = nameof(Raylib.InitWindow);
    private const string ExportedCheck = nameof(Raylib.CloseWindow);

    private static readonly bool[] s_pressed = new bool[8];

    private static nint s_window;
    private static delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>> s_setCallback;
    private static delegate* unmanaged<nint, int, int, int, void> s_previous;

    /// <summary>True while the button events are read (between <see cref="TryInstall"/> and <see cref="Uninstall"/>).</summary>
    public static bool Installed => s_window != 0;

    /// <summary>
    /// Starts reading the button events of the window Raylib opened on this thread; false, with the
    /// reason, when they cannot be read here.
    /// </summary>
    public static bool TryInstall(out string reason)
    {
        if (Installed)
        {
            reason = "";
            return true;
        }
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window library's button events are read on Linux only";
            return false;
        }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, ExportedAnchor);
            var path = MappedFileAt(anchor);
            if (path is null)
            {
                reason = "the Raylib library's file was not found among the process's mappings";
                return false;
            }
            var offsets = ElfSymbolTable.FindFunctions(path, [ExportedAnchor, ExportedCheck, GetCurrentContext, SetMouseButtonCallback]);
            if (!offsets.ContainsKey(GetCurrentContext) || !offsets.ContainsKey(SetMouseButtonCallback)
                || !offsets.TryGetValue(ExportedAnchor, out var anchorOffset) || !offsets.TryGetValue(ExportedCheck, out var checkOffset))
            {
                reason = $"{path} has no symbol table naming its window layer's functions";
                return false;
            }
            var loadAddress = (nuint)anchor - (nuint)anchorOffset;
            if ((nuint)NativeLibrary.GetExport(library, ExportedCheck) - (nuint)checkOffset != loadAddress)
            {
                reason = $"the symbol table of {path} does not match the loaded library";
                return false;
            }
            var currentContext = (delegate* unmanaged<nint>)(loadAddress + (nuint)offsets[GetCurrentContext]);
            var window = currentContext();
            if (window == 0)
            {
                reason = "no window is current on this thread";
                return false;
            }
            s_setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (loadAddress + (nuint)offsets[SetMouseButtonCallback]);
            Array.Clear(s_pressed);
            s_previous = s_setCallback(window, &OnButton);
            s_window = window;
            reason = "";
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException
            or UnauthorizedAccessException or FormatException)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>Gives the window its own callback back; call before the window closes.</summary>
    public static void Uninstall()
    {
        if (!Installed)
        {
            return;
        }
        s_setCallback(s_window, s_previous);
        s_window = 0;
        s_previous = null;
        s_setCallback = null;
        Array.Clear(s_pressed);
    }

    /// <summary>True when <paramref name="button"/> was pressed since the last call; clears it.</summary>
    public static bool TakePress(MouseButton button)
    {
        var index = (int)button;
        if ((uint)index >= (uint)s_pressed.Length || !s_pressed[index])
        {
            return false;
        }
        s_pressed[index] = false;
        return true;
    }

    // Runs on the main thread, inside the library's event poll at the end of a frame.
    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < (uint)s_pressed.Length)
        {
            s_pressed[button] = true;
        }
        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from its memory map.</summary>
    private static string? MappedFileAt(nint address)
    {
        var target = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[0].Split('-') is not [var start, var end])
            {
                continue;
            }
            if (ulong.TryParse(start, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from)
                && ulong.TryParse(end, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to)
                && target >= from && target < to)
            {
                var path = fields[5].Trim();
                return path.StartsWith('/') ? path : null;
            }
        }
        return null;
    }
}
