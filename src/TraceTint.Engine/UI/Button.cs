namespace TraceTint.Engine;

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
