namespace TraceTint.Engine;

/// <summary>
/// One running engine: clock, scenes, components, sequences, delayed calls, tweens, input and the
/// services of the platform. A host (the desktop window or the headless host) owns it and calls
/// <see cref="RunFrame"/> once per frame, then draws.
///
/// Frame order, kept true here and nowhere else:
/// 1. clock advance and input (queued records become this frame's touches and keys);
/// 2. main-thread callbacks posted from other threads, then UI pointer events (<see cref="EventSystem"/>);
/// 3. pending starts (components that became live since the last frame get Start);
/// 4. Update of every live, started component, in creation order;
/// 5. timed sequences; 6. delayed calls; 7. tweens;
/// 8. LateUpdate; 9. end-of-frame destruction, then a pending scene load;
/// 10. render (the host's step after this method returns).
///
/// After each frame <see cref="FrameMoved"/> says whether anything may look different from the
/// frame before; a host presents only frames that moved (see <see cref="FramePacing"/>).
/// </summary>
public sealed class Runtime
{
    // The engine follows the flow of control (across awaits and into tasks started from it), so
    // several engines can run side by side in one process, each seeing only its own scenes.
    private static readonly AsyncLocal<Runtime?> FlowCurrent = new();
    private static Runtime? s_last;
    private static int s_made;

    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private bool _compact;

    public Runtime(int? randomSeed = null)
    {
        Clock = new FrameClock();
        Random = new RandomRange(randomSeed);
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(Clock);
        DelayedCalls = new DelayedCalls(Clock);
        Tweens = new TweenManager(Clock, Random);
        Input = new InputSystem();
        Interlocked.Increment(ref s_made);
        Current = this;
    }

    /// <summary>
    /// The engine of the calling flow (set by the engine's creation and by each of its frames, and
    /// carried across awaits and into tasks started from there); in a process that has made only one
    /// engine (the window), that one on any thread. Scene objects made with <c>new</c> join its
    /// active scene, and scene-wide lookups search it. Where several engines were made (tests side
    /// by side), a flow that set none sees none, rather than another game's.
    /// </summary>
    public static Runtime? Current
    {
        get => FlowCurrent.Value ?? (s_made == 1 ? s_last : null);
        set
        {
            s_last = value;
            // Each frame sets it again: only a change touches the flow (which allocates).
            if (ReferenceEquals(FlowCurrent.Value, value)) return;
            FlowCurrent.Value = value;
            if (value is not null) Log.EngineJoinsFlow(value);
        }
    }

    /// <summary>The engine the calling flow set, without the fallback to the last one made.</summary>
    internal static Runtime? FlowRuntime => FlowCurrent.Value;

