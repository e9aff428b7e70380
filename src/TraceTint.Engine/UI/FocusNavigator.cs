using System.Numerics;

namespace TraceTint.Engine;

/// <summary>A control that can be pressed from the keyboard while it has the focus.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(); }

/// <summary>
/// A screen whose controls the keyboard moves through: every focusable <see cref="Selectable"/>
/// below it that no nested scope claims. The scope enabled last that is still active and
/// interactable is the one the keys work in (a popup over the HUD, say). <see cref="cancel"/>,
/// when set, is pressed by Escape (a close or back control). <see cref="firstSelected"/> is
/// focused first, otherwise the first control in hierarchy order. A screen coming or going
/// ends every press that is down for what lies behind the UI (<see cref="EventSystem.ClaimPresses"/>).
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Pressed by Escape while this scope is on top.</summary>
    public Selectable? cancel { get; set; }

    /// <summary>
    /// A layer that takes Escape alone (a banner's collapse button): while it is live and was
    /// enabled after the top scope, Escape presses its <see cref="cancel"/> instead of the top
    /// scope's; Tab, the arrows and Enter never move into it, and it is never the top scope.
    /// </summary>
    public bool escapeOnly { get; set; }

    /// <summary>Focused when the scope first takes the keys; the first control otherwise.</summary>
    public Selectable? firstSelected { get; set; }

    /// <summary>The control focused when this scope last lost the keys, given back when it is on top again.</summary>
    internal Selectable? Remembered;
    internal long EnableSequence;

    protected internal override void OnEnable()
    {
        FocusNavigator.Of(Runtime).Register(this);
        EventSystem.Of(Runtime).ClaimPresses();
    }

    protected internal override void OnDisable()
    {
        FocusNavigator.Of(Runtime).Unregister(this);
        EventSystem.Of(Runtime).ClaimPresses();
    }
}

/// <summary>
/// Keyboard focus over the UI, run once per frame right after input and before any component's
/// Start or Update, from the keys of this frame's input records: Tab focuses the next control of
/// the top <see cref="FocusScope"/> in hierarchy order (with Shift, the previous one; both wrap
/// round), the arrow keys focus the nearest control in their direction, Enter presses the focused
/// control (<see cref="ISubmitHandler"/>) and Escape presses the scope's
/// <see cref="FocusScope.cancel"/>, or drops the focus when it has none (an
/// <see cref="FocusScope.escapeOnly"/> layer opened after the top scope takes Escape first). The first navigation key
/// with nothing focused focuses the scope's first control. A press of the pointer drops the
/// focus, so the indication shows only while the keyboard is in use; while it is in use, a scope
/// that comes on top gets its remembered (or first) control focused as soon as it shows one
/// (within 60 frames). A focused control
/// inside a <see cref="ScrollRect"/> is scrolled into view. Focusable controls are active,
/// interactable, <see cref="Selectable.focusable"/>, visible (their groups' alpha above zero) and
/// not inside a group that lets touches through.
/// </summary>
public sealed class FocusNavigator
{
    private readonly Runtime _runtime;
    private readonly List<FocusScope> _scopes = new();
    private readonly List<Selectable> _candidates = new();
    private FocusScope? _lastTop;
    private long _sequence;
    private bool _keyboard;
    // Frames left to wait for a screen that came on top to show a control to focus.
    private int _autoFocusFrames;
    private const int AutoFocusWait = 60;

    private FocusNavigator(Runtime runtime) => _runtime = runtime;

