/*
 * Lists the picture sizes to offer for one monitor. Of asks XRandR.Modes or Win32.Modes by
 * operating system, and each reads native structures at fixed byte offsets instead of declaring
 * them as C# structs. A null or empty answer sends Of to the Common table, cut down to what fits
 * the desktop. Whatever the source, the sizes then go through one filter into a sorted set, which
 * orders them and drops repeats. No state is kept between calls, so each call asks the system
 * again.
 */
using System.Runtime.InteropServices;
using Countersteer.Engine.Platform;

namespace Countersteer.Desktop.Window;

/// <summary>
/// The sizes a monitor can show. raylib does not list a monitor's video modes, so they are asked of the system:
/// XRandR on X11 (the output whose picture starts at the monitor's corner), EnumDisplaySettings on Windows (the
/// primary display). Where neither answers, the common sizes that fit the desktop stand in. Sizes smaller than
/// the game's smallest window, or rotated ones, are left out.
/// </summary>
internal static class MonitorModes
{
    /// <summary>The smallest size offered: the game's menus are laid out for 800 × 600 and up.</summary>
    public static readonly Resolution Smallest = new(800, 600);

    private static readonly Resolution[] Common =
    [
        new(800, 600), new(1024, 768), new(1152, 864), new(1280, 720), new(1280, 800), new(1280, 1024), new(1366, 768),
        new(1440, 900), new(1600, 900), new(1680, 1050), new(1920, 1080), new(1920, 1200), new(2560, 1440), new(2560, 1600),
        new(3440, 1440), new(3840, 2160),
    ];

    /// <summary>The modes of the monitor whose top-left corner is at (<paramref name="x"/>, <paramref name="y"/>), smallest first.</summary>
    public static List<Resolution> Of(int x, int y, Resolution desktop, Action<string>? note = null)
    {
        // Stays null on other systems and when the native call throws, which selects the common
        // sizes below. The corner is used only on Linux.
        List<Resolution>? found = null;
        try
        {
            if (OperatingSystem.IsLinux()) found = XRandR.Modes(x, y);
            else if (OperatingSystem.IsWindows()) found = Win32.Modes();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // Only a missing library, a missing function or a marshalling failure ends here; other
            // exceptions reach the caller.
            note?.Invoke($"display: the monitor's modes could not be read ({e.GetType().Name}); offering the common sizes that fit it");
        }
        // The source is chosen before the filter runs, so a system list holding only 640 × 480
        // does not bring in the common sizes: just the desktop's size is left. The desktop skips
        // the filter, so a rotated 1080 × 1920 desktop is still offered.
        var modes = new SortedSet<Resolution>();
        foreach (Resolution r in found is { Count: > 0 } ? found : Common.Where(c => c.FitsIn(desktop)))
            if (Smallest.FitsIn(r) && r.Width >= r.Height) modes.Add(r);
        // The desktop's own size is always one of them.
        if (desktop.Width > 0 && desktop.Height > 0) modes.Add(desktop);
        return modes.ToList();
    }

    private static class XRandR
    {
        private const string X11 = "libX11.so.6", Xrandr = "libXrandr.so.2";

        [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Xrandr)] private static extern IntPtr XRRGetScreenResourcesCurrent(IntPtr display, IntPtr window);
        [DllImport(Xrandr)] private static extern void XRRFreeScreenResources(IntPtr resources);
        [DllImport(Xrandr)] private static extern IntPtr XRRGetOutputInfo(IntPtr display, IntPtr resources, IntPtr output);
        [DllImport(Xrandr)] private static extern void XRRFreeOutputInfo(IntPtr info);
        [DllImport(Xrandr)] private static extern IntPtr XRRGetCrtcInfo(IntPtr display, IntPtr resources, IntPtr crtc);
        [DllImport(Xrandr)] private static extern void XRRFreeCrtcInfo(IntPtr info);

        // 64-bit layouts of XRRScreenResources, XRRModeInfo, XRROutputInfo and XRRCrtcInfo (Xrandr.h).
        private const int ResNOutput = 32, ResOutputs = 40, ResNMode = 48, ResModes = 56;
        private const int ModeSize = 80, ModeWidth = 8, ModeHeight = 12;
        private const int OutCrtc = 8, OutConnection = 48, OutNMode = 80, OutModes = 88;
        private const int CrtcX = 8, CrtcY = 12;
        /// <summary>
        /// Compared with the output's 16-bit connection field; XRandR uses 1 for disconnected and 2
        /// for unknown, and both are skipped.
        /// </summary>
        private const ushort Connected = 0;

