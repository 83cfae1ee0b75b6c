using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Rendering.Gpu;

namespace Mirehaul.Platform.Hosting;

/// <summary>What the window host should do besides letting the player play.</summary>
/// <param name="Screenshot">Save a PNG of frame <paramref name="AtFrame"/> at this full path, then stop.</param>
/// <param name="AtFrame">The frame (counted from 1) that <paramref name="Screenshot"/> captures.</param>
/// <param name="BenchFrames">Time this many frames, print the median and the 95th percentile, then stop.</param>
/// <param name="FloorMs">The display's clear-and-swap median, milliseconds: the bench line also gives the median as a multiple of it.</param>
/// <param name="DataDir">Where F12 screenshots go.</param>
/// <param name="Limits">Stop after this many frames or seconds, as in the headless host.</param>
/// <param name="Window">The window's size when it opens (1280x720 without one).</param>
/// <param name="BenchResize">With <paramref name="BenchFrames"/>: the window takes this size (or the full screen) halfway through the warm-up, so the timed frames follow a resize.</param>
/// <param name="AtTime">Instead of <paramref name="AtFrame"/>: the screenshot is the first frame drawn once this much game time has passed.</param>
public readonly record struct DesktopOptions(string? Screenshot, long AtFrame, int? BenchFrames, string DataDir, RunLimits Limits, double? FloorMs = null,
    WindowSize? Window = null, WindowSize? BenchResize = null, double? AtTime = null);

/// <summary>A window size in pixels, or the whole screen of the window's monitor.</summary>
public readonly record struct WindowSize(int Width, int Height, bool FullScreen = false)
{
    /// <summary>The smallest window the game keeps a usable layout in.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    public static readonly WindowSize Default = new(1280, 720);

    public static readonly WindowSize Screen = new(0, 0, true);
}

/// <summary>
/// The window host: a resizable window titled "Mirehaul" (1280x720 unless told), frames paced at 60 per
/// second (unpaced when benchmarking), F11 toggles full screen, F12 saves a screenshot into
/// the data folder. Refuses cleanly (exit code 3) when there is no display.
/// </summary>
public sealed class DesktopHost
{
    public const int NoDisplayExitCode = 3;
    private const int BenchWarmUpFrames = 30;

    private readonly Engine engine;

    public DesktopHost(Engine engine) => this.engine = engine;