    /// <summary>The focus of <paramref name="runtime"/>, made (and hooked into its frame) on first use.</summary>
    public static FocusNavigator Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrProvide(static r =>
        {
            var f = new FocusNavigator(r);
            r.AfterInput += f.Process;
            return f;
        });
    }

    /// <summary>The focused control, or null.</summary>
    public Selectable? focused { get; private set; }

    public bool HasFocus => focused is not null;

    /// <summary>The scope the keys work in now, or null when no scope is live.</summary>
    public FocusScope? topScope => FindTop();

    /// <summary>Raised with the new focus (null: none) whenever it changes.</summary>
    public UIEvent<Selectable?> onFocusChanged { get; } = new();

    /// <summary>Focuses <paramref name="control"/> (null drops the focus), scrolling it into view.</summary>
    public void Focus(Selectable? control)
    {
        if (ReferenceEquals(control, focused)) return;
        focused = control;
        if (control is not null)
        {
            _keyboard = true;
            if (control.SceneObject.GetComponentInParent<ScrollRect>() is { } scroll && control.Transform is RectTransform rt)
            {
                LayOut();
                scroll.ScrollIntoView(rt);
            }
        }
        onFocusChanged.Invoke(control);
    }

    /// <summary>The text field typed into last; while it has the keyboard, navigation keys are its own.</summary>
    internal InputField? textEntry { get; set; }

    internal void Register(FocusScope scope)
    {
        scope.EnableSequence = ++_sequence;
        _scopes.Remove(scope);
        _scopes.Add(scope);
    }

    internal void Unregister(FocusScope scope)
    {
        _scopes.Remove(scope);
        if (focused is not null && Owner(focused) == scope) Focus(null);
    }

    private void Process()
    {
        var input = _runtime.Input;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Began) continue;
            _keyboard = false;
            _autoFocusFrames = 0;
            Focus(null);
            break;
        }

        // A text field that has the keyboard takes every key (arrows move its caret, Enter submits it).
        if (textEntry is { isFocused: true, IsActiveAndEnabled: true }) return;

        var top = FindTop();
        // An Escape-only layer opened over the top scope takes Escape first.
        if (input.GetKeyDown(Key.Escape) && EscapeLayer(top) is { cancel: ISubmitHandler layerCancel })
        {
            Submit(layerCancel);
            return;
        }
        if (top != _lastTop)
        {
            if (_lastTop is { IsDestroyed: false } previous && focused is not null && Owner(focused) == previous) previous.Remembered = focused;
            _lastTop = top;
            Focus(null);
            _autoFocusFrames = _keyboard ? AutoFocusWait : 0;
        }
        if (top is null) return;
        if (focused is not null && !IsFocusable(focused, top)) Focus(null);
        if (_autoFocusFrames > 0 && focused is null)
        {
            // Keyboard in use: the new screen's controls may appear a few frames after it does.
            _autoFocusFrames--;
            Collect(top);
            if (top.Remembered is { } r && _candidates.Contains(r)) Focus(r);
            else if (First(top) is { } first) Focus(first);
            if (focused is not null) _autoFocusFrames = 0;
        }

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) Step(top, shift ? -1 : 1);
        if (input.GetKeyDown(Key.Up)) Toward(top, new Vector2(0f, 1f));
        if (input.GetKeyDown(Key.Down)) Toward(top, new Vector2(0f, -1f));
        if (input.GetKeyDown(Key.Left)) Toward(top, new Vector2(-1f, 0f));
        if (input.GetKeyDown(Key.Right)) Toward(top, new Vector2(1f, 0f));
        if (input.GetKeyDown(Key.Enter) && focused is ISubmitHandler submit) Submit(submit);
        if (input.GetKeyDown(Key.Escape))
        {
            if (top.cancel is ISubmitHandler cancel && IsFocusable(top.cancel, top, ignoreFocusable: true)) Submit(cancel);
            else Focus(null);
        }
    }

    private static void Submit(ISubmitHandler handler)
    {
        try { handler.OnSubmit(); }
        catch (Exception e) { Log.Exception(e, $"keyboard press of {handler}"); }
    }

    private FocusScope? EscapeLayer(FocusScope? top)
    {
        FocusScope? best = null;
        foreach (var s in _scopes)
        {
            if (!s.escapeOnly || s.IsDestroyed || !s.IsActiveAndEnabled || s.cancel is null || !IsFocusable(s.cancel, s, ignoreFocusable: true)) continue;
            if (top is not null && s.EnableSequence < top.EnableSequence) continue;
            if (best is null || s.EnableSequence > best.EnableSequence) best = s;
        }
        return best;
    }

    private FocusScope? FindTop()
    {
        FocusScope? best = null;
        foreach (var s in _scopes)
        {
            if (s.escapeOnly || s.IsDestroyed || !s.IsActiveAndEnabled || !CanvasGroup.AllowsInteraction(s.SceneObject)) continue;
            if (best is null || s.EnableSequence > best.EnableSequence) best = s;
        }
        return best;
    }

    private void Step(FocusScope scope, int direction)
    {
        Collect(scope);
        if (_candidates.Count == 0) return;
        var i = focused is null ? -1 : _candidates.IndexOf(focused);
        if (i < 0)
        {
            Focus(direction > 0 ? First(scope) : _candidates[^1]);
            return;
        }
        Focus(_candidates[(i + direction + _candidates.Count) % _candidates.Count]);
    }

    private void Toward(FocusScope scope, Vector2 direction)
    {
        Collect(scope);
        if (_candidates.Count == 0) return;
        if (focused is null || !_candidates.Contains(focused)) { Focus(First(scope)); return; }
        LayOut();
        var from = Centre(focused);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, focused)) continue;
            var v = Centre(c) - from;
            var along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            // Straight ahead wins over nearer but far to the side.
            var across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) Focus(best);
    }

    private Selectable? First(FocusScope scope) =>
        scope.firstSelected is { } f && _candidates.Contains(f) ? f : _candidates.Count > 0 ? _candidates[0] : null;

    private void Collect(FocusScope scope)
    {
        _candidates.Clear();
        foreach (var s in scope.GetComponentsInChildren<Selectable>())
            if (IsFocusable(s, scope)) _candidates.Add(s);
    }

    private static FocusScope? Owner(Selectable s) => s.SceneObject.GetComponentInParent<FocusScope>();

    private static bool IsFocusable(Selectable s, FocusScope scope, bool ignoreFocusable = false)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsInteractable() || (!ignoreFocusable && !s.focusable)) return false;
        if (Owner(s) != scope) return false;
        // Groups between the control and its scope: the scope's own fade-in does not hide its controls.
        for (var t = s.Transform; t is not null && t.SceneObject != scope.SceneObject; t = t.Parent)
        {
            // Indexed: this runs every frame while something is focused and must not allocate.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g && (g.alpha <= 0f || !g.blocksRaycasts)) return false;
        }
        return true;
    }

    private static Vector2 Centre(Selectable s) =>
        s.Transform is RectTransform rt ? rt.GetScreenRect().Center : s.Transform.Position.ToVector2();

    private void LayOut()
    {
        var all = Graphics.Of(_runtime).AllCanvases;
        for (var i = 0; i < all.Count; i++) all[i].UpdateLayout();
    }
}
