namespace Countersteer.Engine.Platform;

/// <summary>What the game asks of the operating system.</summary>
public interface IApplicationServices
{
    string ProductName { get; }
    string Version { get; }

    /// <summary>A phone or tablet build; the desktop is not.</summary>
    bool IsMobilePlatform { get; }

    string PlatformName { get; }

    void Quit();

    bool QuitRequested { get; }

    /// <summary>Opens a web address in the player's browser; anything but http and https is refused.</summary>
    bool OpenUrl(string url);

    DateTime LocalNow { get; }
}

/// <summary>Application services without a desktop: URLs are recorded, not opened.</summary>
public sealed class HeadlessApplicationServices : IApplicationServices
{
    public string ProductName => "Countersteer";
    public string Version { get; init; } = typeof(HeadlessApplicationServices).Assembly.GetName().Version?.ToString(3) ?? "0.1.0";
    public bool IsMobilePlatform => false;
    public string PlatformName => "Headless";
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public Func<DateTime> Clock { get; init; } = () => DateTime.Now;
    public DateTime LocalNow => Clock();

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebUrl(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }
}

public static class UrlPolicy
{
    /// <summary>Only absolute http and https addresses may leave the game.</summary>
    public static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
