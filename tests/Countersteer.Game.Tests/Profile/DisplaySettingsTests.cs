/*
 * Runs DisplaySettings against a HeadlessDisplay, so mode, placement, sync and frame cap can be
 * checked without a real window. The test runner builds a new instance of the class for each test,
 * which gives each one its own store, display and host. A test fills the store first, then calls
 * DisplaySettings.Start to read it and set up the display, and only then uses the setters or moves
 * the window by hand and lets the host run. Results are read back from the display, the store and
 * the logged warnings.
 */
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Storage;
using Countersteer.Game.Profile;

namespace Countersteer.Game.Tests.Profile;

/// <summary>The display settings stored, checked and applied at the start and on change, through a display that records what it was told.</summary>
public sealed class DisplaySettingsTests : IDisposable
{
    private readonly MemoryStoredSettings _store = new();
    private readonly HeadlessDisplay _display = new();
    /// <summary>
    /// Made over the same _store, so what a test writes there is what DisplaySettings reads through
    /// the host's world.
    /// </summary>
    private readonly HeadlessHost _host;

    /// <summary>
    /// The host is created here because a field initialiser cannot refer to another instance field
    /// such as _store.
    /// </summary>
    public DisplaySettingsTests() => _host = new HeadlessHost(store: _store);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes warnings only, so lines of other levels do not disturb the checks for none or exactly
    /// one.
    /// </summary>
    private string[] Warnings() => _host.LogCapture.Messages(LogLevel.Warning).ToArray();

    [Fact]
    public void With_nothing_stored_the_window_opens_windowed_centred_with_vertical_sync_at_60()
    {
        DisplaySettings.Start(_host.World, _display);
        Assert.Equal(WindowMode.Windowed, _display.Mode);
        // Centred on a 1920 × 1080 desktop: (1920 − 1280) / 2 = 320 and (1080 − 720) / 2 = 180.
        Assert.Equal(new WindowPlacement(320, 180, 1280, 720), _display.Placement);
        Assert.Equal((true, 60), (_display.VSync, _display.FrameCap));
        // Start also ties the display to the world. The setters used in later tests are given only
        // the world and still reach this display.
        Assert.Same(_display, Display.Of(_host.World));
        Assert.Empty(Warnings());
    }

