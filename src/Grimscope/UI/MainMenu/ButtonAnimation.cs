using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// The press pop of a menu button: at the touch the button drops to 0.8 of its size, vibrates, clicks,
/// and grows back over 0.5 s (QuadEaseOut). <see cref="Disabled"/> suppresses all of it (buttons that
/// are cooling down set it); <c>ONMenuButtonPressed</c> (the campaign is loading) disables the animation
/// and the button itself for good.
/// </summary>
public sealed class ButtonAnimation : Component
{
    public const float PopSeconds = 0.5f;

    private RectNode? _rect;
    private readonly Vector3 _defaultScale = Vector3.One;
    private readonly Vector3 _pressedDownScale = new(0.8f, 0.8f, 0.8f);
    private Routine? _ScalePopRoutine;
    private Button? _button;
    private bool _disabled;

    public bool Disabled
    {
        get => _disabled;
        set => _disabled = value;
    }

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        _rect = GetComponent<RectNode>();
        _button?.PressedDown.Add(OnPointerDown);
        EventManager.Instance.ONMenuButtonPressed += ONMenuButtonPressed;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_disabled || _rect == null) return;
        _rect.Node.LocalScale = _pressedDownScale;
        VibrateController.VibrateSinglePop();
        AudioManager.Instance.PlayButtonClick();
        _ScalePopRoutine = StartRoutine(PanelDevices.FramePopReturn(Time, _rect.Node, _defaultScale, PopSeconds));
    }

    protected override void OnDisabled()
    {
        StopRoutine(_ScalePopRoutine);
        _ScalePopRoutine = null;
    }

    private void ONMenuButtonPressed()
    {
        _disabled = true;
        if (_button != null) _button.Enabled = false;
    }
}
