using System.Numerics;

namespace TraceTint.Engine;

/// <summary>
/// Turns the engine's touches into UI pointer events, once per frame right after input and
/// main-thread callbacks and before any component's Start or Update. Per finger:
/// on press, the top-most hit element's nearest ancestor handling presses gets
/// <see cref="IPointerDownHandler.OnPointerDown"/> (or, failing that, the nearest handling clicks
/// becomes the pressed object), and the nearest handling drags is remembered; once the finger has
/// moved <see cref="dragThreshold"/> pixels the drag begins (a press on another object is then
/// released without a click) and every move is a drag; on release the pressed object gets
/// <see cref="IPointerUpHandler.OnPointerUp"/>, then a click if the finger is still over it and no
/// drag took the press, then the drag ends. A cancelled touch gives no click. A mouse-wheel turn
/// goes to the nearest ancestor handling scrolls of the element under the pointer.
/// A press that starts over an element catching touches is claimed by the UI until its release
/// (<see cref="IsPressClaimed"/>), wherever the finger goes; <see cref="ClaimPresses"/> claims every
/// press that is down when a screen opens or closes. What lies behind the UI (the game's world)
/// reads only presses that are not claimed.
/// Hits go top-most first: canvases in reverse sorting order, elements in reverse drawing order,
/// skipping elements that do not catch touches and groups that let touches through.
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly Dictionary<int, (long Frame, Vector2 Pos, SceneObject? Hit)> _overCache = new();
    private readonly List<int> _ended = new();
    private readonly HashSet<int> _claimed = new();

    private EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The event system of <paramref name="runtime"/>, made (and hooked into its frame) on first use.</summary>
    public static EventSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrProvide(static r =>
        {
            var es = new EventSystem(r);
            r.AfterInput += es.Process;
            return es;
        });
    }

    /// <summary>The event system of the calling thread's engine.</summary>
    public static EventSystem current => Of(Runtime.Current ?? throw new InvalidOperationException("no engine is running on this thread"));

    /// <summary>Pixels a finger must move before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>Turns dispatching off (touches still reach the game).</summary>
    public bool sendEvents { get; set; } = true;

    /// <summary>
    /// True when finger <paramref name="fingerId"/> (0: the mouse) is down over an element that
    /// catches touches, or pressed one this frame. False for a finger that is not down.
    /// </summary>
    public bool IsPointerOverGameObject(int fingerId = 0)
    {
        if (_pointers.TryGetValue(fingerId, out var p) && p.pointerEnter is not null) return true;
        var touches = _runtime.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return HitCached(fingerId, touches[i].Position) is not null;
        return false;
    }

    /// <summary>
    /// True while finger <paramref name="fingerId"/>'s press belongs to the UI: it started over an
    /// element that catches touches, or was down when <see cref="ClaimPresses"/> ran. It stays
    /// claimed until the finger is lifted, wherever it moves meanwhile.
    /// </summary>
    public bool IsPressClaimed(int fingerId = 0) => _claimed.Contains(fingerId);

    /// <summary>
    /// Rises by one at every <see cref="ClaimPresses"/>: a key held since before a rise was held
    /// across a screen opening or closing, and no longer belongs to what lies behind the UI.
    /// </summary>
    public long claimGeneration { get; private set; }

    /// <summary>
    /// Claims every press that is down now until its release: the screen changed under the
    /// fingers (a popup opened or closed), so none of them goes on with what it started on.
    /// </summary>
    public void ClaimPresses()
    {
        claimGeneration++;
        var touches = _runtime.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _claimed.Add(touches[i].FingerId);
    }

    /// <summary>The top-most element catching touches at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var canvases = Graphics.Of(_runtime).CanvasesInOrder();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            c.EnsureLayout();
            if (c.Raycast(screen) is { } g) return g;
        }
        return null;
    }

    private SceneObject? HitCached(int finger, Vector2 pos)
    {
        var frame = _runtime.Clock.FrameCount;
        if (_overCache.TryGetValue(finger, out var c) && c.Frame == frame && c.Pos == pos) return c.Hit;
        var hit = Raycast(pos)?.SceneObject;
        _overCache[finger] = (frame, pos, hit);
        return hit;
    }

    private void Process()
    {
        var touches = _runtime.Input.Touches;
        var wheel = _runtime.Input.ScrollDelta;
        ForgetLiftedClaims(touches);
        if (touches.Count == 0 && _pointers.Count == 0 && wheel == Vector2.Zero) return;
        // Layout as it stands after last frame's changes.
        var all = Graphics.Of(_runtime).AllCanvases;
        for (var i = 0; i < all.Count; i++) all[i].UpdateLayout();

        if (wheel != Vector2.Zero && sendEvents)
        {
            var at = _runtime.Input.PointerPosition;
            if (Raycast(at)?.SceneObject is { } over)
            {
                var e = new PointerEventData { pointerId = 0, position = at, pressPosition = at, pointerEnter = over, scrollDelta = wheel };
                Execute<IScrollHandler>(over, e, static (h, d) => h.OnScroll(d));
            }
        }

        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            try { Handle(t); }
            catch (Exception e) { Log.Exception(e, $"UI event for finger {t.FingerId}"); }
        }
        // A finger the input no longer reports (lost between frames) is cancelled.
        _ended.Clear();
        foreach (var id in _pointers.Keys)
        {
            var seen = false;
            for (var i = 0; i < touches.Count; i++) if (touches[i].FingerId == id) { seen = true; break; }
            if (!seen) _ended.Add(id);
        }
        foreach (var id in _ended) Release(_pointers[id], cancelled: true);
    }

    // A claim lasts until its finger is gone from the input (the frame after the release).
    private void ForgetLiftedClaims(IReadOnlyList<Touch> touches)
    {
        if (_claimed.Count == 0) return;
        _ended.Clear();
        foreach (var id in _claimed)
        {
            var seen = false;
            for (var i = 0; i < touches.Count; i++) if (touches[i].FingerId == id && touches[i].Phase != TouchPhase.Began) { seen = true; break; }
            if (!seen) _ended.Add(id);
        }
        foreach (var id in _ended) _claimed.Remove(id);
    }

    private void Handle(Touch t)
    {
        if (!sendEvents) return;
        if (t.Phase == TouchPhase.Began)
        {
            if (_pointers.TryGetValue(t.FingerId, out var stale)) Release(stale, cancelled: true);
            var e = new PointerEventData { pointerId = t.FingerId, position = t.Position, pressPosition = t.Position, eligibleForClick = true };
            _pointers[t.FingerId] = e;
            var hit = HitCached(t.FingerId, t.Position);
            e.pointerEnter = hit;
            e.rawPointerPress = hit;
            if (hit is null) return;
            _claimed.Add(t.FingerId);
            var press = Execute<IPointerDownHandler>(hit, e, static (h, d) => h.OnPointerDown(d));
            e.pointerPress = press ?? FindHandler<IPointerClickHandler>(hit);
            e.pointerDrag = FindHandler<IDragHandler>(hit);
            if (e.pointerDrag is { } d0) ExecuteOn<IInitializePotentialDragHandler>(d0, e, static (h, d) => h.OnInitializePotentialDrag(d));
            return;
        }

        if (!_pointers.TryGetValue(t.FingerId, out var p)) return; // pressed before the UI existed
        p.delta = t.Position - p.position;
        p.position = t.Position;
        p.pointerEnter = HitCached(t.FingerId, t.Position);

        if (p.pointerDrag is { } drag && p.delta != Vector2.Zero)
        {
            if (!p.dragging && Vector2.Distance(p.position, p.pressPosition) >= dragThreshold)
            {
                p.dragging = true;
                ExecuteOn<IBeginDragHandler>(drag, p, static (h, d) => h.OnBeginDrag(d));
                if (p.pointerPress is { } press && press != drag)
                {
                    // The drag takes the press: release it without a click.
                    ExecuteOn<IPointerUpHandler>(press, p, static (h, d) => h.OnPointerUp(d));
                    p.pointerPress = null;
                }
                p.eligibleForClick = false;
            }
            if (p.dragging) ExecuteOn<IDragHandler>(drag, p, static (h, d) => h.OnDrag(d));
        }

        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) Release(p, t.Phase == TouchPhase.Canceled);
    }

    private void Release(PointerEventData p, bool cancelled)
    {
        _pointers.Remove(p.pointerId);
        if (p.pointerPress is { } press)
        {
            ExecuteOn<IPointerUpHandler>(press, p, static (h, d) => h.OnPointerUp(d));
            var over = p.pointerEnter is { } enter ? FindHandler<IPointerClickHandler>(enter) : null;
            if (!cancelled && p.eligibleForClick && over == press)
                ExecuteOn<IPointerClickHandler>(press, p, static (h, d) => h.OnPointerClick(d));
        }
        if (p.dragging && p.pointerDrag is { } drag) ExecuteOn<IEndDragHandler>(drag, p, static (h, d) => h.OnEndDrag(d));
        p.pointerPress = null;
        p.dragging = false;
    }

    /// <summary>The nearest object from <paramref name="start"/> up whose live components handle <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start) where T : class, IEventSystemHandler
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
                if (c is T && c.IsActiveAndEnabled && !c.IsDestroyed) return obj;
        }
        return null;
    }

    private static SceneObject? Execute<T>(SceneObject start, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target is not null) ExecuteOn(target, e, call);
        return target;
    }

    private static void ExecuteOn<T>(SceneObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target.IsDestroyed) return;
        using var components = new Snapshot<Component>(target.Components);
        foreach (var c in components.Items)
        {
            if (c is not T h || !c.IsActiveAndEnabled || c.IsDestroyed) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{target.Name}'"); }
        }
    }
}
