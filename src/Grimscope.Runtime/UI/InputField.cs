using Grimscope.Runtime.Input;

namespace Grimscope.Runtime.UI;

/// <summary>
/// A one-line text entry. A click focuses it (a press anywhere else ends the editing); while focused,
/// typed characters go in at the caret, Backspace and Delete remove one (repeating while held), Left and
/// Right move the caret, Enter ends the editing. <see cref="CharacterLimit"/> caps the length (0: none).
/// Every change of the text, typed or set by code, runs <see cref="ValueChanged"/> with the new text.
/// The field shows its text through <see cref="TextLabel"/> and, while empty, <see cref="Placeholder"/>.
/// </summary>
public sealed class InputField : Component, IPointerHandler
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.045f;

    private string _text = "";
    private float _repeatTimer;
    private Key _repeatKey;

    public TextLabel? TextLabel { get; set; }
    public TextLabel? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;

    public HandlerList<string> ValueChanged { get; } = new();
    public HandlerList<string> EditEnded { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Caret position: the number of characters before it.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>Unscaled seconds since focus, for the caret's blink.</summary>
    public float FocusTime { get; private set; }

    /// <summary>The caret shows in the first half of each second of focus.</summary>
    public bool CaretVisible => IsFocused && FocusTime % 1f < 0.55f;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", int.MaxValue, notify: true);
    }

    /// <summary>Sets the text (caret at its end) without running <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", int.MaxValue, notify: false);

    public void Focus()
    {
        if (!Interactable || !IsLive) return;
        Engine.GetSystem<UiSystem>().Focus(this);
    }

    public void Unfocus()
    {
        if (IsFocused) Engine.GetSystem<UiSystem>().Focus(null);
    }

    protected internal override void OnCreated() => Refresh();

    protected internal override void OnDisabled() => Unfocus();

    internal void GainFocus()
    {
        IsFocused = true;
        FocusTime = 0f;
        CaretPosition = _text.Length;
        Refresh();
    }

    internal void LoseFocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _repeatKey = Key.None;
        Refresh();
        EditEnded.Invoke(_text);
    }

    void IPointerHandler.OnPointerClick(PointerEventData e) => Focus();

    internal void HandleKeys(InputState input, float unscaledDelta)
    {
        if (!IsFocused) return;
        if (!Interactable) { Unfocus(); return; }
        FocusTime += unscaledDelta;
        foreach (var ch in input.TypedText)
            if (!char.IsControl(ch)) Insert(ch.ToString());
        foreach (var key in new[] { Key.Backspace, Key.Delete, Key.Left, Key.Right })
        {
            if (input.IsKeyPressed(key))
            {
                Apply(key);
                _repeatKey = key;
                _repeatTimer = RepeatDelay;
            }
        }
        if (_repeatKey != Key.None)
        {
            if (!input.IsKeyHeld(_repeatKey)) _repeatKey = Key.None;
            else
            {
                _repeatTimer -= unscaledDelta;
                while (_repeatTimer <= 0f)
                {
                    Apply(_repeatKey);
                    _repeatTimer += RepeatInterval;
                }
            }
        }
        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Escape)) Unfocus();
    }

    private void Apply(Key key)
    {
        switch (key)
        {
            case Key.Backspace when CaretPosition > 0:
                SetText(_text.Remove(CaretPosition - 1, 1), CaretPosition - 1, notify: true);
                break;
            case Key.Delete when CaretPosition < _text.Length:
                SetText(_text.Remove(CaretPosition, 1), CaretPosition, notify: true);
                break;
            case Key.Left:
                CaretPosition = Math.Max(0, CaretPosition - 1);
                FocusTime = 0f;
                break;
            case Key.Right:
                CaretPosition = Math.Min(_text.Length, CaretPosition + 1);
                FocusTime = 0f;
                break;
        }
    }

    private void Insert(string s)
    {
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        SetText(_text.Insert(CaretPosition, s), CaretPosition + s.Length, notify: true);
    }

    private void SetText(string value, int caret, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        var changed = value != _text;
        _text = value;
        CaretPosition = Math.Clamp(caret, 0, _text.Length);
        FocusTime = 0f;
        Refresh();
        if (changed && notify) ValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextLabel != null) TextLabel.Text = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }
}
