using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The first level's overlay (layout in <see cref="TutorialLayout"/>): 1 s after the start it shows a
/// hand tracing a figure-eight over its picture with the aiming text. The first press hides them and the
/// backdrop; from then each press shows the scope message 0.75 s later and each release hides it. The
/// final slow-motion shot removes the overlay.
/// </summary>
public sealed class TutorialManager : Component
{
    public const float HandOpenDelayTime = 1f;
    public const float SteadyMessageDelay = 0.75f;

    public Vector3 startPos;
    public float speed = 5f;
    public float xScale = 25f;
    public float yScale = 10f;
    public SceneObject? scopeMessage;

    private SceneObject? _infinityImage;
    private Node? _handTransform;
    private SceneObject? _aimText;
    private SceneObject? _steadyMeterObject;
    private Image? _image;
    private VisibilityGroup? _canvasGroup;
    private bool _startTracking;
    private bool _handHidden;

    public bool IsTracking => _startTracking;
    public bool HandShown => _handTransform is { Object.ActiveSelf: true } && !_handHidden;

    protected override void OnStart()
    {
        _infinityImage = PanelParts.ChildNode(this, Node, TutorialLayout.InfinityImage)?.Object;
        _handTransform = PanelParts.ChildNode(this, Node, TutorialLayout.Hand);
        _aimText = PanelParts.ChildNode(this, Node, TutorialLayout.AimText)?.Object;
        _steadyMeterObject = PanelParts.ChildNode(this, Node, TutorialLayout.SteadyBox)?.Object;
        if (_steadyMeterObject != null) scopeMessage ??= PanelParts.ChildNode(this, _steadyMeterObject.Node, TutorialLayout.ScopeMessage)?.Object;
        _image = GetComponent<Image>();
        _canvasGroup = GetComponent<VisibilityGroup>();
        if (_handTransform != null) startPos = _handTransform.LocalPosition;
        var bus = EventManager.Instance;
        bus.ONLevelStart += ONLevelStart;
        bus.ONInitiateBulletTime += ONInitiateBulletTime;
    }

    private void ONLevelStart() => Invoke(nameof(HandOpenDelay), HandOpenDelayTime);

    private void HandOpenDelay()
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
        _startTracking = true;
    }

    // The path is computed in the overlay's own units (the hand's local position), so it keeps its shape on every screen.
    protected override void OnUpdate()
    {
        if (!_startTracking) return;
        var t = Time.TimeSinceSceneLoad;
        if (_handTransform != null)
            _handTransform.LocalPosition = startPos + new Vector3(1f, 0f, 0f) * (MathF.Sin(0.5f * speed * t) * xScale) - new Vector3(0f, 1f, 0f) * (MathF.Sin(speed * t) * yScale);
        var input = Engine.Input;
        if (input.PointerPressed)
        {
            _handHidden = true;
            _handTransform?.Object.SetActive(false);
            _aimText?.SetActive(false);
            _infinityImage?.SetActive(false);
            if (_image != null) _image.Enabled = false;
            Invoke(nameof(OpenSteadyMessage), SteadyMessageDelay);
        }
        else if (input.PointerReleased)
        {
            CancelInvoke(nameof(OpenSteadyMessage));
            scopeMessage?.SetActive(false);
        }
    }

    private void OpenSteadyMessage()
    {
        if (Engine.Input.PointerHeld) scopeMessage?.SetActive(true);
    }

    /// <summary>Shows the hand, the aiming text and the picture again; nothing calls it.</summary>
    public void OpenAimText()
    {
        _handHidden = false;
        _handTransform?.Object.SetActive(true);
        _aimText?.SetActive(true);
        _infinityImage?.SetActive(true);
    }

    private void ONInitiateBulletTime()
    {
        _startTracking = false;
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
        Object.SetActive(false);
    }
}
