using System.Numerics;
using Raylib_cs;
using TraceTint.Engine;
using static Raylib_cs.Raylib;

namespace TraceTint.Desktop;

/// <summary>
/// Maps raylib's mouse (wheel included), touches and keys onto engine input records once per frame, so that a
/// press shorter than a frame is never lost: key presses come from raylib's queue of presses
/// (a key pressed and released between two frames is queued as pressed and found up again), and
/// a mouse press and release between two frames is caught through the window's sticky mouse
/// buttons. The engine's input queue then shows such a press down for one frame and up the next.
/// </summary>
internal sealed class RaylibInput
{
    private Vector2 _lastMouse = new(float.NaN);
    private readonly HashSet<int> _touchIds = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();
    private readonly HashSet<KeyboardKey> _heldKeys = new();
    private readonly List<KeyboardKey> _released = new();
    private readonly HashSet<KeyboardKey> _pressedThisFrame = new();
    private bool _mouseDown;
    private StickyMouse? _sticky;
    private bool _stickyTried;

    /// <summary>Whether raylib key <paramref name="key"/> was pressed since the last <see cref="Pump"/>, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => _pressedThisFrame.Contains(key);

    public void Pump(InputSystem input, int screenHeight)
    {
        // Engine positions have their origin at the bottom left.
        Vector2 Flip(Vector2 p) => new(p.X, screenHeight - p.Y);

        if (!_stickyTried)
        {
            _stickyTried = true;
            _sticky = StickyMouse.TryEnable();
        }

        var touches = GetTouchPointCount();
        if (touches > 0)
        {
            _seen.Clear();
            for (var i = 0; i < touches; i++)
            {
                var id = GetTouchPointId(i);
                var p = Flip(GetTouchPosition(i));
                _seen.Add(id);
                input.Enqueue(_touchIds.Add(id) ? InputEvent.Down(p, id) : InputEvent.Move(p, id));
            }
            _gone.Clear();
            foreach (var id in _touchIds) if (!_seen.Contains(id)) _gone.Add(id);
            foreach (var id in _gone)
            {
                _touchIds.Remove(id);
                input.Enqueue(InputEvent.Up(input.PointerPosition, id));
            }
        }
        else
        {
            foreach (var id in _touchIds) input.Enqueue(InputEvent.Up(input.PointerPosition, id));
            _touchIds.Clear();
            var mouse = Flip(GetMousePosition());
            if (mouse != _lastMouse) { input.Enqueue(InputEvent.Move(mouse, 0, PointerKind.Mouse)); _lastMouse = mouse; }
            PumpMouseButton(input, mouse);
            var wheel = GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) input.Enqueue(InputEvent.Wheel(wheel));
        }

