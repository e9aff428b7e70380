using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Runs the engine with no window, no sound device and a fixed frame time, for tests, benchmarks
/// and tools. Input is simulated with <see cref="TouchDown"/>, <see cref="TouchMove"/>,
/// <see cref="TouchUp"/> (or <see cref="MouseDown"/>, <see cref="MouseMove"/>, <see cref="MouseUp"/>) and <see cref="KeyDown"/>; every step advances the clock by exactly
/// <see cref="FrameTime"/> of game and real time.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameTime = 1f / 60f, int? randomSeed = 12345, int screenWidth = 1080, int screenHeight = 1920)
    {
        FrameTime = frameTime;
        Runtime = new Runtime(randomSeed);
        Runtime.Screen.Width = screenWidth;
        Runtime.Screen.Height = screenHeight;
        Runtime.Screen.Dpi = 440f;
        Platform = new FixedPlatform();
        Runtime.Provide<IPlatform>(Platform);
        Graphics = new NullGraphics();
        Runtime.Provide<IGraphics>(Graphics);
        Audio = new NullAudioBackend();
        Runtime.Provide<IAudioBackend>(Audio);
        WindowMode = new RecordedWindowMode();
        Runtime.Provide<IWindowMode>(WindowMode);
    }

    /// <summary>The simulated window: its mode and how often it changed.</summary>
    public RecordedWindowMode WindowMode { get; }

    /// <summary>The headless graphics backend: counts, render-target records, optional frame descriptions.</summary>
    public NullGraphics Graphics { get; }

    /// <summary>The headless sound device: voices end on the host's clock; what was played is listed.</summary>
    public NullAudioBackend Audio { get; }

    /// <summary>The simulated machine: language, memory, network and opened links.</summary>
    public FixedPlatform Platform { get; }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }

    /// <summary>Called after every frame, after the null backends have presented it (a frame benchmark hooks it).</summary>
    public Action<Runtime>? Render { get; set; }

    public long Frame => Runtime.Clock.FrameCount;

    /// <summary>
    /// When set, each frame first waits for the results of work announced on other threads
    /// (<see cref="MainThreadDispatcher.BeginBackground"/>), for up to <see cref="WorkerPatience"/> of real
    /// time, running frames of almost no game time meanwhile so the results are handed over: the game
    /// then sees its workers as quick as a fast machine would, however busy this one is.
    /// </summary>
    public bool WaitForWorkers { get; set; }

    /// <summary>Longest real time a frame waits for workers under <see cref="WaitForWorkers"/>.</summary>
    public static TimeSpan WorkerPatience { get; } = TimeSpan.FromSeconds(10);

    // A frame that hands worker results over without moving the game on.
    private const float HandOverFrameTime = 1e-4f;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (WaitForWorkers) AwaitWorkers();
            RunOne(FrameTime);
        }
    }

    private void RunOne(float seconds)
    {
        Runtime.RunFrame(seconds);
        FramePresenter.Present(Runtime, seconds);
        Render?.Invoke(Runtime);
    }

    private void AwaitWorkers()
    {
        if (Runtime.Dispatcher.BackgroundPending == 0) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Runtime.Dispatcher.BackgroundPending > 0 && watch.Elapsed < WorkerPatience)
        {
            Thread.Sleep(1);
            RunOne(HandOverFrameTime);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = Runtime.Clock.TimeAsDouble + seconds - 1e-6;
        var guard = 0L;
        while (Runtime.Clock.TimeAsDouble < end && guard++ < 10_000_000) Step();
    }

    /// <summary>
    /// Least real time <see cref="StepUntil"/> waits before it gives up. Work on other threads
    /// (files, art, simulated networks) takes real time, which a busy machine stretches while the
    /// host's frames stay quick.
    /// </summary>
    public static TimeSpan RealTimeFloor { get; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; false if it did not within
    /// <paramref name="timeoutSeconds"/> of game time and <see cref="RealTimeFloor"/> of real time.
    /// Past the game-time timeout it keeps stepping with a short pause between frames, so that the
    /// other threads get the machine.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float timeoutSeconds = 30f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = (long)MathF.Ceiling(timeoutSeconds / FrameTime);
        for (long i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        while (watch.Elapsed < RealTimeFloor)
        {
            if (condition()) return true;
            Thread.Sleep(2);
            Step();
        }
        return condition();
    }

    public void TouchDown(Vector2 screen, int finger = 0) => Runtime.Input.Enqueue(InputEvent.Down(screen, finger));
    public void TouchMove(Vector2 screen, int finger = 0) => Runtime.Input.Enqueue(InputEvent.Move(screen, finger));
    public void TouchUp(Vector2 screen, int finger = 0) => Runtime.Input.Enqueue(InputEvent.Up(screen, finger));
    /// <summary>Mouse records (finger 0, the left button): a press the game tells from a finger's.</summary>
    public void MouseDown(Vector2 screen) => Runtime.Input.Enqueue(InputEvent.Down(screen, 0, PointerKind.Mouse));
    public void MouseMove(Vector2 screen) => Runtime.Input.Enqueue(InputEvent.Move(screen, 0, PointerKind.Mouse));
    public void MouseUp(Vector2 screen) => Runtime.Input.Enqueue(InputEvent.Up(screen, 0, PointerKind.Mouse));
    public void KeyDown(Key key) => Runtime.Input.Enqueue(InputEvent.KeyPress(key));
    public void KeyUp(Key key) => Runtime.Input.Enqueue(InputEvent.KeyRelease(key));

    /// <summary>Presses and releases <paramref name="key"/> over two frames.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Moves the mouse to <paramref name="screen"/> and turns its wheel by <paramref name="notches"/> (positive up), over one frame.</summary>
    public void Wheel(Vector2 screen, float notches)
    {
        TouchMove(screen);
        Runtime.Input.Enqueue(InputEvent.Wheel(new Vector2(0f, notches)));
        Step();
    }

    /// <summary>Presses and releases <paramref name="screen"/> over two frames, as a tap.</summary>
    public void Tap(Vector2 screen, int finger = 0)
    {
        TouchDown(screen, finger);
        Step();
        TouchUp(screen, finger);
        Step();
    }

    /// <summary>Drags finger <paramref name="finger"/> (or the mouse, with <paramref name="pointer"/>) along <paramref name="path"/>, one point per frame.</summary>
    public void Drag(IReadOnlyList<Vector2> path, int finger = 0, PointerKind pointer = PointerKind.Touch)
    {
        if (path.Count == 0) return;
        Runtime.Input.Enqueue(InputEvent.Down(path[0], finger, pointer));
        Step();
        for (var i = 1; i < path.Count; i++) { Runtime.Input.Enqueue(InputEvent.Move(path[i], finger, pointer)); Step(); }
        Runtime.Input.Enqueue(InputEvent.Up(path[^1], finger, pointer));
        Step();
    }

    /// <summary>The window is minimised or hidden (true) or shown again (false), as the desktop reports it; shown again it takes the focus back.</summary>
    public void Pause(bool paused)
    {
        Runtime.SetPaused(paused);
        if (!paused) Runtime.SetFocused(true);
    }

    /// <summary>Another window takes the focus (false) or gives it back (true), as with Alt+Tab; the window stays on screen.</summary>
    public void Focus(bool focused) => Runtime.SetFocused(focused);
    public void Quit() => Runtime.Quit();
}
