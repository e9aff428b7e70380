using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using TraceTint.Engine;
using TraceTint.Game;
using TraceTint.Game.Dev;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;
using TraceTint.Game.UI;
using static Raylib_cs.Raylib;

namespace TraceTint.Desktop;

/// <summary>
/// The desktop window: opens it, feeds input and time to the engine once per frame, draws, and
/// maps minimising or losing focus to pause and closing to quit. Nothing else lives here.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly RaylibInput _input = new();
    private Runtime? _runtime;
    private RaylibGraphics? _graphics;
    private RaylibAudio? _audio;
    private bool _windowOpen;
    private WindowEventWait? _events;

    private readonly AutoPlayRequest? _autoPlay;

    /// <summary>A window for <paramref name="options"/>; <paramref name="autoPlay"/> has the game play itself (see <see cref="AutoPlay"/>).</summary>
    public DesktopHost(DesktopOptions options, AutoPlayRequest? autoPlay = null)
    {
        _options = options;
        _autoPlay = autoPlay;
    }

    private static readonly object StopGate = new();
    private static volatile StrongBox<int>? s_stopCode;
    private static Action? s_afterStop;
    private static volatile Action? s_wake;

    /// <summary>
    /// Asks the frame loop to end after this frame with <paramref name="exitCode"/>; <paramref name="afterStop"/>
    /// runs once the window is closed. The first request wins. Safe from any thread (signals arrive on their own).
    /// </summary>
    public static void RequestStop(int exitCode, Action? afterStop = null)
    {
        lock (StopGate)
        {
            s_stopCode ??= new StrongBox<int>(exitCode);
            s_afterStop ??= afterStop;
        }
        s_wake?.Invoke();
    }

    public int Run()
    {
        var launch = Stopwatch.StartNew();
        var fontFolder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        // The glyphs are rasterised while the window opens, as large as the largest display (or the
        // window asked for) can show them; the screen was measured when the display was checked.
        var screen = X11WorkArea.ScreenSize;
        var atlasSize = LoadedFont.AtlasSizeFor(Math.Max(screen?.Width ?? 0, _options.Width ?? 0), Math.Max(screen?.Height ?? 0, _options.Height ?? 0));
        var fonts = RaylibFonts.Preload(fontFolder, atlasSize);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it costs half the frame rate under software GL; the stroke shaders smooth their own edges.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(_options.Width ?? WindowFit.DefaultWidth, _options.Height ?? WindowFit.DefaultHeight, GameInfo.Title);
        _windowOpen = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(WindowFit.MinimumWidth, WindowFit.MinimumHeight);
        if (_options.Width is null && _options.Height is null && !_options.FullScreen) FitToWorkArea();
        if (_options.FullScreen) ToggleBorderlessWindowed();

        var refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        if (refresh <= 0) refresh = 60; // Xvfb reports 0
        var stepping = FrameStepping.For(_options, refresh);
        // The vsync hint is not honoured everywhere, so a paced window caps the frame rate too.
        SetTargetFPS(stepping.TargetFps);

        var runtime = _runtime = new Runtime();
        var reportOver = AllocationReportThreshold();
        runtime.ReportAllocationsOver = reportOver;
        runtime.Provide<IPlatform>(new SystemPlatform());
        var windowMode = new RaylibWindowMode();
        runtime.Provide<IWindowMode>(windowMode);
        // Both are made after the window: the programs and fonts need its GL context.
        _graphics = new RaylibGraphics(fontFolder, fonts, atlasSize) { ArtAtOnce = _options.ScreenshotPath is not null };
        runtime.Provide<IGraphics>(_graphics);
        _audio = new RaylibAudio();
        runtime.Provide<IAudioBackend>(_audio);
        runtime.Provide<IHaptics>(new GameHaptics(new EvdevRumble()));
        runtime.Screen.RefreshRate = refresh;
        UpdateScreen(runtime);
        // The window runs with the developer assembly: house and simulated ads, autoplay, the tools.
        DevExtensions.Install(runtime);
        AutoPlayer.Request(runtime, _autoPlay);
        if (_options.Demo is { } demo) Demos.Boot(runtime, demo, _options.DataDir);
        else GameApp.Boot(runtime, new GameLaunch(_options.DataDir, _options.RemoteConfigFile, _options.Dev, _options.Ads, _options.Theme, _options.Fps, _options.Country));

        // A resting window sleeps until input, a callback from another thread or its next check.
        _events = WindowEventWait.TryCreate();
        if (_events is { } events)
        {
            runtime.Dispatcher.Posted = events.Wake;
            s_wake = events.Wake;
        }
        else Log.Info("window: cannot wait on the window's events here; a resting window checks for input every display frame");

        var away = WindowAway.TryCreate();
        if (away is null) Log.Info("window: cannot read the window's map state here; minimising is seen only by raylib's own flag");
        var firstFrame = true;
        var mustPresent = true;
        var windowCurrent = false; // the window shows the last frame that moved
        var sinceLastFrame = Stopwatch.StartNew();
        var sinceLastDrawn = Stopwatch.StartNew();
        var trim = new MemoryTrim();
        runtime.Provide(trim);
        using var soak = _options.SoakReport is { } every ? new SoakReport(every, () => new NativeCensus(_graphics.Census, _audio.Census), _graphics) : null;
        var fixedFrame = stepping.FixedFrame;
        while (!WindowShouldClose())
        {
            // Minimised or hidden is the background; another window in front only takes the focus.
            // A screenshot run keeps the focus: under a bare X server no window ever gets it.
            var minimized = IsWindowMinimized() || IsWindowHidden() || (!IsWindowFocused() && away is { IsAway: true });
            var focused = !minimized && (IsWindowFocused() || _options.ScreenshotPath is not null);
            if (minimized != runtime.IsPaused || focused != runtime.IsFocused)
            {
                // A focus change alone leaves the picture as it is: nothing to present for it.
                if (minimized != runtime.IsPaused) mustPresent = true;
                if (!focused) runtime.SetFocused(false);
                runtime.SetPaused(minimized);
                if (focused) runtime.SetFocused(true);
                Log.Info($"window: {(minimized ? "minimised or hidden" : focused ? "focused" : "shown without the focus")}");
            }
            if (IsWindowResized()) { UpdateScreen(runtime); mustPresent = true; }

            _input.Pump(runtime.Input, GetScreenHeight());
            if (_input.WasPressed(KeyboardKey.F11)) windowMode.SetFullScreen(!windowMode.IsFullScreen);
            if (windowMode.TakeChanged()) { UpdateScreen(runtime); mustPresent = true; }
            var sinceLast = sinceLastFrame.Elapsed.TotalSeconds;
            if (!mustPresent && fixedFrame is null && s_stopCode is null && !FramePacing.ShouldRunFrame(runtime, sinceLast))
            {
                // At rest and nothing asks for the engine: sleep until an event or the next check.
                var nextCheck = FramePacing.SecondsToNextCheck(runtime) - sinceLast;
                SleepUntilEvent(nextCheck, refresh);
                PollInputEvents();
                continue;
            }
            // Timed here, not by raylib: a frame that is not presented never reaches EndDrawing.
            var elapsed = (float)sinceLastFrame.Elapsed.TotalSeconds;
            sinceLastFrame.Restart();
            var dt = fixedFrame ?? (firstFrame ? 1f / refresh : elapsed);
            var frameStart = reportOver > 0 ? GC.GetAllocatedBytesForCurrentThread() : 0;
            runtime.RunFrame(dt);
            _input.ApplyCursor(runtime.Input);
            StrokesInWindow.AfterFrame(runtime);

            var done = (_options.Frames is { } n && runtime.Clock.FrameCount >= n && ScreenshotReady(runtime, launch)) || s_stopCode is not null;
            var pacing = FramePacing.Decide(runtime, focused, 1.0 / refresh, mustPresent || done);
            // The buffer swap of a window that was just unmapped can wait until it is shown again,
            // with the minimise not yet read from the window's events: ask the X server first.
            if (pacing.Present && !runtime.IsPaused && !done && away is { IsAway: true })
            {
                runtime.SetPaused(true);
                Log.Info("window: minimised or hidden");
                mustPresent = true;
                PollInputEvents();
                continue;
            }
            // Uncapped, the game steps as fast as it can and draws no more than one frame per display
            // frame of real time: drawing is what costs. Painting is drawn into its textures as it goes,
            // so a frame left undrawn loses nothing.
            var drawnKept = false;
            var undrawn = pacing.Present && stepping.TargetFps == 0 && !mustPresent && !done && sinceLastDrawn.Elapsed.TotalSeconds < 1.0 / refresh;
            if (undrawn)
            {
                windowCurrent = false;
                FramePresenter.UpdateAudio(runtime, dt);
                PollInputEvents();
            }
            else if (pacing.Present && fixedFrame is null && !mustPresent && !done && runtime.FrameDirtyRect is { } dirty)
            {
                // Only a small UI element moved: redrawn where it was and is (KeptFrame).
                sinceLastDrawn.Restart();
                if (DrawKept(runtime, dt, dirty, windowCurrent)) EndDrawing();
                else PollInputEvents();
                windowCurrent = true;
                drawnKept = _kept.IsHeld;
                if (_options.LogFps) LogFrameRate(runtime);
            }
            else if (pacing.Present)
            {
                sinceLastDrawn.Restart();
                _kept.Release();
                BeginDrawing();
                ClearBackground(Paper);
                var presentStart = reportOver > 0 ? GC.GetAllocatedBytesForCurrentThread() : 0;
                FramePresenter.Present(runtime, dt);
                if (reportOver > 0 && GC.GetAllocatedBytesForCurrentThread() - presentStart > reportOver)
                    Log.Info($"frame {runtime.Clock.FrameCount}: drawing allocated {GC.GetAllocatedBytesForCurrentThread() - presentStart} bytes");
                if (done && _options.ScreenshotPath is { } path) SaveScreenshot(path);
                EndDrawing(); // also reads input and keeps to the target frame rate, if there is one
                mustPresent = false;
                windowCurrent = true;
                if (_options.LogFps) LogFrameRate(runtime);
            }
            else
            {
                // The picture on screen is still right: sleep (raylib's own wait spins), then read input.
                FramePresenter.UpdateAudio(runtime, dt);
                SleepUntilEvent(pacing.SleepSeconds, refresh);
                PollInputEvents();
            }

            // A frame that did not move looks as the last one shown: the kept picture stays right until something else moves.
            if (runtime.FrameMoved && !drawnKept) _kept.Release();
            if (reportOver > 0 && GC.GetAllocatedBytesForCurrentThread() - frameStart > reportOver)
                Log.Info($"frame {runtime.Clock.FrameCount}: allocated {GC.GetAllocatedBytesForCurrentThread() - frameStart} bytes in all");

            if (trim.AfterFrame(runtime, pacing.Present, elapsed))
            {
                var took = Stopwatch.StartNew();
                MemoryTrim.CompactManagedHeap();
                NativeHeap.Trim();
                Log.Info($"memory trimmed at rest in {took.ElapsedMilliseconds} ms: managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB");
            }

            if (trim.TakeNativeTrim()) NativeHeap.Trim();
            soak?.AfterFrame(runtime);

            if (firstFrame)
            {
                firstFrame = false;
                var sinceStart = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
                Log.Info($"first frame after {launch.ElapsedMilliseconds} ms ({sinceStart.TotalMilliseconds:0} ms since the process started)");
            }
            if (done) break;
        }

        runtime.Quit();
        GameApp.Shutdown(runtime);
        return s_stopCode?.Value ?? 0;
    }

    private static readonly Raylib_cs.Color Paper = new(250, 246, 238, 255);

    private readonly KeptFrame _kept = new();

    /// <summary>Draws a frame in which only <paramref name="dirty"/> changed; true when the buffers are to be swapped.</summary>
    private bool DrawKept(Runtime runtime, float dt, TraceTint.Engine.Rect dirty, bool windowCurrent)
    {
        BeginDrawing();
        var shown = _kept.Draw(runtime, _graphics!, dt, dirty, Paper, windowCurrent);
        if (shown == KeptFrame.Shown.Done) return false;
        if (shown == KeptFrame.Shown.NeedsSwap) return true;
        ClearBackground(Paper);
        FramePresenter.Present(runtime, dt);
        return true;
    }

    /// <summary>
    /// <c>TRACETINT_REPORT_ALLOCATIONS_KB=N</c> logs every step of a frame that allocates more than N KB on
    /// the main thread, with what ran (<see cref="Runtime.ReportAllocationsOver"/>); unset or bad, nothing is logged.
    /// </summary>
    private static long AllocationReportThreshold()
    {
        var value = Environment.GetEnvironmentVariable("TRACETINT_REPORT_ALLOCATIONS_KB");
        if (string.IsNullOrEmpty(value)) return 0;
        if (long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kb) && kb > 0)
        {
            Log.Info($"allocations: logging each step of a frame that allocates more than {kb} KB");
            return kb * 1024;
        }
        Log.Error($"TRACETINT_REPORT_ALLOCATIONS_KB must be a whole number of kilobytes above 0, not '{value}'; allocations are not logged");
        return 0;
    }

    // Input still reaches the game within a display frame when the window cannot wait on its events.
    private void SleepUntilEvent(double seconds, int refresh)
    {
        if (_events is { } events) events.Wait(seconds);
        else Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 1.0 / refresh)));
    }

    /// <summary>Longest a screenshot waits past its frame for the demo or the game to be ready; then it is taken as it is.</summary>
    private static readonly TimeSpan ScreenshotPatience = TimeSpan.FromSeconds(60);

    private bool ScreenshotReady(Runtime runtime, Stopwatch launch)
    {
        if (_options.ScreenshotPath is null) return true;
        if (_options.Demo is { } demo ? Demos.ReadyForScreenshot(demo, runtime) : GameApp.ReadyForScreenshot(runtime)) return true;
        _screenshotHeldSince ??= launch.Elapsed;
        if (launch.Elapsed - _screenshotHeldSince < ScreenshotPatience) return false;
        Log.Warning($"{(_options.Demo is { } d ? $"demo '{d}'" : "the game")} was not ready within {ScreenshotPatience.TotalSeconds:0} s of its screenshot frame; taking it as it is");
        return true;
    }

    private TimeSpan? _screenshotHeldSince;

    private readonly Stopwatch _fpsWatch = new();
    private int _fpsFrames;
    private long _fpsAllocated;
    private Script? _fpsScript;

    // raylib's own counter only averages well when it is asked every frame; count here instead.
    // One-second windows, tagged with the stage of play, so slow stretches of one stage show.
    private void LogFrameRate(Runtime runtime)
    {
        if (!_fpsWatch.IsRunning)
        {
            _fpsWatch.Start();
            _fpsAllocated = GC.GetAllocatedBytesForCurrentThread();
        }
        _fpsFrames++;
        var seconds = _fpsWatch.Elapsed.TotalSeconds;
        if (seconds < 1) return;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var perFrame = (allocated - _fpsAllocated) / (double)_fpsFrames;
        if (_fpsScript is null || _fpsScript.IsDestroyed) _fpsScript = runtime.FindObjectOfType<Script>();
        var stage = Stage();
        Log.Info($"{_fpsFrames / seconds:0} fps, {perFrame:0} bytes allocated per frame{stage}");
        _fpsFrames = 0;
        _fpsAllocated = GC.GetAllocatedBytesForCurrentThread();
        _fpsWatch.Restart();
    }

    // Until a level is first up with the curtain lifted the second is start-up, whatever the script's mode says.
    private string Stage()
    {
        if (_fpsScript is null) return _fpsPlaying || _options.Demo is not null ? "" : ", start-up";
        if (!_fpsPlaying)
        {
            if ((LoadingController.IsInstanceExisting && LoadingController.Instance.IsShowing) || _fpsScript.timeFromLevelStart <= 0f) return ", start-up";
            _fpsPlaying = true;
        }
        return _fpsScript.drawMode == TraceTint.Game.Drawing.DrawMode.Line ? ", tracing" : _fpsScript.canDraw ? ", painting" : ", other";
    }

    private bool _fpsPlaying;

    // The default window is taller than many laptop screens: shrink it to the work area and centre it there.
    private static void FitToWorkArea()
    {
        var monitor = GetCurrentMonitor();
        var at = GetMonitorPosition(monitor);
        var area = WindowFit.WorkArea((int)at.X, (int)at.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var (w, h) = WindowFit.Fit(GetScreenWidth(), GetScreenHeight(), area.Width, area.Height);
        if (w == GetScreenWidth() && h == GetScreenHeight()) return;
        SetWindowSize(w, h);
        SetWindowPosition(area.X + Math.Max(0, (area.Width - w) / 2), area.Y + Math.Max(0, (area.Height - h) / 2));
        Log.Info($"window fitted to the screen's work area: {w}×{h}");
    }

    private static void UpdateScreen(Runtime runtime)
    {
        runtime.Screen.Width = GetScreenWidth();
        runtime.Screen.Height = GetScreenHeight();
        var monitor = GetCurrentMonitor();
        var mmWidth = GetMonitorPhysicalWidth(monitor);
        runtime.Screen.Dpi = mmWidth > 0 ? GetMonitorWidth(monitor) / (mmWidth / 25.4f) : 96f;
        var (largestW, largestH) = (0, 0);
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            largestW = Math.Max(largestW, GetMonitorWidth(m));
            largestH = Math.Max(largestH, GetMonitorHeight(m));
        }
        // Without a monitor to ask, the window may reach any size: keep the reference screen.
        if (largestW <= 0 || largestH <= 0) (largestW, largestH) = (1080, 1920);
        runtime.Screen.LargestWidth = Math.Max(largestW, runtime.Screen.Width);
        runtime.Screen.LargestHeight = Math.Max(largestH, runtime.Screen.Height);
    }

    /// <summary>Reads the back buffer before it is presented; raylib's own screenshot call drops the folder part of the path.</summary>
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (ExportImage(image, full)) Log.Info($"screenshot saved to {full}");
            else Log.Error($"screenshot could not be written to {full}");
        }
        finally { UnloadImage(image); }
    }

    public void Dispose()
    {
        if (!_windowOpen) return;
        _windowOpen = false;
        s_wake = null;
        _events?.Close();
        // After a crash out of the frame loop the game still hears that it quits, and saves.
        _runtime?.Quit();
        _audio?.Dispose();
        _kept.Dispose();
        _graphics?.Dispose();
        CloseWindow();
        Log.CloseFile();
        s_afterStop?.Invoke();
    }
}

/// <summary>The window's mode through raylib's borderless full-screen window (no video mode switch, so the desktop's resolution stays).</summary>
internal sealed class RaylibWindowMode : IWindowMode
{
    private bool _changed;

    public bool IsFullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    public event Action<bool>? FullScreenChanged;

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == IsFullScreen) return;
        ToggleBorderlessWindowed();
        _changed = true;
        Log.Info(fullScreen ? "window: full screen" : "window: windowed");
        FullScreenChanged?.Invoke(IsFullScreen);
    }

    /// <summary>True once after a change: the host then reads the new screen size.</summary>
    public bool TakeChanged()
    {
        var c = _changed;
        _changed = false;
        return c;
    }
}