        PumpKeys(input);
    }

    /// <summary>Hides the system cursor while the game shows its own pointer (<see cref="InputSystem.CursorHidden"/>), and shows it again after.</summary>
    public void ApplyCursor(InputSystem input)
    {
        if (input.CursorHidden == _cursorHidden) return;
        _cursorHidden = input.CursorHidden;
        if (_cursorHidden) HideCursor();
        else ShowCursor();
    }

    private bool _cursorHidden;

    private void PumpMouseButton(InputSystem input, Vector2 mouse)
    {
        var down = IsMouseButtonDown(MouseButton.Left);
        if (_sticky is { } sticky)
        {
            // Read every frame: the sticky state is "down at some time since the last read".
            var wasDownSinceLastFrame = sticky.LeftPressedSinceLastRead();
            if (!_mouseDown && (down || wasDownSinceLastFrame)) input.Enqueue(InputEvent.Down(mouse, 0, PointerKind.Mouse));
            if ((_mouseDown || wasDownSinceLastFrame) && !down) input.Enqueue(InputEvent.Up(mouse, 0, PointerKind.Mouse));
        }
        else
        {
            if (!_mouseDown && down) input.Enqueue(InputEvent.Down(mouse, 0, PointerKind.Mouse));
            if (_mouseDown && !down) input.Enqueue(InputEvent.Up(mouse, 0, PointerKind.Mouse));
        }
        _mouseDown = down;
    }

    private void PumpKeys(InputSystem input)
    {
        _pressedThisFrame.Clear();
        // Keys still held from earlier frames that are up now.
        _released.Clear();
        foreach (var k in _heldKeys) if (IsKeyUp(k)) _released.Add(k);
        foreach (var k in _released)
        {
            _heldKeys.Remove(k);
            if (KeyMap.TryGetValue(k, out var key)) input.Enqueue(InputEvent.KeyRelease(key));
        }

        // Every press since the last frame, in order, even one released again already.
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            var rl = (KeyboardKey)code;
            _pressedThisFrame.Add(rl);
            var mapped = KeyMap.TryGetValue(rl, out var key);
            if (_heldKeys.Contains(rl))
            {
                // Released and pressed again within the frame.
                if (mapped) input.Enqueue(InputEvent.KeyRelease(key));
                _heldKeys.Remove(rl);
            }
            if (mapped) input.Enqueue(InputEvent.KeyPress(key));
            if (IsKeyDown(rl)) _heldKeys.Add(rl);
            else if (mapped) input.Enqueue(InputEvent.KeyRelease(key));
        }

        // Characters as the keyboard layout makes them, for text fields.
        for (var ch = GetCharPressed(); ch != 0; ch = GetCharPressed()) input.Enqueue(InputEvent.Typed(ch));
    }

    private static readonly Dictionary<KeyboardKey, Key> KeyMap = BuildKeyMap();

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Space] = Key.Space, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Tab] = Key.Tab,
            [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right, [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down,
            [KeyboardKey.LeftShift] = Key.LeftShift, [KeyboardKey.RightShift] = Key.RightShift,
        };
        for (var i = 0; i <= 9; i++) map[KeyboardKey.Zero + i] = Key.D0 + i;
        for (var i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (var i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        return map;
    }

    /// <summary>
    /// The window's sticky mouse buttons. raylib keeps only the current button state, so a click
    /// that starts and ends between two frames leaves no trace there; the windowing library it
    /// links in can remember such a press, but raylib neither exports nor uses those calls. They
    /// are found by name in the library's symbol table (<see cref="RaylibSymbols"/>). Null (with a
    /// logged warning) when the library has no such symbols; short clicks may then be missed.
    /// </summary>
    private sealed unsafe class StickyMouse
    {
        private const int StickyMouseButtonsMode = 0x00033003;
        private const int Press = 1;

        private readonly void* _window;
        private readonly delegate* unmanaged<void*, int, int> _getMouseButton;

        private StickyMouse(void* window, delegate* unmanaged<void*, int, int> getMouseButton)
        {
            _window = window;
            _getMouseButton = getMouseButton;
        }

        public bool LeftPressedSinceLastRead() => _getMouseButton(_window, 0) == Press;

        public static StickyMouse? TryEnable()
        {
            if (RaylibSymbols.Shared is not { } symbols) return Fail(RaylibSymbols.Problem ?? "raylib's symbols cannot be read");
            var setInputMode = symbols.Address("glfwSetInputMode");
            var getMouseButton = symbols.Address("glfwGetMouseButton");
            if (setInputMode == 0 || getMouseButton == 0) return Fail($"{symbols.Path} does not name the window's input calls");
            var window = GetWindowHandle();
            if (window is null) return Fail("the window is not open");
            ((delegate* unmanaged<void*, int, int, void>)setInputMode)(window, StickyMouseButtonsMode, 1);
            return new StickyMouse(window, (delegate* unmanaged<void*, int, int>)getMouseButton);
        }

        private static StickyMouse? Fail(string why)
        {
            Log.Warning($"input: clicks shorter than a frame may be missed ({why})");
            return null;
        }
    }
}
