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
        Assert.False(DisplayCheck.HasDisplay(name => name == "DISPLAY" ? display : null));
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
        Assert.Single(log);
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_without_a_shell()
    {
        const string url = "https://example.com/a b;rm -rf ~&x=$(id)";
        var psi = DesktopApplicationServices.OpenerFor(url);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void The_desktop_is_countersteer_and_not_mobile()
    {
        var app = new DesktopApplicationServices(_ => { });
        Assert.Equal("Countersteer", app.ProductName);
        Assert.False(app.IsMobilePlatform);
        Assert.False(string.IsNullOrEmpty(app.Version));
        app.Quit();
        Assert.True(app.QuitRequested);
    }
}