    /// <summary>
    /// Why no window can open here, or null when a display is available. On Linux the window
    /// library talks X11 and crashes inside window creation when it cannot reach the display,
    /// so the display is opened here first (XWayland provides one on Wayland desktops).
    /// </summary>
    /// <remarks>
    /// An X server resets when its last client leaves and drops connections while it does, so a
    /// probe that closed its connection at once would make the window library's own connection
    /// fail a moment later. The probe's connection therefore stays open until the window is up,
    /// and a connection dropped by a reset in progress is tried again.
    /// </remarks>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() || heldDisplay != IntPtr.Zero) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display is available (DISPLAY and WAYLAND_DISPLAY are not set); run in a desktop session, under xvfb-run -a, or with --headless"
                : "the window needs an X11 display and DISPLAY is not set (start XWayland, or run with --headless)";
        }
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                heldDisplay = X11.XOpenDisplay(IntPtr.Zero);
                if (heldDisplay != IntPtr.Zero) return null;
                if (attempt == DisplayAttempts) return $"the X display '{display}' cannot be reached; run under xvfb-run -a or with --headless";
                Thread.Sleep(DisplayRetryMilliseconds);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing; install the display packages listed in README.md";
        }
    }

    // A server reset takes milliseconds; a loaded machine can stretch it. Few tries, as Xlib
    // prints its own line for each refused one (a display that wants other credentials).
    private const int DisplayAttempts = 5;
    private const int DisplayRetryMilliseconds = 100;

    private static IntPtr heldDisplay;

    // Called once the window library holds its own connection (or failed to), so the server
    // never sees its client count drop to zero during start-up.
    private static void ReleaseDisplay()
    {
        if (heldDisplay == IntPtr.Zero) return;
        X11.XCloseDisplay(heldDisplay);
        heldDisplay = IntPtr.Zero;
    }

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay(IntPtr name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);
    }

    /// <summary>Runs until the window closes, the game quits or the options' goal is met; returns the exit code.</summary>
    public int Run(DesktopOptions options, Action<RunSummary>? report = null)
    {
        var problem = DisplayProblem();
        if (problem != null) return Refuse(problem);

        Raylib.SetTraceLogLevel(engine.DeveloperMode ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var size = options.Window is { FullScreen: false } w ? w : WindowSize.Default;
        Raylib.InitWindow(size.Width, size.Height, "Mirehaul");
        windowOpened = Stopwatch.GetTimestamp();
        ReleaseDisplay();
        if (!Raylib.IsWindowReady()) return Refuse("the window could not be opened on this display");
        try
        {
            Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            if (options.BenchFrames == null) Raylib.SetTargetFPS(60);
            engine.IsHeadless = false;
            using var renderer = new RaylibRenderer(engine);
            engine.InputDevice = new RaylibInput(engine);
            var physicsView = new PhysicsDebugOverlay(engine);
            engine.AddSystem(physicsView);
            return Loop(options, renderer, physicsView, report);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(DesktopOptions options, RaylibRenderer renderer, PhysicsDebugOverlay physicsView, Action<RunSummary>? report)
    {
        var wall = Stopwatch.StartNew();
        long frames = 0;
        double start = engine.Time.RealTime;
        int benchTotal = options.BenchFrames ?? 0;
        var benchTimes = new double[benchTotal];
        int benchCount = 0;
        long benchAllocStart = 0, benchDrawStart = 0, traceBytes = 0;
        bool traceAlloc = benchTotal > 0 && Environment.GetEnvironmentVariable("BENCH_TRACE_ALLOC") == "1";
        long last = Stopwatch.GetTimestamp();
        int exit = 0;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            if (options.Limits.Frames is long maxFrames && frames >= maxFrames) break;
            if (options.Limits.Seconds is double maxSeconds && engine.Time.RealTime >= maxSeconds - 1e-9) break;
            KeepScreenCurrent();
            engine.ReportApplicationPause(Raylib.IsWindowMinimized());
            HandleHostKeys(options.DataDir, renderer);
            physicsView.HandleKey();
            bool capture = options.Screenshot != null && (options.AtTime is double at ? engine.Time.Time >= at : frames + 1 == options.AtFrame);
            if (capture) renderer.RequestCapture(options.Screenshot!);

            if (benchTotal > 0 && frames == BenchWarmUpFrames / 2 && options.BenchResize is { } resize) Resize(resize);

            long now = Stopwatch.GetTimestamp();
            float dt = frames == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            string? drawnScene = firstSceneFrameLogged ? null : engine.Scenes.ActiveName;
            long allocBefore = traceAlloc ? GC.GetAllocatedBytesForCurrentThread() : 0, drawBefore = renderer.AllocatedBytes;
            engine.RunFrame(dt);
            long after = Stopwatch.GetTimestamp();
            frames++;
            if (drawnScene != null) LogFirstSceneFrame(drawnScene, after);
            if (traceAlloc)
            {
                long traceStart = GC.GetAllocatedBytesForCurrentThread();
                TraceFrame(frames, traceStart - allocBefore, renderer.AllocatedBytes - drawBefore);
                traceBytes += GC.GetAllocatedBytesForCurrentThread() - traceStart;
            }

            if (capture)
            {
                exit = renderer.LastCaptureWritten == true ? 0 : 1;
                break;
            }
            if (benchTotal > 0 && frames == BenchWarmUpFrames)
            {
                benchAllocStart = GC.GetAllocatedBytesForCurrentThread();
                benchDrawStart = renderer.AllocatedBytes;
                traceBytes = 0;
            }
            if (benchTotal > 0 && frames > BenchWarmUpFrames)
            {
                benchTimes[benchCount++] = Stopwatch.GetElapsedTime(now, after).TotalMilliseconds;
                if (benchCount == benchTotal)
                {
                    // The trace's own lines are not the game's.
                    long all = GC.GetAllocatedBytesForCurrentThread() - benchAllocStart - traceBytes, draw = renderer.AllocatedBytes - benchDrawStart;
                    PrintBench(benchTimes, all, draw, renderer, options.FloorMs);
                    break;
                }
            }
        }
        report?.Invoke(new RunSummary(frames, engine.Time.RealTime - start, wall.Elapsed.TotalSeconds, engine.FaultCount));
        return exit != 0 ? exit : engine.QuitCode;
    }

    private long windowOpened;
    private bool firstSceneFrameLogged;

    // Once, after the window has shown the first frame that draws a scene: the time since the
    // process started is read only then, so reading it costs the first frame nothing.
    private void LogFirstSceneFrame(string scene, long shown)
    {
        firstSceneFrameLogged = true;
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds - Stopwatch.GetElapsedTime(shown).TotalSeconds;
        double windowAt = sinceStart - Stopwatch.GetElapsedTime(windowOpened, shown).TotalSeconds;
        engine.Log.Info(FormattableString.Invariant(
            $"the window showed its first frame of scene '{scene}' {sinceStart:F2} s after the process started (the window opened at {windowAt:F2} s)"));
    }

    private void KeepScreenCurrent()
    {
        engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void HandleHostKeys(string dataDir, RaylibRenderer renderer)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Resize(Raylib.IsWindowFullscreen() ? WindowSize.Default : WindowSize.Screen);
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            string name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            renderer.RequestCapture(Path.Combine(dataDir, name));
        }
    }

    /// <summary>Puts the window at a size, or on its monitor's whole screen, leaving full screen first when it is in it.</summary>
    private static void Resize(WindowSize size)
    {
        if (size.FullScreen)
        {
            if (Raylib.IsWindowFullscreen()) return;
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
            return;
        }
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(size.Width, size.Height);
    }

    // One line per frame that allocated, split into the drawing's share and the rest of the frame.
    private static void TraceFrame(long frame, long bytes, long drawBytes)
    {
        if (bytes <= 0) return;
        Console.WriteLine(FormattableString.Invariant(
            $"frame {frame} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: {bytes} bytes (update {bytes - drawBytes}, draw {drawBytes})"));
    }

    private void PrintBench(double[] times, long bytes, long drawBytes, RaylibRenderer renderer, double? floorMs)
    {
        Array.Sort(times);
        double median = Percentile.Of(times, 0.5), p95 = Percentile.Of(times, 0.95);
        double perFrame = bytes / (double)times.Length, drawPerFrame = drawBytes / (double)times.Length;
        var (pictureW, pictureH) = renderer.PictureSize;
        Console.WriteLine(FormattableString.Invariant(
            $"bench: {times.Length} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, quality {Rendering.QualitySettings.Of(engine).Level}: median {median:0.00} ms, 95th percentile {p95:0.00} ms, {perFrame:0} bytes allocated per frame (update {perFrame - drawPerFrame:0}, draw {drawPerFrame:0}); 3D picture {pictureW}x{pictureH}; last frame {renderer.DrawCalls} draws, {renderer.Triangles} triangles, {renderer.ShadowCasters} shadow casters"));
        if (floorMs is double floor)
            Console.WriteLine(FormattableString.Invariant($"bench: median {median:0.00} ms is {median / floor:0.00} times the floor of {floor:0.00} ms"));
    }

    private int Refuse(string message)
    {
        engine.Log.Error(message);
        Console.Error.WriteLine("Mirehaul: " + message);
        return NoDisplayExitCode;
    }
}
