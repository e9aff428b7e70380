using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace TraceTint.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <see cref="Awake"/> when the object is (or first becomes) active; <see cref="OnEnable"/> each
/// time it becomes active and enabled; <see cref="Start"/> once, at the start of the first frame
/// after that; then every frame <see cref="Update"/> and <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> when disabled or deactivated; <see cref="OnDestroy"/> when destroyed.
/// <see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/> and <see cref="OnApplicationQuit"/>
/// reach every live component.
/// Timed sequences stop when the object is deactivated or destroyed; delayed calls stop on destroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>The engine running this component; the ambient one when the object is not in a runtime.</summary>
    public Runtime Runtime => SceneObject.Runtime ?? Runtime.Current ?? throw new InvalidOperationException($"'{Name}' is not part of a running engine.");

    /// <summary>The clock of the engine running this component.</summary>
    public FrameClock Time => Runtime.Clock;

    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled components of active objects receive per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!SceneObject?.ActiveInHierarchy ?? true) return;
            if (value) Activate();
            else if (IsActiveAndEnabled) { IsActiveAndEnabled = false; Safe(static c => c.OnDisable(), nameof(OnDisable)); }
        }
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The app went to the background (true: its window was minimised or hidden) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// The app's window lost (false) or regained (true) the input focus. Another window in front
    /// is not the background: a window that is only unfocused stays on screen and unpaused.
    /// </summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Safe(static c => c.Awake(), nameof(Awake));
            // Awake may have destroyed or deactivated the object.
            if (IsDestroyed || SceneObject.IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !IsActiveAndEnabled)
        {
            IsActiveAndEnabled = true;
            Safe(static c => c.OnEnable(), nameof(OnEnable));
            if (!Started && !StartQueued && SceneObject.Runtime is { } rt)
            {
                StartQueued = true;
                rt.QueueStart(this);
            }
        }
    }

    internal void Deactivate()
    {
        if (IsActiveAndEnabled)
        {
            IsActiveAndEnabled = false;
            Safe(static c => c.OnDisable(), nameof(OnDisable));
        }
        SceneObject.Runtime?.Sequences.StopAll(this);
    }

    // The step takes the component rather than closing over it, so its lambdas are static and no call allocates.
    internal void Safe(Action<Component> step, string what)
    {
        try { step(this); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.{what} on '{SceneObject?.Name}'"); }
    }

    // ---- timed sequences -------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this component; its first step runs now. Yield
    /// <c>null</c> for one frame, a <see cref="WaitInstruction"/> (see <see cref="Wait"/>), another
    /// iterator to run it nested, or a <see cref="SequenceHandle"/> to wait for that sequence.
    /// A <paramref name="quiet"/> sequence changes nothing that shows (a timer that sets a flag):
    /// its steps do not make the frame move, so a resting window stays asleep through them.
    /// </summary>
    public SequenceHandle StartSequence(IEnumerator routine, bool quiet = false) => Runtime.Sequences.Start(this, routine, quiet);

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the counterpart of StartSequence on every component")]
    public void StopSequence(SequenceHandle? handle) => handle?.Stop();

    public void StopAllSequences() => SceneObject.Runtime?.Sequences.StopAll(this);

    // ---- delayed calls ---------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> game seconds, under <paramref name="name"/>.</summary>
    public void Invoke(string name, Action action, float delay) => Runtime.DelayedCalls.Schedule(this, name, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> game seconds.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float rate) =>
        Runtime.DelayedCalls.Schedule(this, name, action, delay, rate);

    public void CancelInvoke(string name) => SceneObject.Runtime?.DelayedCalls.Cancel(this, name);
    public void CancelInvoke() => SceneObject.Runtime?.DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string name) => SceneObject.Runtime?.DelayedCalls.IsScheduled(this, name) ?? false;
    public bool IsInvoking() => SceneObject.Runtime?.DelayedCalls.IsScheduled(this, null) ?? false;

    // ---- lookups -------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
