using System.Diagnostics.CodeAnalysis;

namespace TraceTint.Engine;

/// <summary>Which characters an <see cref="InputField"/> takes: any printable one, or the digits 0–9 only.</summary>
public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A one-line text field. A tap on it (or Enter while it has the keyboard focus) makes it take the
/// keyboard: typed characters go in at the caret, Backspace removes the one before it, Left and
/// Right move it, Enter reports <see cref="onSubmit"/> and lets go; Escape or a press elsewhere
/// lets go too. While it has the keyboard the focus navigation leaves the keys to it.
/// <see cref="textComponent"/> shows the text with a blinking caret while active, and
/// <see cref="placeholder"/> shows while the text is empty and the field idle.
/// </summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "the component model's names: the onSubmit event and the OnSubmit handler")]
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string _text = "";
    private long _activatedFrame = -1;

    public Text? textComponent { get; set; }
    public Text? placeholder { get; set; }

    /// <summary>Longest text taken, in characters; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public InputContentType contentType { get; set; }

    /// <summary>Caret blinks per second; 0 keeps it shown.</summary>
    public float caretBlinkRate { get; set; } = 1.7f;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public bool isFocused { get; private set; }

    /// <summary>Characters before the caret, 0 to the text's length.</summary>
    public int caretPosition { get; set; }

    /// <summary>The text; a set value is cut to the limit and keeps only characters the content type takes.</summary>
    public string text
    {
        get => _text;
        set
        {
            var filtered = Filter(value ?? "", characterLimit > 0 ? characterLimit : int.MaxValue);
            caretPosition = Math.Min(caretPosition, filtered.Length);
            if (filtered == _text) return;
            _text = filtered;
            caretPosition = Math.Min(caretPosition, _text.Length);
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>Takes the keyboard, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (!isFocused) _activatedFrame = Runtime.Clock.FrameCount;
        isFocused = true;
        FocusNavigator.Of(Runtime).textEntry = this;
        caretPosition = _text.Length;
    }

    public void DeactivateInputField() => isFocused = false;

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    public void OnSubmit()
    {
        if (!isFocused) ActivateInputField();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        isFocused = false;
    }

    protected internal override void Update()
    {
        var input = Runtime.Input;
        if (isFocused && !IsInteractable()) isFocused = false;
        if (isFocused && input.IsPointerDown && !rectTransform().ContainsScreenPoint(input.PointerPosition)) isFocused = false;
        // The frame that activated the field is not typed into: its Enter was the one that activated it.
        if (isFocused && Runtime.Clock.FrameCount != _activatedFrame) Type(input);
        Show();
    }

    private void Type(InputSystem input)
    {
        caretPosition = Math.Clamp(caretPosition, 0, _text.Length);
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var room = characterLimit > 0 ? characterLimit - _text.Length : int.MaxValue;
            var add = Filter(typed, Math.Max(0, room));
            if (add.Length > 0)
            {
                _text = _text.Insert(caretPosition, add);
                caretPosition += add.Length;
                onValueChanged.Invoke(_text);
            }
        }
        if (input.GetKeyDown(Key.Backspace) && caretPosition > 0)
        {
            _text = _text.Remove(caretPosition - 1, 1);
            caretPosition--;
            onValueChanged.Invoke(_text);
        }
        if (input.GetKeyDown(Key.Left)) caretPosition = Math.Max(0, caretPosition - 1);
        if (input.GetKeyDown(Key.Right)) caretPosition = Math.Min(_text.Length, caretPosition + 1);
        if (input.GetKeyDown(Key.Escape)) isFocused = false;
        if (input.GetKeyDown(Key.Enter))
        {
            isFocused = false;
            onSubmit.Invoke(_text);
        }
    }

    private void Show()
    {
        if (textComponent is { } t)
        {
            t.supportRichText = false;
            var caretOn = isFocused && (caretBlinkRate <= 0f || (int)(Runtime.Clock.RealtimeSinceStartup * caretBlinkRate * 2f) % 2 == 0);
            // A bar or a space of about its width, so the text does not shift as the caret blinks.
            var shown = isFocused ? _text.Insert(Math.Clamp(caretPosition, 0, _text.Length), caretOn ? "|" : " ") : _text;
            if (t.text != shown) t.text = shown;
        }
        if (placeholder is { } p) p.Enabled = _text.Length == 0 && !isFocused;
    }

    private RectTransform rectTransform() => (RectTransform)Transform;

    private string Filter(string s, int max)
    {
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 64));
        foreach (var c in s)
        {
            if (sb.Length >= max) break;
            if (char.IsControl(c)) continue;
            if (contentType == InputContentType.IntegerNumber && !char.IsAsciiDigit(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
