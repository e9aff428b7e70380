namespace TraceTint.Engine;

/// <summary>A list of listeners called in the order they were added; a failing listener is logged and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners taking one value; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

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

/// <summary>A control that runs <see cref="onClick"/> when pressed and released over it, or pressed from the keyboard while focused, while interactable.</summary>
/// <remarks>Each press is first reported to the engine's <see cref="IClickFeedback"/> when one is provided, so every control of every screen gets the same feedback (a click sound) without wiring it per control.</remarks>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; } = new();

    public void OnSubmit() => Click();

    public void OnPointerClick(PointerEventData e) => Click();

    private void Click()
    {
        if (!IsInteractable()) return;
        (SceneObject.Runtime ?? Runtime.Current)?.Get<IClickFeedback>()?.Clicked(this);
        onClick.Invoke();
    }
}

/// <summary>Feedback for every pressed <see cref="Button"/> of the engine it is provided to (the game plays its click sound).</summary>
public interface IClickFeedback
{
    /// <summary>Called once per press, before the control's listeners.</summary>
    void Clicked(Button control);
}
