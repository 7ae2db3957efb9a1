namespace Countersteer.Desktop.Window;

/// <summary>
/// Whether a window can open at all. Raylib crashes the process (not an exception) when it finds
/// no display, so this is decided before it is touched.
/// </summary>
internal static class DisplayCheck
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
        // a remote one (host:N) can't be checked cheaply and is trusted.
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
}
