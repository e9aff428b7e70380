using System.Numerics;

namespace TraceTint.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>What a pointer record comes from: a finger on a touch screen, or the mouse (its left button is the press).</summary>
public enum PointerKind { Touch, Mouse }

/// <summary>One finger this frame, with what it is (a finger or the mouse, as its press said). Positions are screen pixels, origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, PointerKind Pointer = PointerKind.Touch);

/// <summary>Keys the game reads; the desktop maps its keyboard onto these.</summary>
public enum Key
{
    None, Space, Enter, Backspace, Escape, Tab,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift,
}

/// <summary>Kinds of input record; <see cref="InputEventKind.Scroll"/> carries the wheel's turn in <see cref="InputEvent.Position"/> (notches, positive up or right).</summary>
/// <see cref="InputEventKind.Text"/> carries one typed character (a Unicode code point) in <see cref="InputEvent.FingerId"/>.
public enum InputEventKind { PointerDown, PointerMove, PointerUp, PointerCancel, KeyDown, KeyUp, Scroll, Text }

/// <summary>One input record, as the backend or a test queues it. <see cref="Pointer"/> says whether a pointer record comes from a finger or the mouse; a press's kind holds until its release.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int FingerId = 0, Vector2 Position = default, Key Key = Key.None, PointerKind Pointer = PointerKind.Touch)
{
    public static InputEvent Down(Vector2 p, int finger = 0, PointerKind pointer = PointerKind.Touch) => new(InputEventKind.PointerDown, finger, p, Pointer: pointer);
    public static InputEvent Move(Vector2 p, int finger = 0, PointerKind pointer = PointerKind.Touch) => new(InputEventKind.PointerMove, finger, p, Pointer: pointer);
    public static InputEvent Up(Vector2 p, int finger = 0, PointerKind pointer = PointerKind.Touch) => new(InputEventKind.PointerUp, finger, p, Pointer: pointer);
    public static InputEvent KeyPress(Key k) => new(InputEventKind.KeyDown, Key: k);
    public static InputEvent KeyRelease(Key k) => new(InputEventKind.KeyUp, Key: k);
    /// <summary>A turn of the mouse wheel by <paramref name="notches"/> (y up, x right), where the pointer is.</summary>
    public static InputEvent Wheel(Vector2 notches) => new(InputEventKind.Scroll, 0, notches);
    /// <summary>A character typed on the keyboard, as the keyboard layout gives it.</summary>
    public static InputEvent Typed(int codePoint) => new(InputEventKind.Text, codePoint);
}

/// <summary>
/// Turns the queue of input records into this frame's touches and keys at the start of each
/// frame. A finger that goes down and up between two frames is still seen down for one frame:
/// records past the first change of a finger or key in a frame wait for the next frame. With no
/// touch screen the mouse is finger 0.
/// </summary>
public sealed class InputSystem
{
    // A locked list rather than a concurrent queue: it is reused, so steady input allocates nothing.
    private readonly object _gate = new();
    private readonly List<InputEvent> _incoming = new();
    private readonly List<InputEvent> _carried = new();
    private readonly Dictionary<int, (Vector2 Pos, bool Down, PointerKind Kind)> _fingers = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _downThisFrame = new();
    private readonly HashSet<Key> _upThisFrame = new();

    /// <summary>Queues a record for the next frame; callable from any thread.</summary>
    public void Enqueue(InputEvent e)
    {
        lock (_gate) _incoming.Add(e);
    }

    /// <summary>Records wait for the next frame (queued, or carried over from the last one).</summary>
    public bool HasQueued
    {
        get { lock (_gate) return _incoming.Count > 0 || _carried.Count > 0; }
    }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>
    /// Set by the game while it shows its own pointer (the pencil under a pressed mouse): the
    /// window hides the system cursor then. Read by the backend after each frame.
    /// </summary>
    public bool CursorHidden { get; set; }

    /// <summary>Last known position of finger 0 (the mouse), pressed or not.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The mouse wheel's turn this frame in notches (y up, x right), summed over its records.</summary>
    public Vector2 ScrollDelta { get; private set; }

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The characters typed this frame, in order (for text fields).</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _downThisFrame.Contains(k);
    public bool GetKeyUp(Key k) => _upThisFrame.Contains(k);

