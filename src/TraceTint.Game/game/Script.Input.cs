using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Drawing;
using TraceTint.Game.Services;

namespace TraceTint.Game.Levels;

// The per-frame input step: the first touch (or the held Space key while tracing) runs the pencil
// along the outline or paints the current region. Keyboard shortcuts press the HUD's own
// buttons, so they obey the same visibility and timing as a tap. Allocates nothing per frame.
public sealed partial class Script
{
    public const float MinDrawSpeed = 15f;
    public const float MaxDrawSpeed = 60f;
    public const float DrawAcceleration = 300f;

    /// <summary>Distance from the outline's end within which a release completes it.</summary>
    public const float EndSnapDistance = 8f;

    /// <summary>Where the painting pencil stands from the finger, in screen pixels; set on the first frame of each painting touch (zero for the mouse).</summary>
    public Vector2 paintTouchOffset;

    protected override void Update()
    {
        if (backButton is not null && backButton.SceneObject.ActiveSelf != CanGoBack) backButton.SceneObject.SetActive(CanGoBack);
        HandleKeys();
        _mousePainting = false;
        if (Runtime.Input.GetKeyDown(Key.Space)) _spaceGeneration = EventSystem.Of(Runtime).claimGeneration;
        if (drawMode == DrawMode.Line) TraceStep();
        else PaintStep();
        // The pencil is the pointer while a mouse paints.
        Runtime.Input.CursorHidden = _mousePainting;
    }

