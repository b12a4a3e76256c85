using Grimscope.Runtime.Input;

namespace Grimscope.Runtime.UI;

/// <summary>
/// A one-line text entry. A click focuses it (a press anywhere else ends the editing); while focused,
/// typed characters go in at the caret, Backspace and Delete remove one (repeating while held), Left and
/// Right move the caret, Home and End jump to either end, Ctrl+V pastes the clipboard's text (its first
/// line), Enter ends the editing and runs <see cref="Submitted"/>, Escape puts back the text the editing
/// began with. <see cref="CharacterLimit"/> caps the length (0: none). <see cref="CharacterFilter"/>
/// keeps out characters the field cannot take (say, ones the font cannot draw); those typed or pasted are
/// dropped and reported through <see cref="CharactersRefused"/>.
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

    /// <summary>Enter was pressed while editing; runs with the text.</summary>
    public HandlerList<string> Submitted { get; } = new();

    /// <summary>Runs with the characters that <see cref="CharacterFilter"/> kept out of a typed or pasted text.</summary>
    public HandlerList<string> CharactersRefused { get; } = new();

    /// <summary>Which characters may go in; null takes every printable character.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    private string _textAtFocus = "";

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
        _textAtFocus = _text;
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
        if (input.TypedText.Length > 0) InsertFiltered(input.TypedText);
        var control = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        if (control && input.IsKeyPressed(Key.V)) Paste();
        if (input.IsKeyPressed(Key.Home)) MoveCaret(0);
        if (input.IsKeyPressed(Key.End)) MoveCaret(_text.Length);
        foreach (var key in EditKeys)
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
        if (input.IsKeyPressed(Key.Escape))
        {
            SetText(_textAtFocus, _textAtFocus.Length, notify: true);
            Unfocus();
        }
        else if (input.IsKeyPressed(Key.Enter))
        {
            Unfocus();
            Submitted.Invoke(_text);
        }
    }

    private static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private void MoveCaret(int position)
    {
        CaretPosition = Math.Clamp(position, 0, _text.Length);
        FocusTime = 0f;
    }

    private void Paste()
    {
        var clip = Engine.Services.TryGet<Platform.IClipboardService>()?.GetText();
        if (string.IsNullOrEmpty(clip)) return;
        var line = clip.Split('\n')[0].TrimEnd('\r');
        InsertFiltered(line);
    }

    /// <summary>Puts the text in at the caret as far as the limit allows, without control characters or those the filter refuses.</summary>
    public void InsertFiltered(string typed)
    {
        var refused = new System.Text.StringBuilder();
        // Whole text elements, one change each, so an emoji's two halves go in or stay out together.
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            if (element.Length == 1 && char.IsControl(element[0])) continue;
            if (CharacterFilter != null && !element.All(CharacterFilter))
            {
                refused.Append(element);
                continue;
            }
            if (CharacterLimit > 0 && _text.Length + element.Length > CharacterLimit) continue;
            SetText(_text.Insert(CaretPosition, element), CaretPosition + element.Length, notify: true);
        }
        if (refused.Length > 0) CharactersRefused.Invoke(refused.ToString());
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
