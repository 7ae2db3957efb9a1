/*
 * Checks the desktop host's platform decisions without opening a window: whether a display can be
 * used, which addresses go to the system's opener, and what the application reports about itself.
 * DisplayCheck takes its environment lookup, and optionally a probe that tries to open the
 * display, as delegates, so most cases feed it made-up answers. The display tests return early,
 * and so pass, on systems other than Linux.
 */
using Countersteer.Desktop.Window;

namespace Countersteer.Game.Tests.Desktop;

public class DesktopHostTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":4242")]   // a local display with no server listening
    public void No_usable_display_is_found_before_raylib_is_touched(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The lookup answers null for every variable but DISPLAY, so a Wayland session on the test
        // machine cannot influence the result.
        Assert.False(DisplayCheck.HasDisplay(name => name == "DISPLAY" ? display : null));
    }

    /// <summary>DISPLAY, WAYLAND_DISPLAY, whether the X library opens the display (null: no library to ask), and the line expected (null: the window may open).</summary>
    [Theory]
    [InlineData(null, null, true, "no display found: set DISPLAY")]
    [InlineData(null, "wayland-0", true, "no X display found (only Wayland's; the window needs XWayland)")]
    [InlineData(":4242", null, true, "no display found (no X server on ':4242')")]
    // Raylib segfaulted on these (exit 139): the environment says nothing, opening the display does.
    [InlineData("garbage", null, false, "cannot open the display 'garbage'")]
    [InlineData("127.0.0.1:5", null, false, "cannot open the display '127.0.0.1:5'")]
    [InlineData("remote:0", null, true, null)]
    [InlineData("remote:0", null, null, null)]
    public void Why_no_window_can_open_is_one_line_pointing_at_headless(string? display, string? wayland, bool? opens, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The probe ignores the name it is given and returns the case's answer. For ':4242' it
        // says true and a problem is still expected, so a local display without a server is
        // refused whatever the probe says; for 'remote:0' a null answer counts as no objection.
        string? problem = DisplayCheck.Problem(n => n switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null }, _ => opens);
        if (expected is null)
        {
            Assert.Null(problem);
            return;
        }
        // Only the start is compared, leaving the rest of the line free to change as long as it
        // mentions --headless.
        Assert.StartsWith(expected, problem, StringComparison.Ordinal);
        Assert.Contains("--headless", problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem!);
    }

    [Fact]
    public void A_display_name_no_x_server_serves_does_not_open()
    {
        // The real X client library, where it is installed: an address nothing listens on.
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out _)) return;
        // No probe is passed, so DisplayCheck uses its own.
        Assert.StartsWith("cannot open the display", DisplayCheck.Problem(n => n == "DISPLAY" ? "garbage" : null), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_web_addresses_are_opened(string url)
    {
        var log = new List<string>();
        var app = new DesktopApplicationServices(log.Add);
        Assert.False(app.OpenUrl(url));
        // A refused address leaves exactly one log line, so the refusal is not silent.
        Assert.Single(log);
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_without_a_shell()
    {
        // Spaces, a semicolon, an ampersand and $( ) would each be split or interpreted if this
        // text passed through a shell.
        const string url = "https://example.com/a b;rm -rf ~&x=$(id)";
        var psi = DesktopApplicationServices.OpenerFor(url);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        // ProcessStartInfo accepts either Arguments or ArgumentList, and starting a process with
        // both filled in throws.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void The_desktop_is_countersteer_and_not_mobile()
    {
        var app = new DesktopApplicationServices(_ => { });
        Assert.Equal("Countersteer", app.ProductName);
        Assert.False(app.IsMobilePlatform);
        Assert.False(string.IsNullOrEmpty(app.Version));
        // Quit only raises QuitRequested here; the process carries on, which lets the next line
        // read the flag.
        app.Quit();
        Assert.True(app.QuitRequested);
    }
}