    /// <summary>
    /// The first finger that is down this frame and whose press belongs to the picture, with
    /// whether it is over a HUD control now. A lifted finger no longer counts, nor a press the UI
    /// claimed (it started on a control, popup, banner, list or card, or was down when a screen
    /// opened or closed) until it is lifted. While tracing, a held Space key counts as a finger
    /// off the HUD, unless a screen opened or closed since it went down.
    /// </summary>
    private bool TryGetTouch(bool spaceCounts, out Vector2 screen, out bool overHud)
    {
        var input = Runtime.Input;
        var touches = input.Touches;
        var ui = EventSystem.Of(Runtime);
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled || ui.IsPressClaimed(t.FingerId)) continue;
            screen = t.Position;
            _touchPointer = t.Pointer;
            overHud = ui.IsPointerOverGameObject(t.FingerId);
            _touchFinger = t.FingerId;
            return true;
        }
        screen = default;
        overHud = false;
        _touchFinger = -1;
        return spaceCounts && input.GetKey(Key.Space) && _spaceGeneration == ui.claimGeneration && KeysReachPlay();
    }

    // The screens' generation when Space last went down.
    private long _spaceGeneration = -1;

    // The finger TryGetTouch found last (-1: none), so a painting touch handed to another finger starts afresh.
    private int _touchFinger = -1;
    private int _paintFinger = -1;

    private void TraceStep()
    {
        if (!canDraw || currentMasterOutline is not { } outline || pencilInstance is not { } pencil) return;
        var touching = TryGetTouch(true, out _, out var overHud) && !overHud;

        if (!touching)
        {
            drawSpeed = MinDrawSpeed;
            if (!outlineCompleted && !pencil.isLifting) pencil.Lift(outline.GetCurrentPosition());
            if (!checkOutlineDrawMatch) return;
            checkOutlineDrawMatch = false;
            ReleaseCheck(outline, pencil);
            return;
        }

        if (outlineCompleted)
        {
            isTouch = true;
            return;
        }
        if (pencil.contactPaper)
        {
            drawSpeed = MathF.Min(drawSpeed + DrawAcceleration * Time.DeltaTime, MaxDrawSpeed);
            checkOutlineDrawMatch = true;
            var step = Time.DeltaTime * drawSpeed;
            currentLineDrawDistance += step;
            if (!endMarkShown && (currentLineDrawDistance > 7f || currentLineDrawDistance > outline.totalLength / 2f))
            {
                startLineMark?.Hide(false);
                endLineMark?.Show(0.3f);
                endMarkShown = true;
            }
            if (outline.IsCompleted())
            {
                pencil.SetPosition(pencil.GetPosition() + step * outline.endDirection);
            }
            else
            {
                outline.Draw(step);
                recording.Trace(RecordingTime, currentMasterOutlineIndex, step);
                pencil.SetPosition(outline.GetCurrentPosition());
                HapticPulse();
            }
        }
        else if (!pencil.isDropping)
        {
            pencil.Drop(outline.GetCurrentPosition());
        }
        isTouch = true;
    }

    // The finger left after the stroke advanced: decide whether the outline is traced.
    private void ReleaseCheck(MasterOutline outline, PencilController pencil)
    {
        if (outline.IsCompleted())
        {
            if (Vector2.Distance(pencil.GetPosition(), outline.endPosition) < EndSnapDistance)
            {
                praiseEffect?.Play(outline.endPosition, true);
                HapticPulse();
            }
            else if (isTouch)
            {
                pencil.MakePenSmoothMove();
                isTouch = false;
            }
            outlineCompleted = true;
            return;
        }
        if (Vector2.Distance(outline.GetCurrentPosition(), outline.endPosition) < EndSnapDistance && outline.GetDrawLength() > EndSnapDistance)
        {
            recording.Trace(RecordingTime, currentMasterOutlineIndex, outline.totalLength - outline.GetDrawLength());
            outline.ForceCompleted();
            praiseEffect?.Play(outline.endPosition, true);
            outlineCompleted = true;
            HapticPulse();
        }
        else if (isTouch)
        {
            pencil.MakePenSmoothMove();
            isTouch = false;
        }
    }

    private void HapticPulse()
    {
        if (!vibrateOnLineCompleted) return;
        Vibrate(HapticTypes.RigidImpact);
        vibrateOnLineCompleted = false;
    }

    private void PaintStep()
    {
        if (pencilInstance is not { } pencil) return;
        if (!canDraw || currentColorArea is not { } area)
        {
            touchFrameIndex = 0;
            _paintFinger = -1;
            EndStroke();
            pencil.OnColorDrawOff();
            return;
        }
        if (!TryGetTouch(false, out var screen, out _))
        {
            if (isTouch)
            {
                pencil.MakePenSmoothMove();
                isTouch = false;
            }
            touchFrameIndex = 0;
            _paintFinger = -1;
            EndStroke();
            pencil.OnColorDrawOff();
            return;
        }
        if (_touchFinger != _paintFinger)
        {
            touchFrameIndex = 0;
            _paintFinger = _touchFinger;
        }
        if (touchFrameIndex == 0 || !ReferenceEquals(_strokeArea, area))
        {
            EndStroke();
            _strokeArea = area;
            _strokeRegion = currentColorAreaIndex;
            _strokeStartLength = area.GetDrawLength();
        }
        if (drawMode == DrawMode.Gallery && isSetPattern)
        {
            area.SetPatternEnabled(false);
            isSetPattern = false;
        }

        var w = ToWorld(screen);
        // A mouse hides nothing: its pencil's tip is where it points. A finger would hide the
        // pencil, so a touch moves it by the drag from where it stands.
        var mouse = _touchPointer == PointerKind.Mouse;
        var pressed = touchFrameIndex == 0;
        var screenSize = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
        if (screenSize != _paintScreenSize)
        {
            // A new window size gives pixels another meaning and refits the camera (this frame or
            // the next): the pencil stays where it is and the offset is taken afresh, or each
            // resize would scale it and a storm of them would fling the pencil away.
            _paintScreenSize = screenSize;
            _paintReanchorFrames = touchFrameIndex == 0 ? 0 : 2;
        }
        if (touchFrameIndex == 0 || _paintReanchorFrames > 0)
        {
            // The pencil stays where it is; from now on it keeps this offset from the finger on
            // screen for the whole touch, so a long drag never drifts and the edges stay in reach.
            paintTouchOffset = mouse ? Vector2.Zero : ToScreen(pencil.GetPosition()) - screen;
            if (touchFrameIndex == 0) previousTouchPosition = w;
            touchFrameIndex = 1;
            if (_paintReanchorFrames > 0) _paintReanchorFrames--;
        }

        // Derived afresh each frame from the finger, never accumulated: neither the boundary's
        // clamp nor a moving camera can shift the offset.
        pencilTargetPosition = ToWorld(screen + paintTouchOffset);
        if (levelInstance is { useColorBound: true } && area.polygonCollider2D is { } bound)
            pencilTargetPosition = bound.ClosestPoint(pencilTargetPosition);

        // The mouse's pencil lands on the pressed spot without painting the way there, then keeps to the pointer.
        var p = mouse && pressed ? pencilTargetPosition : pencil.GetPosition();
        var t = mouse ? 1f : Mathf.Clamp01(Time.DeltaTime * 10f);
        var q = p + (pencilTargetPosition - p) * t;
        pencil.SetPosition(q);
        if (Vector2.Distance(p, q) > 0.1f)
        {
            area.Draw(p, q);
            recording.Paint(RecordingTime, currentColorAreaIndex, p, q);
            pencil.OnColorDrawOn();
        }
        else
        {
            // A resting finger still leaves a dot.
            area.Draw(p, new Vector2(p.X + 0.1f, p.Y));
            recording.Paint(RecordingTime, currentColorAreaIndex, p, new Vector2(p.X + 0.1f, p.Y));
            pencil.OnColorDrawOff();
        }
        previousTouchPosition = w;
        isTouch = true;
        // Held on the region's edge the pencil leaves the pointer, which shows again.
        _mousePainting = mouse && Vector2.DistanceSquared(pencilTargetPosition, w) < 0.01f;
    }

    private PointerKind _touchPointer;
    private bool _mousePainting;
    private Vector2 _paintScreenSize;
    private int _paintReanchorFrames;

    // The painting press under way: its region and how much the region had been painted before it.
    private ColorArea? _strokeArea;
    private int _strokeRegion;
    private float _strokeStartLength;

    /// <summary>A painting press has ended: logs how far it painted and how much of its region is covered now.</summary>
    private void EndStroke()
    {
        if (_strokeArea is not { } area) return;
        _strokeArea = null;
        if (area.IsDestroyed) return;
        var length = area.GetDrawLength() - _strokeStartLength;
        var covered = (int)MathF.Floor(area.Coverage * 100f);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"region {_strokeRegion}: a stroke of {length:0.0} units, {covered} % covered"));
    }

    private Vector2 ToWorld(Vector2 screen) => mainCamera is null ? screen : mainCamera.ScreenToWorldPoint(screen);

    private Vector2 ToScreen(Vector2 world) => mainCamera is null ? world : mainCamera.WorldToScreenPoint(new Vector3(world, 0f)).ToVector2();

    /// <summary>Plays haptic <paramref name="kind"/> when the vibration switch is on; a failing haptics service is logged and ignored.</summary>
    public void Vibrate(HapticTypes kind)
    {
        if (!OptionSettings.vibrateEnabled) return;
        try { Haptics.Play(kind, Runtime); }
        catch (Exception e) { Log.Exception(e, $"haptic {kind}"); }
    }

    // ---- keyboard ---------------------------------------------------------------------

    private void HandleKeys()
    {
        if (!KeysReachPlay()) return;
        var input = Runtime.Input;
        if (playHud is { } hud)
        {
            if (input.GetKeyDown(Key.D1)) PressIfOffered(ColorButton(0));
            if (input.GetKeyDown(Key.D2)) PressIfOffered(ColorButton(1));
            if (input.GetKeyDown(Key.D3)) PressIfOffered(ColorButton(2));
            // With a HUD control focused, Enter presses that control instead.
            if (input.GetKeyDown(Key.Enter) && !FocusNavigator.Of(Runtime).HasFocus) PressIfOffered(hud.DoneButton);
            if (input.GetKeyDown(Key.N)) PressIfOffered(hud.NextButton);
        }
        if (input.GetKeyDown(Key.Backspace)) PressIfOffered(backButton);
    }

    /// <summary>
    /// Whether the play keys reach the level: no screen that takes the keyboard (a popup, a list
    /// screen) lies over the HUD.
    /// </summary>
    private bool KeysReachPlay()
    {
        var top = FocusNavigator.Of(Runtime).topScope;
        return top is null || (playHud is { } hud && top.SceneObject == hud.SceneObject);
    }

    /// <summary>The HUD's button for colour <paramref name="index"/> (0–2): the control around the colour's face.</summary>
    public Button? ColorButton(int index) => playHud?.ColorButton(index);

    /// <summary>Clicks <paramref name="button"/> when a tap could: it is shown, interactable and no group above it lets touches through.</summary>
    private static void PressIfOffered(Button? button)
    {
        if (button is null || !IsOffered(button)) return;
        button.onClick.Invoke();
    }

    /// <summary>Whether a tap on <paramref name="button"/> would click it now (shown, interactable, not inside a group that lets touches through).</summary>
    public static bool IsOffered(Button button)
    {
        if (!button.IsActiveAndEnabled || !button.IsInteractable()) return false;
        for (var t = button.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, blocksRaycasts: false }) return false;
        return true;
    }
}
