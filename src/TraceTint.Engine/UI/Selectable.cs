namespace TraceTint.Engine;

public enum SelectionTransition { None, ColorTint, Scale }

/// <summary>
/// A control that can be pressed. It reacts only while <see cref="interactable"/> and every
/// canvas group above it allow interaction (<see cref="IsInteractable"/>). Feedback:
/// <see cref="SelectionTransition.ColorTint"/> tints <see cref="targetGraphic"/> (pressed and
/// disabled colours), <see cref="SelectionTransition.Scale"/> shrinks the control by
/// <see cref="pressedScale"/> while held (and dims it when disabled).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _pressed;
    private bool _scaled;
    private Graphic? _target;

    public bool interactable { get; set; } = true;

    /// <summary>Reached by keyboard focus (see <see cref="FocusNavigator"/>); off for controls such as a popup's dimmed backdrop.</summary>
    public bool focusable { get; set; } = true;

    public SelectionTransition transition { get; set; } = SelectionTransition.ColorTint;

    /// <summary>The graphic tinted by feedback; the first graphic on the object unless set.</summary>
    public Graphic? targetGraphic { get => _target ??= GetComponent<Graphic>(); set => _target = value; }

    public Color normalColor { get; set; } = Color.White;
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float pressedScale { get; set; } = 0.92f;

    public bool isPressed => _pressed;

    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        if (transition == SelectionTransition.Scale && !_scaled)
        {
            Transform.LocalScale *= pressedScale;
            _scaled = true;
        }
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        Unscale();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        Unscale();
        ApplyTint();
    }

    protected internal override void LateUpdate() => ApplyTint();

    private void Unscale()
    {
        // Divide rather than restore, so a scale animated meanwhile is kept.
        if (!_scaled) return;
        _scaled = false;
        if (pressedScale != 0) Transform.LocalScale /= pressedScale;
    }

    private void ApplyTint()
    {
        if (targetGraphic is not { } g) return;
        var interactableNow = IsInteractable();
        g.tintColor = transition switch
        {
            SelectionTransition.ColorTint => !interactableNow ? disabledColor : _pressed ? pressedColor : normalColor,
            SelectionTransition.Scale => interactableNow ? Color.White : disabledColor,
            _ => Color.White,
        };
    }
}