    [Theory]
    [InlineData(WindowMode.FullScreen, 1600, 900)]
    [InlineData(WindowMode.Borderless, 1920, 1080)]
    public void A_stored_mode_starts_from_the_remembered_window(WindowMode mode, int width, int height)
    {
        _store.SetInt(DisplaySettings.WindowModeKey, (int)mode);
        _store.SetInt(DisplaySettings.WidthKey, 1600);
        _store.SetInt(DisplaySettings.HeightKey, 900);
        DisplaySettings.StorePlacement(_host.World, new WindowPlacement(100, 50, 1000, 700));
        _store.SetInt(DisplaySettings.FrameCapKey, 144);
        _store.SetInt(DisplaySettings.VSyncKey, 0);
        DisplaySettings.Start(_host.World, _display);
        // The stored resolution and the remembered window are separate things. Full screen takes
        // the stored 1600 × 900, borderless ignores it and covers the 1920 × 1080 desktop, and
        // neither uses the window's 1000 × 700.
        Assert.Equal((mode, new Resolution(width, height)), (_display.Mode, _display.Size));
        // Back to windowed later, the window is where the player left it.
        Assert.Equal(new WindowPlacement(100, 50, 1000, 700), _display.Placement);
        Assert.Equal((false, 144), (_display.VSync, _display.FrameCap));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Each row holds a name for the failure message, a write into the store and a text the single
    /// warning must contain. The writes go straight to the store because the setters may refuse
    /// such values, as SetFrameCap does with 75.
    /// </summary>
    public static TheoryData<string, Action<IStoredSettings>, string> BadValues => new()
    {
        { "a window mode not known", s => s.SetInt(DisplaySettings.WindowModeKey, 7), DisplaySettings.WindowModeKey },
        { "a window mode of text", s => s.SetString(DisplaySettings.WindowModeKey, "fullscreen"), DisplaySettings.WindowModeKey },
        { "a resolution the monitor lacks", s => { s.SetInt(DisplaySettings.WidthKey, 1700); s.SetInt(DisplaySettings.HeightKey, 950); }, "1700 \u00d7 950" },
        { "half a resolution", s => s.SetInt(DisplaySettings.WidthKey, 1920), "resolution" },
        { "a frame cap out of range", s => s.SetInt(DisplaySettings.FrameCapKey, 500), DisplaySettings.FrameCapKey },
        { "a frame cap not offered", s => s.SetInt(DisplaySettings.FrameCapKey, 75), DisplaySettings.FrameCapKey },
        { "a negative frame cap", s => s.SetInt(DisplaySettings.FrameCapKey, -1), DisplaySettings.FrameCapKey },
        { "a frame cap of another type", s => s.SetFloat(DisplaySettings.FrameCapKey, 60f), DisplaySettings.FrameCapKey },
        { "a window off every monitor", s => { s.SetInt(DisplaySettings.WindowXKey, 4000); s.SetInt(DisplaySettings.WindowYKey, 10); s.SetInt(DisplaySettings.WindowWidthKey, 800); s.SetInt(DisplaySettings.WindowHeightKey, 600); }, "place" },
        { "a window larger than the monitor", s => { s.SetInt(DisplaySettings.WindowXKey, 0); s.SetInt(DisplaySettings.WindowYKey, 0); s.SetInt(DisplaySettings.WindowWidthKey, 3840); s.SetInt(DisplaySettings.WindowHeightKey, 2160); }, "place" },
    };

    /// <summary>A bad stored value starts the default: windowed, centred, the default size, 60 a second; the log says which, once.</summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_starts_the_default_with_one_log_line(string what, Action<IStoredSettings> write, string named)
    {
        write(_store);
        DisplaySettings.Start(_host.World, _display);
        Assert.Equal(WindowMode.Windowed, _display.Mode);
        Assert.Equal(new WindowPlacement(320, 180, 1280, 720), _display.Placement);
        Assert.Equal(60, _display.FrameCap);
        // Read again by the settings page: nothing more is said.
        DisplaySettings.StoredMode(_host.World);
        DisplaySettings.StoredResolution(_host.World, _display);
        DisplaySettings.StoredFrameCap(_host.World);
        string[] lines = Warnings();
        // The message gives the row's name and all the warnings, so a failure shows whether the
        // line was missing, doubled or about something else.
        Assert.True(lines.Length == 1 && lines[0].Contains(named), $"{what}: {string.Join(" | ", lines)}");
    }

    [Fact]
    public void A_stored_full_screen_resolution_the_monitor_no_longer_offers_falls_back_to_the_desktops()
    {
        _store.SetInt(DisplaySettings.WindowModeKey, (int)WindowMode.FullScreen);
        _store.SetInt(DisplaySettings.WidthKey, 2560);
        _store.SetInt(DisplaySettings.HeightKey, 1440);
        DisplaySettings.Start(_host.World, _display);
        // Only the resolution falls back. The mode stays full screen, and the size is the
        // desktop's, not the 1280 × 720 of a default window.
        Assert.Equal((WindowMode.FullScreen, new Resolution(1920, 1080)), (_display.Mode, _display.Size));
        Assert.Equal(["Stored resolution (2560 \u00d7 1440) is not one this monitor offers; using 1920 \u00d7 1080"], Warnings());
    }

    /// <summary>The command line's size and frame rate win for the run, and the stored settings stay as they were.</summary>
    [Fact]
    public void The_command_lines_size_and_rate_win_for_the_run_and_store_nothing()
    {
        // The stored values all differ from the command line's, so each check below shows which
        // side won.
        _store.SetInt(DisplaySettings.WindowModeKey, (int)WindowMode.FullScreen);
        _store.SetInt(DisplaySettings.FrameCapKey, 30);
        DisplaySettings.StorePlacement(_host.World, new WindowPlacement(100, 50, 1000, 700));
        DisplaySettings.Start(_host.World, _display, new DisplayStart { WindowSize = new Resolution(800, 600), FrameCap = 0 });
        Assert.Equal((WindowMode.Windowed, new Resolution(800, 600)), (_display.Mode, _display.Size));
        // No sync setting is stored and the default is on, so it is the command line's rate that
        // turns it off here.
        Assert.Equal((false, 0), (_display.VSync, _display.FrameCap));
        _display.MoveByHand(new WindowPlacement(10, 10, 900, 500));
        // Two seconds is well past the time after which a moved window is normally stored, so the
        // width still being 1000 shows that nothing was written in this run.
        _host.RunSeconds(2f);
        Assert.Equal((1, 30, 1000), (_store.GetInt(DisplaySettings.WindowModeKey), _store.GetInt(DisplaySettings.FrameCapKey),
            _store.GetInt(DisplaySettings.WindowWidthKey)));
    }

    [Fact]
    public void The_window_is_remembered_once_it_keeps_still_and_only_while_windowed()
    {
        DisplaySettings.Start(_host.World, _display);
        _display.MoveByHand(new WindowPlacement(40, 30, 1100, 650));
        // A moved window is stored only after it has kept still for a while: not yet after 0.2 s,
        // but by 0.8 s in all. A drag therefore does not write at every step.
        _host.RunSeconds(0.2f);
        Assert.False(_store.HasKey(DisplaySettings.WindowWidthKey));
        _host.RunSeconds(0.6f);
        Assert.Equal((40, 30, 1100, 650), (_store.GetInt(DisplaySettings.WindowXKey), _store.GetInt(DisplaySettings.WindowYKey),
            _store.GetInt(DisplaySettings.WindowWidthKey), _store.GetInt(DisplaySettings.WindowHeightKey)));

        // Were the borderless size stored, the player's own window would be lost. The second that
        // follows leaves time for such a write, and the return to windowed must bring back 1100 ×
        // 650 at 40, 30.
        DisplaySettings.SetMode(_host.World, WindowMode.Borderless);
        _host.RunSeconds(1f);
        Assert.Equal(1100, _store.GetInt(DisplaySettings.WindowWidthKey));
        DisplaySettings.SetMode(_host.World, WindowMode.Windowed);
        Assert.Equal(new WindowPlacement(40, 30, 1100, 650), _display.Placement);
    }

    [Fact]
    public void The_settings_changes_are_stored_and_applied_at_once()
    {
        DisplaySettings.Start(_host.World, _display);
        // The middle of the default window is 320 + 640 = 960 and 180 + 360 = 540. Half the new
        // size off that gives 960 − 800 = 160 and 540 − 450 = 90.
        DisplaySettings.SetResolution(_host.World, new Resolution(1600, 900));
        // A windowed window grows about its middle.
        Assert.Equal(new WindowPlacement(160, 90, 1600, 900), _display.Placement);
        // ... but never off its monitor's edges.
        _display.MoveByHand(new WindowPlacement(1000, 40, 800, 600));
        // The middle is now 1400, 340, which would put the corner at 600, −110. It is held inside
        // the desktop: x at most 1920 − 1600 = 320, y at least 0.
        DisplaySettings.SetResolution(_host.World, new Resolution(1600, 900));
        Assert.Equal(new WindowPlacement(320, 0, 1600, 900), _display.Placement);
        DisplaySettings.SetMode(_host.World, WindowMode.FullScreen);
        Assert.Equal((WindowMode.FullScreen, new Resolution(1600, 900)), (_display.Mode, _display.Size));
        DisplaySettings.SetResolution(_host.World, new Resolution(1024, 768));
        Assert.Equal(new Resolution(1024, 768), _display.Size);
        DisplaySettings.SetFrameCap(_host.World, 0);
        DisplaySettings.SetVSync(_host.World, false);
        Assert.Equal((false, 0), (_display.VSync, _display.FrameCap));
        // The fallback of -1 for the last two tells a stored 0 from a missing entry.
        Assert.Equal((1, 1024, 768, 0, 0), (_store.GetInt(DisplaySettings.WindowModeKey), _store.GetInt(DisplaySettings.WidthKey),
            _store.GetInt(DisplaySettings.HeightKey), _store.GetInt(DisplaySettings.FrameCapKey, -1), _store.GetInt(DisplaySettings.VSyncKey, -1)));
        // The setter throws on a cap that is not offered, while the same 75 found in the store is
        // only logged and replaced by 60.
        Assert.Throws<ArgumentOutOfRangeException>(() => DisplaySettings.SetFrameCap(_host.World, 75));
    }
}
