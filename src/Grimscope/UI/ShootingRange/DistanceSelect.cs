using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI.ShootingRange;

/// <summary>
/// One distance button of the range's selection panel. The three are siblings in order of increasing
/// distance and behave as one radio group: a press tints this one, pops it and raises
/// <c>ONShootingRangeSelected</c> with its sibling position; every other button then goes back to its
/// start colours. The last press wins. The label is child 0.
/// </summary>
public sealed class DistanceSelect : Component
{
    public const float PopSeconds = 0.3f;

    public Color _pressedColor = new(0.25f, 0.88f, 1f, 1f);
    public Vector3 _defaultScale = Vector3.One;
    public Vector3 _pressedDownScale = new(0.8f, 0.8f, 0.8f);

    private int _index;
    private Image? _buttonImage;
    private Button? _button;
    private Node? _rect;
    private TextLabel? _buttonText;
    private Color _textStartColor;
    private Color _buttonStartColor;
    private Routine? _ScalePopRoutine;
    private bool _hasPressed;

    public int Index => _index;
    public bool IsSelected { get; private set; }

    protected override void OnStart()
    {
        _index = Node.SiblingIndex;
        _buttonImage = GetComponent<Image>();
        _button = GetComponent<Button>();
        _rect = Node;
        _buttonText = Node.ChildCount > RangeLayout.DistanceLabelChild
            ? Node.GetChild(RangeLayout.DistanceLabelChild).Object.GetComponent<TextLabel>()
            : null;
        _textStartColor = _buttonText?.Color ?? Color.White;
        _buttonStartColor = _buttonImage?.Color ?? Color.White;
        _button?.Clicked.Add(OnButtonPress);
        EventManager.Instance.ONShootingRangeSelected += ONShootingRangeSelected;
    }

    protected override void OnDisabled() => _button?.Clicked.RemoveAll();

    public void OnButtonPress()
    {
        _hasPressed = true;
        Tint(_pressedColor, _pressedColor);
        StopRoutine(_ScalePopRoutine);
        if (_rect != null) _rect.LocalScale = _pressedDownScale;
        AudioManager.Instance.PlayButtonClick();
        VibrateController.VibrateSinglePop();
        _ScalePopRoutine = StartRoutine(FramePopRoutine());
        EventManager.Instance.OnONShootingRangeSelected(_index);
    }

    public void ONShootingRangeSelected(int index)
    {
        if (_hasPressed)
        {
            _hasPressed = false;
            IsSelected = true;
            return;
        }
        IsSelected = false;
        Tint(_buttonStartColor, _textStartColor);
    }

    private void Tint(Color image, Color text)
    {
        if (_buttonImage != null) _buttonImage.Color = image;
        if (_buttonText != null) _buttonText.Color = text;
    }

    // The pop's start 0.8 and span 0.2 are fixed, not taken from the pressed-down scale.
    private IEnumerator<Wait> FramePopRoutine()
    {
        var t = 0f;
        while (t <= PopSeconds)
        {
            var e = Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, PopSeconds), 0f, 1f);
            _rect!.LocalScale = (0.8f + 0.2f * e) * _defaultScale;
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _rect!.LocalScale = _defaultScale;
    }
}
