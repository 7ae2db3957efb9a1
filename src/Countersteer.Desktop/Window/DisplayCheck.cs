using System.Runtime.InteropServices;

namespace Countersteer.Desktop.Window;

/// <summary>
/// Whether a window can open at all. Raylib crashes the process (not an exception) when it finds
/// no display, so this is decided before it is touched: from the environment first, then by
/// opening the display with the X client library, as the window would.
/// </summary>
internal static unsafe class DisplayCheck
{
    public const string NoDisplayMessage = "no display found: set DISPLAY or run with --headless";

    public static bool HasDisplay(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        // The bundled raylib talks X11 only; a Wayland desktop offers it through XWayland's DISPLAY.
        string? display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return false;
        // A local X display ":N" listens on /tmp/.X11-unix/XN, as a file or as an abstract socket;
        // a remote one (host:N) can't be checked cheaply and is left to the X client library.
        if (display.StartsWith(':'))
        {
            string number = display[1..].Split('.')[0];
            string socket = $"/tmp/.X11-unix/X{number}";
            if (File.Exists(socket)) return true;
            try
            {
                return File.Exists("/proc/net/unix") && File.ReadAllText("/proc/net/unix").Contains("@" + socket, StringComparison.Ordinal);
            }
            catch (IOException)
            {
                return true;
            }
        }
        return true;
    }

    /// <summary>
    /// Why no window can open, as one line for the console, or null when one can.
    /// <paramref name="open"/> opens the named display and says whether it opened (null: it could
    /// not be tried); by default the X client library does, as raylib would.
    /// </summary>
    public static string? Problem(Func<string, string?>? env = null, Func<string, bool?>? open = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"))
                ? NoDisplayMessage
                : "no X display found (only Wayland's; the window needs XWayland): set DISPLAY or run with --headless";
        if (!HasDisplay(env)) return $"no display found (no X server on '{display}'): set DISPLAY or run with --headless";
        return (open ?? TryOpenX)(display) == false
            ? $"cannot open the display '{display}': set DISPLAY or run with --headless"
            : null;
    }

    // The probe's connection, kept open for the process: closing the last client of a fresh X
    // server resets it, and the window's own connection a moment later then failed (raylib crashed).
    private static string? _openedDisplay;

    /// <summary>Opens the display with libX11 (once per process); null when the library is not there to ask.</summary>
    private static bool? TryOpenX(string display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (_openedDisplay == display) return true;
        // Left loaded: the window's own X client code loads the same library next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr openPtr)) return null;
        var xOpen = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)openPtr;
        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            if (xOpen((byte*)name) == IntPtr.Zero) return false;
            _openedDisplay = display;
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
