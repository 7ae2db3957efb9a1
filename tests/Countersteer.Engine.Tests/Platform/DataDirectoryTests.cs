/*
 * Checks the order in which DataDirectory.Resolve picks a folder: the option,
 * COUNTERSTEER_DATA_DIR, XDG_DATA_HOME, then home. Variables and home are passed in as arguments,
 * so the machine's real environment plays no part.
 */
using Countersteer.Engine.Platform;

namespace Countersteer.Engine.Tests.Platform;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// An empty variable counts as unset and a relative XDG_DATA_HOME is passed over.
    /// </summary>
    [Theory]
    [InlineData("/opt/d", "/env/d", "/xdg", "/opt/d")]
    [InlineData(null, "/env/d", "/xdg", "/env/d")]
    [InlineData(null, "", "/xdg", "/xdg/countersteer")]
    [InlineData(null, null, "relative/xdg", "/home/p/.local/share/countersteer")]
    [InlineData(null, null, null, "/home/p/.local/share/countersteer")]
    public void The_first_given_source_wins(string? option, string? env, string? xdg, string expected)
    {
        var vars = new Dictionary<string, string?> { ["COUNTERSTEER_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        string dir = DataDirectory.Resolve(option, n => vars.GetValueOrDefault(n), home: "/home/p");
        Assert.Equal(Path.GetFullPath(expected), dir);
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_current_folder()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves", _ => null, home: "/home/p"));
    }
}