        public static List<Resolution>? Modes(int x, int y)
        {
            // A null name means the display named by the DISPLAY environment variable. This is a
            // connection of its own, closed in the finally below.
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            IntPtr res = IntPtr.Zero;
            try
            {
                // The "Current" call returns the configuration the X server already holds, without
                // probing the hardware again.
                res = XRRGetScreenResourcesCurrent(display, XDefaultRootWindow(display));
                if (res == IntPtr.Zero) return null;
                // Outputs name their modes only by id, so the sizes are first indexed by id.
                var sizes = new Dictionary<IntPtr, Resolution>();
                int nmode = Marshal.ReadInt32(res, ResNMode);
                IntPtr modes = Marshal.ReadIntPtr(res, ResModes);
                for (int i = 0; i < nmode; i++)
                {
                    // The modes lie in one array, 80 bytes apart: mode 2 starts at byte 160, with
                    // its id there, its width at 168 and its height at 172.
                    IntPtr m = modes + i * ModeSize;
                    sizes[Marshal.ReadIntPtr(m)] = new Resolution(Marshal.ReadInt32(m, ModeWidth), Marshal.ReadInt32(m, ModeHeight));
                }
                // "any" gathers the modes of the connected outputs, "here" those of the first one
                // whose picture starts at (x, y).
                List<Resolution>? any = null, here = null;
                int noutput = Marshal.ReadInt32(res, ResNOutput);
                IntPtr outputs = Marshal.ReadIntPtr(res, ResOutputs);
                for (int o = 0; o < noutput; o++)
                {
                    IntPtr info = XRRGetOutputInfo(display, res, Marshal.ReadIntPtr(outputs, o * IntPtr.Size));
                    if (info == IntPtr.Zero) continue;
                    try
                    {
                        if ((ushort)Marshal.ReadInt16(info, OutConnection) != Connected) continue;
                        var list = new List<Resolution>();
                        int n = Marshal.ReadInt32(info, OutNMode);
                        IntPtr ids = Marshal.ReadIntPtr(info, OutModes);
                        for (int k = 0; k < n; k++)
                            if (sizes.TryGetValue(Marshal.ReadIntPtr(ids, k * IntPtr.Size), out Resolution r)) list.Add(r);
                        (any ??= new List<Resolution>()).AddRange(list);
                        IntPtr crtc = Marshal.ReadIntPtr(info, OutCrtc);
                        // A connected output that is switched off has no CRTC and so no position;
                        // its modes still count in "any". Once a match is found, later outputs at
                        // the same corner, such as mirrored ones, do not replace it.
                        if (crtc == IntPtr.Zero || here is not null) continue;
                        IntPtr c = XRRGetCrtcInfo(display, res, crtc);
                        if (c == IntPtr.Zero) continue;
                        if (Marshal.ReadInt32(c, CrtcX) == x && Marshal.ReadInt32(c, CrtcY) == y) here = list;
                        XRRFreeCrtcInfo(c);
                    }
                    finally
                    {
                        // Runs on each "continue" above too, so the output's info is freed once
                        // per pass.
                        XRRFreeOutputInfo(info);
                    }
                }
                // Null when no output is connected.
                return here ?? any;
            }
            finally
            {
                if (res != IntPtr.Zero) XRRFreeScreenResources(res);
                XCloseDisplay(display);
            }
        }
    }

    private static class Win32
    {
        // DEVMODEW: 220 bytes; dmSize at 68, dmPelsWidth at 172, dmPelsHeight at 176.
        private const int DevModeSize = 220, SizeOffset = 68, WidthOffset = 172, HeightOffset = 176;

        [DllImport("user32.dll", CharSet = CharSet.Unicode)]
        private static extern bool EnumDisplaySettingsW(string? deviceName, int modeNum, byte[] devMode);

        public static List<Resolution> Modes()
        {
            var list = new List<Resolution>();
            var dm = new byte[DevModeSize];
            // Windows requires the structure's size to be filled in before the call.
            BitConverter.TryWriteBytes(dm.AsSpan(SizeOffset), (ushort)DevModeSize);
            // Mode numbers count up from 0 until the call returns false. The same buffer is
            // overwritten each time, so the size is copied out at once. Windows lists a size again
            // for each refresh rate or colour depth; the set in Of merges these.
            for (int i = 0; EnumDisplaySettingsW(null, i, dm); i++)
                list.Add(new Resolution(BitConverter.ToInt32(dm, WidthOffset), BitConverter.ToInt32(dm, HeightOffset)));
            return list;
        }
    }
}
