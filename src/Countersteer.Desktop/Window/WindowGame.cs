using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Countersteer.Desktop.Audio;
using Countersteer.Desktop.Scripting;
using Countersteer.Desktop.Input;
using Countersteer.Desktop.Rendering;
using Countersteer.Engine;
using Countersteer.Engine.Audio;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Input;
using Countersteer.Engine.Platform;
using Countersteer.Engine.Storage;
using Countersteer.Game;
using Countersteer.Game.Profile;
using Countersteer.Game.Vehicle;
using Raylib_cs;

namespace Countersteer.Desktop.Window;

/// <summary>
/// The game in a window: opens it, runs the world's frames at the target rate, draws each frame,
/// and on request records timings, a screenshot and how far the player's car went.
/// </summary>
public static class WindowGame
{
    /// <summary>Runs the window until it is closed (or the asked frames ran). Returns the process exit code.</summary>
    public static int Run(WindowOptions options, IStoredSettings? store = null, IEnumerable<ILogSink>? logSinks = null)
    {
        var startup = Stopwatch.StartNew();
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until the player's display settings have sized and placed it: no jump on the desktop.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        var quality = new Engine.Rendering.QualitySettings();
        // --quality wins over the level the settings window stored, which wins over the default.
        quality.Level = options.Quality
            ?? (store is not null && store.HasKey(Game.Balance.C.QualityPrefName) ? store.GetInt(Game.Balance.C.QualityPrefName) : WindowOptions.DefaultQuality);
        if (quality.Current.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Resolution first = options.Size ?? DisplaySettings.DefaultWindowSize;
        Raylib.InitWindow(first.Width, first.Height, "Countersteer");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        SetIcon();
        Raylib.SetWindowMinSize(320, 180);
        // Escape is the game's pause key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);

        IAudioBackend audio = RaylibAudioBackend.Create(m => Console.WriteLine(m));
        var device = new RaylibInputSource();
        var script = new ScriptedInput();
        var app = new DesktopApplicationServices(m => Console.WriteLine(m));
        // A new run, new chances: the window seeds the game from the clock.
        var game = new CountersteerGame(new WorldServices
        {
            Clock = options.Speed > 1 ? new FastClock(options.Speed) : new StopwatchClock(),
            Store = store ?? new MemoryStoredSettings(),
            Input = new LayeredInputSource(device, script),
            Audio = audio,
            App = app,
            LogSinks = logSinks ?? [new ConsoleLogSink()],
        }, seed: Environment.TickCount);
        GameWorld world = game.World;
        // --drive holds the player's throttle key, whichever it is.
        if (options.Drive) script.SetKey(Game.Profile.ControlBindings.Of(world).Get(Game.Profile.ControlAction.Throttle, 0), true);
        var display = new DesktopDisplay(world.Log.Warning);
        world.Extensions[typeof(IScreen)] = display;
        // The stored window mode, size, place, frame cap and vertical sync, each checked; the command line's win for this run.
        DisplaySettings.Start(world, display, new DisplayStart { WindowSize = options.Size, FrameCap = options.TargetFps });
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.AnalyticsFile is { } analyticsFile)
            Game.Services.GameServices.Of(world).Analytics = new Game.Services.Platform.JsonLinesAnalytics(analyticsFile, () => app.LocalNow, world.Log.Warning);
        Game.Ghost.RaceDataFolder.Of(world).Path = options.DataDirectory;
        // The daily reminder is kept in the stored settings and shown in the game when due.
        Game.Services.GameServices.Of(world).Notifications = new Game.Services.Platform.StoredReminders(world.Store, world.Log);
        world.Quality.Level = quality.Level;
        Game.Replay.Replays.Of(world).Folder = options.ReplaysFolder;
        Game.Replay.Replays.Of(world).Interactive = true;

        int code = 0;
        RaylibRenderer? renderer = null;
        DebugOverlay? overlay = null;
        UiRenderer? uiRenderer = null;
        try
        {
            WindowScenes.Register(world);
            string? scene = game.ResolveScene(options.Scene);
            if (scene is null)
            {
                Console.Error.WriteLine($"countersteer: unknown scene '{options.Scene}'; scenes: {string.Join(", ", game.RegisteredScenes())} (countersteer scenes lists them with their positions)");
                return 2;
            }
            renderer = new RaylibRenderer();
            overlay = new DebugOverlay();
            uiRenderer = new UiRenderer();
            uiRenderer.Install(world);
            // The fonts ship in the game data; a fallback (a damaged install, an old --content folder) is said once.
            foreach ((string file, FontSource source) in new[] { (Fonts.Ui, uiRenderer.TextFont.Source), (Fonts.Mono, overlay.FontSource) })
                if (Fonts.FallbackNote(file, source) is { } note) world.Log.Warning(note);
            if (options.Replay is { } replay)
            {
                if (game.StartReplay(replay) is { } why)
                {
                    Console.Error.WriteLine($"countersteer: the replay cannot be played: {why}");
                    return 2;
                }
            }
            else if (options.Laps is int laps && CountersteerGame.TrackFor(scene) is { } track) game.StartTrack(WithLaps(track, laps));
            else game.StartScene(scene);
            var ui = new UiCommands(
                options.UiScript is { } steps ? new UiScriptRunner(steps, world, script) : null,
                options.UiDump ? new UiDumpPrinter(world, Console.Out) : null);
            code = Loop(world, renderer, uiRenderer, overlay, options, ui, startup);
        }
        finally
        {
            world.Dispose();
            overlay?.Dispose();
            uiRenderer?.Dispose();
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static int Loop(GameWorld world, RaylibRenderer renderer, UiRenderer uiRenderer, DebugOverlay overlay, WindowOptions options, UiCommands ui,
        Stopwatch startup)
    {
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        double stepMark = 0;
        world.AfterPhysicsStep += () =>
        {
            double now = clock.Elapsed.TotalMilliseconds;
            stats.AddStep(now - stepMark);
            stepMark = now;
        };
        Vector3? start = PlayerPosition(world);
        int frames = 0;
        int code = 0;
        IApplicationServices app = world.App;
        IScreen screen = Screen.Of(world);
        IDisplay display = Display.Of(world);
        AppFocus focus = AppFocus.Of(world);

        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            double frameStart = clock.Elapsed.TotalMilliseconds;

            // Keys held when the window lost focus would stay held: without focus input reads neutral (a scripted
            // drive keeps going). A race pauses when focus goes; a scripted or demo run has no player to lose.
            bool focused = Raylib.IsWindowFocused();
            world.Input.Enabled = options.Drive || ui.Script is { Done: false } || focused;
            focus.Report(focused || options.Drive || options.Autopilot || ui.Script is not null);
            double simStart = clock.Elapsed.TotalMilliseconds;
            stepMark = simStart;
            ui.Script?.BeforeFrame();
            // Each level scene starts with the player steering; the demo hands every one to the autopilot.
            if (options.Autopilot && Game.Level.GameManager.instance is { isDrift: false } level) level.isDrift = true;
            // In a race the player's car goes to the AI driver the session gave it, as in a headless race.
            if (options.Autopilot && Game.Race.GameController.PlayerCar is { isPlayer: true } racer) HandToAi(racer);
            world.Frame();
            ui.Script?.AfterFrame();
            ui.Dump?.AfterFrame();
            stats.AddUpdate(clock.Elapsed.TotalMilliseconds - simStart);
            if (ui.Script?.Failure is { } failure)
            {
                Console.Error.WriteLine($"countersteer: {failure}");
                code = 1;
                break;
            }
            // Read through the world's input, which also sees taps shorter than a frame.
            if (world.Input.GetKeyDown(Key.F11)) screen.FullScreen = !screen.FullScreen;
            if (world.Input.GetKeyDown(Key.F3)) overlay.ShowTimings = !overlay.ShowTimings;

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            renderer.Render(world, w, h);
            uiRenderer.Draw(world);
            overlay.Draw(world, renderer, stats, w, h);
            frames++;
            // With a script the run (and the screenshot) waits for the script to finish.
            bool last = options.Frames > 0 && frames >= options.Frames && ui.Script is not { Done: false };
            if (last && options.Screenshot is { } file && !SaveScreenshot(file)) code = 1;
            Raylib.EndDrawing();

            double frameEnd = clock.Elapsed.TotalMilliseconds;
            stats.AddFrame(frameEnd - frameStart);
            stats.AddDrawn(renderer.TrianglesDrawn, renderer.DrawCalls);
            stats.CountAllocations(frames);
            if (stats.FirstFrameMs < 0)
            {
                stats.FirstFrameMs = startup.Elapsed.TotalMilliseconds;
                stats.FirstFrameSinceProcessMs = SinceProcessStart();
            }
            if (last) break;
            // The cap is read each frame: the settings change it at once.
            if (display.FrameCap > 0) Pace(clock, frameStart + 1000.0 / display.FrameCap);
        }

        ui.Dump?.AtExit();
        if (options.Drive || options.Frames > 0)
        {
            Vector3? end = PlayerPosition(world);
            if (start is { } a && end is { } b)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "player travelled {0:F1} m", Vector3.Distance(a, b)));
        }
        if (options.Stats) Console.WriteLine(stats.Report());
        return code;
    }

    /// <summary>The game's mark at each of the window's icon sizes; the desktop picks the one it needs (GLFW copies the pixels).</summary>
    private static unsafe void SetIcon()
    {
        Image[] icons = GameIcon.WindowSizes.Select(GameIcon.ToImage).ToArray();
        fixed (Image* p = icons) Raylib.SetWindowIcons(p, icons.Length);
        foreach (Image icon in icons) Raylib.UnloadImage(icon);
    }

    /// <summary>A copy of the track with other laps, so the shared settings asset keeps its own.</summary>
    private static GameBalance.TrackPreset WithLaps(GameBalance.TrackPreset t, int laps) =>
        new(t.Name, t.TrackName, t.TrackIcon, t.SceneName, t.GameController, laps, t.AIsCount, t.RegimeSettings, (int)t.MoneyForFirstPlace,
            t.Unlock, t.Price, t.CompleteTrackForUnlock);

    private static void HandToAi(CarController car)
    {
        // A demo: the player drove none of it, so its results pay and store nothing.
        Game.Race.WorldLoading.FromMenus = false;
        car.isPlayer = false;
        if (car.GetComponent<UserControl>() is { } control) control.Enabled = false;
    }

    /// <summary>
    /// The real clock sped up, for demos and the smoke test's race to its results. It never moves more
    /// than a frame's 8 physics steps (0.16 s) between two reads, so a machine too slow for the speed
    /// runs the game slower instead of dropping steps, and a script's waits stay game time.
    /// </summary>
    private sealed class FastClock(int speed) : IClock
    {
        private const double MostPerRead = 0.16;
        private readonly Stopwatch _sw = Stopwatch.StartNew();
        private double _lastReal, _now;

        public double NowSeconds
        {
            get
            {
                double real = _sw.Elapsed.TotalSeconds;
                _now += Math.Min((real - _lastReal) * speed, MostPerRead);
                _lastReal = real;
                return _now;
            }
        }
    }

    /// <summary>The command line's UI script and dump, either absent.</summary>
    private sealed record UiCommands(UiScriptRunner? Script, UiDumpPrinter? Dump);

    // Sleep most of the remaining budget, then spin the last stretch: sleeps overshoot by a millisecond or so.
    private static void Pace(Stopwatch clock, double untilMs)
    {
        while (true)
        {
            double left = untilMs - clock.Elapsed.TotalMilliseconds;
            if (left <= 0) return;
            if (left > 2.0) Thread.Sleep(TimeSpan.FromMilliseconds(left - 1.5));
            else Thread.SpinWait(64);
        }
    }

    private static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    private static Vector3? PlayerPosition(GameWorld world) => world.FindObjectOfType<UserControl>()?.ControlledCar.Transform.Position;

    private static unsafe bool SaveScreenshot(string file)
    {
        string full = Path.GetFullPath(file);
        // Text and 2D shapes wait in raylib's batch until the frame ends: draw them before reading pixels.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Color* px = Raylib.LoadImageColors(img);
            var distinct = new HashSet<int>();
            int n = img.Width * img.Height;
            for (int i = 0; i < n; i += 7) distinct.Add(px[i].R << 16 | px[i].G << 8 | px[i].B);
            Raylib.UnloadImageColors(px);
            // Encoded here and written by the game's own writer: whole or not at all, never into a link or a device.
            int size = 0;
            byte[] png;
            fixed (byte* type = ".png\0"u8)
            {
                byte* data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
                if (data is null || size <= 0)
                {
                    Console.Error.WriteLine($"could not write screenshot '{full}': the picture could not be encoded");
                    return false;
                }
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
            if (!Engine.Platform.SafeFile.Write(full, png, out string? problem))
            {
                Console.Error.WriteLine($"could not write screenshot '{full}': it {problem}");
                return false;
            }
            Console.WriteLine($"screenshot {full}: {img.Width}x{img.Height}, {distinct.Count} colours");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
