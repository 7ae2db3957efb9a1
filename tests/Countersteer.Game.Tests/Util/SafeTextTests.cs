/*
 * Pins down how SafeText treats text that came from a file. Name makes a string fit for display by
 * dropping, replacing or shortening, and its result must also satisfy IsClean; Escaped keeps the
 * content and spells out the characters a terminal would act on. Both hand back the same string
 * object when there is nothing to change.
 */
using Countersteer.Game.Util;

namespace Countersteer.Game.Tests.Util;

/// <summary>Names from files reached the terminal and the screen as they were: "\e[2J" in a replay's driver cleared the terminal.</summary>
public class SafeTextTests
{
    /// <summary>
    /// Lengths count UTF-16 units: 41 come back as 39 plus the ellipsis, 40 in all. In the cut
    /// through a pair, 39 units would end on half a flag, so only the 38 letters stay.
    /// </summary>
    public static TheoryData<string, string, string> Names => new()
    {
        // the case, the name in the file, the name shown
        { "a plain name", "Sofia(b)", "Sofia(b)" },
        { "accents and a pair of surrogates", "Zoë 🏁", "Zoë 🏁" },
        { "the terminal's clear-screen", "\u001b[2JBob", "[2JBob" },
        { "a bell and a backspace", "A\u0007B\u0008C", "ABC" },
        { "a C1 control", "A\u009bB", "AB" },
        { "a right-to-left override", "Eve\u202e3v1l", "Eve3v1l" },
        { "an isolate and a mark", "\u2067x\u2069\u200fy", "xy" },
        { "line breaks and tabs", "Team\nRed\tOne", "Team Red One" },
        { "spaces round it", "  Ann  ", "Ann" },
        { "a lone surrogate", "a\ud800b", "a\ufffdb" },
        { "41 characters", new string('W', 41), new string('W', 39) + "…" },
        { "100,000 characters", new string('x', 100_000), new string('x', 39) + "…" },
        { "a cut through a pair", new string('a', 38) + "🏁🏁", new string('a', 38) + "…" },
        { "nothing", "", "" },
    };

    [Theory]
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)]
    public void A_name_from_a_file_is_fit_to_print_and_to_draw(string _, string name, string shown)
    {
        Assert.Equal(shown, SafeText.Name(name));
        Assert.True(SafeText.IsClean(SafeText.Name(name)));
    }

    [Fact]
    public void A_clean_name_is_handed_back_as_it_is()
    {
        string name = "Player 4711";
        // Same compares references, so an equal copy would fail.
        Assert.Same(name, SafeText.Name(name));
        Assert.Same(name, SafeText.Escaped(name));
    }

    // Built when the tests run: an attribute cannot hold a lone surrogate.
    public static TheoryData<string, string> Printed => new()
    {
        { "\u001b[2J", "\\u001b[2J" },
        { "a\u202eb", "a\\u202eb" },
        { "🏁", "🏁" },
        { "x\ud800", "x\\ud800" },
    };

    [Theory]
    [MemberData(nameof(Printed), DisableDiscoveryEnumeration = true)]
    public void Printed_as_it_is_a_character_the_terminal_would_obey_is_written_out(string text, string printed)
    {
        Assert.Equal(printed, SafeText.Escaped(text));
    }
}
