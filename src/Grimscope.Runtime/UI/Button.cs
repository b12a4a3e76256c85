using Grimscope.Runtime.Rendering;

namespace Grimscope.Runtime.UI;

/// <summary>
/// A pressable element. A press and a release both over the button make a click, which runs the
/// <see cref="Clicked"/> handlers in the order they were added. <see cref="PressedDown"/> runs at the press
/// (press animations) and <see cref="Released"/> at the release. A button that is not interactable still
/// stops presses but does nothing and draws dimmed. Its target graphic (its own image by default) is
/// tinted while pressed.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    private bool _held;

    public HandlerList Clicked { get; } = new();
    public HandlerList<PointerEventData> PressedDown { get; } = new();
    public HandlerList<PointerEventData> Released { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The screen's back or close button: a gamepad's back button (B) clicks it.</summary>
    public bool IsCancel { get; set; }

    /// <summary>The graphic tinted by the button's state; its own image when left empty.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.75f);

    public bool IsHeld => _held;

    /// <summary>Runs the click handlers as a click would (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (Interactable && IsLive) Clicked.Invoke();
    }

    protected internal override void OnCreated() => TargetGraphic ??= Object.GetComponent<Graphic>();

    protected internal override void OnUpdate() => RefreshTint();

    protected internal override void OnDisabled()
    {
        _held = false;
        RefreshTint();
    }

    private void RefreshTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !Interactable ? DisabledTint : _held ? PressedTint : Color.White;
    }

    void IPointerHandler.OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        _held = true;
        RefreshTint();
        PressedDown.Invoke(e);
    }

    void IPointerHandler.OnPointerUp(PointerEventData e)
    {
        var was = _held;
        _held = false;
        RefreshTint();
        if (was) Released.Invoke(e);
    }

    void IPointerHandler.OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        Clicked.Invoke();
    }
}
