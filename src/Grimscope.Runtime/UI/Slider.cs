using System.Numerics;

namespace Grimscope.Runtime.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown as a fill from the left: the
/// fill's rect node stretches from the slider's left edge to the value, and an optional handle sits at
/// the value. When interactable, pressing and dragging along it sets the value.
/// </summary>
public sealed class Slider : Component, IPointerHandler
{
    private float _value;

    public RectNode? FillRect { get; set; }
    public RectNode? HandleRect { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Runs on every change of <see cref="Value"/>, with the new value.</summary>
    public HandlerList<float> ValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value mapped to 0..1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without running <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = MinValue;
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        var changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify) ValueChanged.Invoke(value);
    }

    protected internal override void OnCreated() => Set(_value, notify: false);

    protected internal override void OnUpdate() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0f, 0f);
            FillRect.AnchorMax = new Vector2(t, 1f);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    void IPointerHandler.OnPointerDown(PointerEventData e) => SetFromPointer(e);
    void IPointerHandler.OnDrag(PointerEventData e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventData e)
    {
        if (!Interactable) return;
        var rect = GetComponent<RectNode>();
        if (rect?.ScreenToLocal(e.Position) is not { } local || rect.Rect.Width <= 0f) return;
        NormalizedValue = (local.X - rect.Rect.X) / rect.Rect.Width;
    }
}