    public FrameClock Clock { get; }
    public RandomRange Random { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public DelayedCalls DelayedCalls { get; }
    public TweenManager Tweens { get; }
    public InputSystem Input { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public ScreenInfo Screen { get; } = new();

    /// <summary>Named services the host provides (storage, graphics, audio, platform); see <see cref="Get{T}"/>.</summary>
    private readonly Dictionary<Type, object> _services = new();

    public void Provide<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is provided to this engine");

    private readonly object _provideGate = new();

    /// <summary>
    /// The provided <typeparamref name="T"/>, or one made by <paramref name="make"/> and provided now;
    /// callers on several threads get the same one.
    /// </summary>
    public T GetOrProvide<T>(Func<Runtime, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (Get<T>() is { } provided) return provided;
        lock (_provideGate)
        {
            if (Get<T>() is { } raced) return raced;
            var made = make(this);
            Provide(made);
            return made;
        }
    }

    /// <summary>Engine systems run at step 2, after callbacks (the UI event system hooks in here).</summary>
    internal event Action? AfterInput;

    /// <summary>The app is in the background: its window is minimised or hidden.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The app's window has the input focus (a window in the background never has).</summary>
    public bool IsFocused { get; private set; } = true;
    public bool IsQuitting { get; private set; }

    /// <summary>Live components, in creation order (destroyed ones are pruned at the end of each frame).</summary>
    public int ComponentCount => _components.Count;

    internal void Register(Component c) => _components.Add(c);
    internal void QueueStart(Component c) => _pendingStart.Add(c);

    private bool _moving = true;

    /// <summary>
    /// Whether the last frame moved anything: input came or a finger or key is held; a main-thread
    /// callback, a start, a sequence step, a delayed call, a tween step, a destruction or a scene
    /// load ran; the graphics drew into a render target; or a component said so with
    /// <see cref="MarkMoving"/>. A frame that did not move looks the same as the one before it.
    /// </summary>
    public bool FrameMoved { get; private set; } = true;

    /// <summary>
    /// Says that what shows changes this frame by something the engine does not see: a component
    /// animating in its own Update (particles, a spinner, strokes growing). Called between frames,
    /// it counts for the next one.
    /// </summary>
    public void MarkMoving() => _moving = true;

    /// <summary>
    /// Seconds between frames the last frame's movement needs when all that moved was tweens marked with
    /// <see cref="TweenSettings.SetRedrawRate{T}"/> (a small shake looks right at 30 frames a second); 0 when
    /// anything else moved or nothing did. A host may wait that long after such a frame before the next.
    /// </summary>
    public double FrameMovedOnlySlowly { get; private set; }

    /// <summary>
    /// With <see cref="FrameMovedOnlySlowly"/>, the screen pixels (UI space: x right, y up from the bottom-left)
    /// that the slow tweens' UI targets covered before and after this frame's steps, when every one of them
    /// moves a UI rectangle; outside it the frame looks as the one before. Null otherwise.
    /// </summary>
    public Rect? FrameDirtyRect { get; private set; }

    /// <summary>
    /// When above 0, each step of a frame (every callback, each component's Update and LateUpdate, the
    /// sequences, delayed calls and tweens) that allocates more managed bytes than this on the main thread
    /// is logged with what ran, to find the frames that allocate. Off (0) in play: the check costs time.
    /// </summary>
    public long ReportAllocationsOver { get; set; }

    private long _probeMark;
    private Action<string, object?>? _probeEnd;

    private void ProbeStart()
    {
        if (ReportAllocationsOver > 0) _probeMark = GC.GetAllocatedBytesForCurrentThread();
    }

    private void ProbeEnd(string step, object? who = null)
    {
        if (ReportAllocationsOver <= 0) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _probeMark;
        if (bytes > ReportAllocationsOver)
            Log.Info($"frame {Clock.FrameCount}: {step}{(who is null ? "" : $" of {Describe(who)}")} allocated {bytes} bytes");
        _probeMark = GC.GetAllocatedBytesForCurrentThread();
    }

    private static string Describe(object who) => who switch
    {
        Component c => $"{c.GetType().Name} on '{c.Name}'",
        Delegate d => $"{d.Method.DeclaringType?.FullName}.{d.Method.Name}",
        _ => who.GetType().FullName ?? who.GetType().Name,
    };

    /// <summary>Real seconds until the next wait on time of a sequence ends or the next delayed call is due (infinity when none).</summary>
    public double SecondsToNextTimedEvent() => System.Math.Min(Sequences.SecondsToNextWait(), DelayedCalls.SecondsToNextCall());

    /// <summary>Runs one frame of <paramref name="realSeconds"/> (steps 1–9 of the frame order).</summary>
    public void RunFrame(float realSeconds)
    {
        Current = this;
        Clock.Advance(realSeconds);
        Input.BeginFrame();
        if (Input.IsActive) _moving = true;
        ProbeStart();
        if (Dispatcher.Drain(ReportAllocationsOver > 0 ? _probeEnd ??= ProbeEnd : null) > 0) _moving = true;
        ProbeStart();
        AfterInput?.Invoke();
        ProbeEnd("UI events");
        RunPendingStarts();
        ProbeEnd("starts");

        var count = _components.Count; // created during Update: first called next frame
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Started || !c.IsActiveAndEnabled || c.IsDestroyed) continue;
            // Called directly, not through a delegate, so the per-frame loop allocates nothing.
            try { c.Update(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{nameof(Component.Update)} on '{c.Name}'"); }
            ProbeEnd("Update", c);
        }

        Sequences.AfterStep = ReportAllocationsOver > 0 ? _probeEnd ??= ProbeEnd : null;
        Sequences.Tick();
        ProbeEnd("sequences");
        DelayedCalls.Tick();
        ProbeEnd("delayed calls");
        Tweens.Tick();
        ProbeEnd("tweens");

        count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.Started || !c.IsActiveAndEnabled || c.IsDestroyed) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{nameof(Component.LateUpdate)} on '{c.Name}'"); }
            ProbeEnd("LateUpdate", c);
        }

        RunPendingDestroys();
        Scenes.RunPendingLoad();
        RunPendingDestroys();
        ProbeEnd("destruction and scene load");
        if (_compact)
        {
            _components.RemoveAll(IsDestroyedComponent);
            _compact = false;
            _moving = true;
        }

        var onlySlow = !_moving && Sequences.Resumed == 0 && DelayedCalls.Ran == 0 && Tweens.SteppedAtFullRate == 0 && Tweens.HighestRedrawRateStepped > 0;
        FrameMovedOnlySlowly = onlySlow ? 1.0 / Tweens.HighestRedrawRateStepped : 0;
        FrameDirtyRect = onlySlow && Tweens.SlowDirtyKnown && !Tweens.SlowDirtyUnknown ? Tweens.SlowDirty : null;
        Tweens.SlowDirtyKnown = Tweens.SlowDirtyUnknown = false;
        if (Sequences.Resumed > 0 || DelayedCalls.Ran > 0 || Tweens.Stepped > 0) _moving = true;
        Sequences.Resumed = DelayedCalls.Ran = Tweens.Stepped = Tweens.SteppedAtFullRate = Tweens.HighestRedrawRateStepped = 0;
        FrameMoved = _moving;
        _moving = false;
    }

