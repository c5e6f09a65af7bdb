using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

public enum InputContentType
{
    Standard,

    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal point, a minus sign only in front.</summary>
    DecimalNumber,
}

/// <summary>
/// A one-line text the player types into. A press on it gives it the keyboard; a press
/// anywhere else, Enter or Escape takes it away again. While it has the keyboard it takes
/// the characters the host reports as typed, Backspace and Delete, and the caret keys.
/// Enter submits (<see cref="OnSubmit"/>); every way of leaving ends the edit
/// (<see cref="OnEndEdit"/>). <see cref="OnValueChanged"/> follows each frame's edits.
/// </summary>
public sealed class InputField : Selectable
{
    /// <summary>The text that shows what was typed.</summary>
    public Text? TextComponent;

    /// <summary>Shown instead while the field is empty.</summary>
    public Graphic? Placeholder;

    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int CharacterLimit;

    public InputContentType ContentType;

    public UiTextEvent OnValueChanged = new();
    public UiTextEvent OnEndEdit = new();
    public UiTextEvent OnSubmit = new();

    /// <summary>Caret blinks per second while focused; 0 keeps it on.</summary>
    public float CaretBlinkRate = 0.85f;

    private string text = "";
    [NonSerialized] private int caret;
    [NonSerialized] private float focusedAt;
    [NonSerialized] internal bool ReleaseRequested;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public int CaretPosition
    {
        get => Math.Min(caret, text.Length);
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    [field: NonSerialized]
    public bool IsFocused { get; private set; }

    /// <summary>Whether the host should draw the caret this frame.</summary>
    public bool CaretVisible =>
        IsFocused && (CaretBlinkRate <= 0f || ((Time.RealTimeSinceStart - focusedAt) * CaretBlinkRate * 2f) % 2f < 1f);

    protected override void Start() => ShowText();

    protected override void PointerDown(PointerEventData eventData) => EventSystem.For(Simulation).Focus(this);

    /// <summary>Takes the keyboard, as a press on the field does.</summary>
    public void ActivateInputField() => EventSystem.For(Simulation).Focus(this);

    /// <summary>Gives the keyboard back, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) EventSystem.For(Simulation).Focus(null);
    }

    internal void GainFocus()
    {
        IsFocused = true;
        focusedAt = Time.RealTimeSinceStart;
        caret = text.Length;
    }

    internal void LoseFocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(text, this);
    }

    /// <summary>One frame of typing; returns true when the field let go of the keyboard.</summary>
    internal bool Type(InputSystem input)
    {
        string before = text;
        if (input.GetKeyDownOrRepeat(Key.Backspace) && CaretPosition > 0)
        {
            int at = CaretPosition;
            text = text.Remove(at - 1, 1);
            caret = at - 1;
        }
        if (input.GetKeyDownOrRepeat(Key.Delete) && CaretPosition < text.Length) text = text.Remove(CaretPosition, 1);
        if (input.GetKeyDownOrRepeat(Key.Left)) CaretPosition--;
        if (input.GetKeyDownOrRepeat(Key.Right)) CaretPosition++;
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = text.Length;
        foreach (char c in input.TypedCharacters) Insert(c);

        if (!ReferenceEquals(before, text)) SetText(text, notify: true, force: true);
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text, this);
            return true;
        }
        return input.GetKeyDown(Key.Escape);
    }

    private void Insert(char c)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        int at = CaretPosition;
        if (!Accepts(c, at)) return;
        text = text.Insert(at, c.ToString());
        caret = at + 1;
    }

    private bool Accepts(char c, int at) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !text.Contains('-'))
            || (c == '.' && !text.Contains('.')),
        _ => true,
    };

    private void SetText(string value, bool notify, bool force = false)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (!force && value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        ShowText();
        if (notify && IsActiveAndEnabled) OnValueChanged.Invoke(text, this);
    }

    private void ShowText()
    {
        if (TextComponent.Live()) TextComponent.Value = text;
        if (Placeholder.Live()) Placeholder.Enabled = text.Length == 0;
    }
}