    /// <summary>Finger 0 is down (pressed this frame or held).</summary>
    public bool IsPointerHeld => _touches.Any(t => t.FingerId == 0 && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
    public bool IsPointerDown => _touches.Any(t => t.FingerId == 0 && t.Phase == TouchPhase.Began);
    public bool IsPointerUp => _touches.Any(t => t.FingerId == 0 && t.Phase is TouchPhase.Ended or TouchPhase.Canceled);

    // Reused every frame so reading input allocates nothing.
    private readonly List<InputEvent> _pending = new();
    private readonly Dictionary<int, TouchPhase> _phase = new();
    private readonly Dictionary<int, Vector2> _previous = new();
    private readonly HashSet<Key> _keysChanged = new();
    private readonly List<int> _lifted = new();
    private readonly List<int> _ids = new();

    /// <summary>True when this frame had input records or a finger or key is held: the player is doing something.</summary>
    public bool IsActive => _pending.Count > 0 || _touches.Count > 0 || _held.Count > 0;

    internal void BeginFrame()
    {
        // Fingers lifted last frame are gone now.
        _previous.Clear();
        _lifted.Clear();
        foreach (var t in _touches)
        {
            _previous[t.FingerId] = t.Position;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _lifted.Add(t.FingerId);
        }
        foreach (var id in _lifted) _fingers.Remove(id);
        _touches.Clear();
        _downThisFrame.Clear();
        _upThisFrame.Clear();
        ScrollDelta = Vector2.Zero;
        _typed.Clear();

        _pending.Clear();
        _pending.AddRange(_carried);
        _carried.Clear();
        lock (_gate)
        {
            _pending.AddRange(_incoming);
            _incoming.Clear();
        }

        _phase.Clear();
        _keysChanged.Clear();
        var phase = _phase;
        var blocked = false;
        foreach (var e in _pending)
        {
            if (blocked) { _carried.Add(e); continue; }
            switch (e.Kind)
            {
                case InputEventKind.Scroll:
                    // Wheel turns add up; they never hold back other records.
                    ScrollDelta += e.Position;
                    continue;
                case InputEventKind.Text:
                    if (e.FingerId is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(e.FingerId));
                    continue;
                case InputEventKind.KeyDown or InputEventKind.KeyUp:
                    if (!_keysChanged.Add(e.Key)) { blocked = true; _carried.Add(e); continue; }
                    if (e.Kind == InputEventKind.KeyDown) { if (_held.Add(e.Key)) _downThisFrame.Add(e.Key); }
                    else if (_held.Remove(e.Key)) _upThisFrame.Add(e.Key);
                    break;
                case InputEventKind.PointerDown:
                    if (phase.ContainsKey(e.FingerId)) { blocked = true; _carried.Add(e); continue; }
                    if (_fingers.TryGetValue(e.FingerId, out var f) && f.Down) { _fingers[e.FingerId] = (e.Position, true, f.Kind); phase[e.FingerId] = TouchPhase.Moved; break; }
                    _fingers[e.FingerId] = (e.Position, true, e.Pointer);
                    phase[e.FingerId] = TouchPhase.Began;
                    break;
                case InputEventKind.PointerMove:
                    if (e.FingerId == 0) PointerPosition = e.Position;
                    if (!_fingers.TryGetValue(e.FingerId, out var m) || !m.Down) break;
                    if (phase.TryGetValue(e.FingerId, out var p0) && p0 is TouchPhase.Ended or TouchPhase.Canceled) { blocked = true; _carried.Add(e); continue; }
                    _fingers[e.FingerId] = (e.Position, true, m.Kind);
                    if (!phase.ContainsKey(e.FingerId)) phase[e.FingerId] = TouchPhase.Moved;
                    break;
                case InputEventKind.PointerUp or InputEventKind.PointerCancel:
                    if (!_fingers.TryGetValue(e.FingerId, out var u) || !u.Down) break;
                    if (phase.ContainsKey(e.FingerId)) { blocked = true; _carried.Add(e); continue; }
                    _fingers[e.FingerId] = (e.Position, false, u.Kind);
                    phase[e.FingerId] = e.Kind == InputEventKind.PointerUp ? TouchPhase.Ended : TouchPhase.Canceled;
                    break;
            }
            if (e.FingerId == 0 && e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp)) PointerPosition = e.Position;
        }

        TypedText = _typed.Length == 0 ? "" : _typed.ToString();

        _ids.Clear();
        foreach (var id in _fingers.Keys) _ids.Add(id);
        _ids.Sort();
        foreach (var id in _ids)
        {
            var state = _fingers[id];
            var ph = phase.TryGetValue(id, out var p) ? p : TouchPhase.Stationary;
            var delta = _previous.TryGetValue(id, out var prev) && ph != TouchPhase.Began ? state.Pos - prev : Vector2.Zero;
            if (ph == TouchPhase.Moved && delta == Vector2.Zero) ph = TouchPhase.Stationary;
            _touches.Add(new Touch(id, state.Pos, delta, ph, state.Kind));
        }
    }
}