    private static readonly Predicate<Component> IsDestroyedComponent = c => c.IsDestroyed;

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _moving = true;
        // Start may create components; those wait for the next frame.
        using var batch = new Snapshot<Component>(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in batch.Items)
        {
            if (c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) { c.StartQueued = false; continue; } // queued again when it goes live
            c.StartQueued = false;
            c.Started = true;
            c.Safe(static c => c.Start(), nameof(Component.Start));
        }
    }

    private void RunPendingDestroys()
    {
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            _moving = true;
            using (var objects = new Snapshot<SceneObject>(_pendingDestroy))
            {
                _pendingDestroy.Clear();
                foreach (var o in objects.Items) DestroyImmediate(o);
            }
            using var comps = new Snapshot<Component>(_pendingComponentDestroy);
            _pendingComponentDestroy.Clear();
            foreach (var c in comps.Items) DestroyImmediate(c);
        }
    }

    // ---- destruction ---------------------------------------------------------------

    /// <summary>Destroys <paramref name="obj"/> and its children at the end of the frame (at once when it is in no engine).</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        if (obj.Runtime is null) { DestroyImmediate(obj); return; }
        obj.IsPendingDestroy = true;
        obj.Runtime._pendingDestroy.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        if (c.SceneObject.Runtime is null) { DestroyImmediate(c); return; }
        c.SceneObject.Runtime._pendingComponentDestroy.Add(c);
    }

    /// <summary>Destroys now: OnDisable, then OnDestroy, children first; sequences and delayed calls end.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        obj.DeactivateTree();
        foreach (var c in obj.Components.ToArray()) DestroyComponentCore(c);
        obj.IsDestroyed = true;
        obj.Transform.DetachForDestroy();
        obj.Scene?.RemoveRoot(obj);
        obj.Scene = null;
    }

    public static void DestroyImmediate(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        c.Deactivate();
        DestroyComponentCore(c);
        c.SceneObject.RemoveComponent(c);
    }

    private static void DestroyComponentCore(Component c)
    {
        var rt = c.SceneObject.Runtime;
        rt?.Sequences.StopAll(c);
        rt?.DelayedCalls.Cancel(c, null);
        rt?.Tweens.KillOwnedBy(c);
        if (c.Awoken) c.Safe(static c => c.OnDestroy(), nameof(Component.OnDestroy));
        c.IsDestroyed = true;
        if (rt is not null) rt._compact = true;
    }

    // ---- scene-wide ----------------------------------------------------------------

    /// <summary>Keeps <paramref name="obj"/> (its root) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj) => Scenes.Keep(obj);

    /// <summary>The first component of type <typeparamref name="T"/> on an object of the active or kept scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Scenes.AllObjects())
        {
            if (o.IsDestroyed || o.IsPendingDestroy || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.GetComponents<T>()) yield return c;
        }
    }

    public SceneObject? FindObject(string name) =>
        Scenes.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed);

    // ---- application events --------------------------------------------------------

    /// <summary>
    /// The app went to the background (true: its window was minimised or hidden) or came back
    /// (false). Going away takes the focus first (its handlers already see <see cref="IsPaused"/>);
    /// coming back gives it only when <see cref="SetFocused"/> says so.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        // The focus goes first, already seen as part of going away.
        if (paused) NotifyFocus(false);
        _moving = true;
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled && !c.IsDestroyed) c.Safe(paused ? static c => c.OnApplicationPause(true) : static c => c.OnApplicationPause(false), nameof(Component.OnApplicationPause));
    }

    /// <summary>
    /// The app's window lost (false) or regained (true) the input focus: another window came in
    /// front or went away. This is not going to the background; a paused app gains no focus.
    /// </summary>
    public void SetFocused(bool focused)
    {
        if (focused && IsPaused) return;
        NotifyFocus(focused);
    }

    private void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        _moving = true;
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled && !c.IsDestroyed) c.Safe(focused ? static c => c.OnApplicationFocus(true) : static c => c.OnApplicationFocus(false), nameof(Component.OnApplicationFocus));
    }

    /// <summary>The app is closing: every live component hears it once.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled && !c.IsDestroyed) c.Safe(static c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));
    }
}
