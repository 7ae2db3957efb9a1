using System.ComponentModel;
using System.Diagnostics;
using Countersteer.Engine.Platform;

namespace Countersteer.Desktop.Window;

/// <summary>The operating system as the game sees it from a desktop window.</summary>
internal sealed class DesktopApplicationServices : IApplicationServices
{
    private readonly Action<string> _log;

    public DesktopApplicationServices(Action<string> log) => _log = log;

    public string ProductName => "Countersteer";

    public string Version => AppVersion.Current;

    public bool IsMobilePlatform => false;

    public string PlatformName => OperatingSystem.IsLinux() ? "LinuxPlayer" : OperatingSystem.IsWindows() ? "WindowsPlayer" : "OSXPlayer";

    public bool QuitRequested { get; private set; }

    public DateTime LocalNow => DateTime.Now;

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Hands a web address to the desktop's opener as a single argument: no shell ever sees it, so
    /// quotes, semicolons or spaces in it cannot run anything.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebUrl(url))
        {
            _log($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        ProcessStartInfo psi = OpenerFor(url);
        try
        {
            using Process? p = Process.Start(psi);
            // True means the opener was started, not that a page appeared: its exit code is not
            // waited for.
            return p is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _log($"could not open '{url}': {e.Message}");
            return false;
        }
    }

    internal static ProcessStartInfo OpenerFor(string url)
    {
        string opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        psi.ArgumentList.Add(url);
        return psi;
    }
}
