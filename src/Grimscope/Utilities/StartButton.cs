using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Tweens;
using Grimscope.Runtime.UI;

namespace Grimscope.Utilities;

/// <summary>
/// The simplest start control of a level, on the object of its <see cref="Button"/>. It pulses while it
/// waits; its one press raises ONLevelStart, plays the click and hides the button. It works once: the
/// press removes its own click handler, and a second call does nothing.
/// </summary>
public sealed class StartButton : Component
{
    public const float PulseSeconds = 1f;
    public const int PulseLoops = 100;

    /// <summary>The scale the button pulses to.</summary>
    public Vector3 scaleFactor = new(1.1f, 1.1f, 1.1f);

    private Tween? _scaleTween;
    private Button? _button;
    private bool _pressed;

    protected override void OnStart()
    {
        _scaleTween = Engine.Tweens().Scale(Node, scaleFactor, PulseSeconds).SetEase(Ease.InOutQuad).SetPingPong(PulseLoops);
        _button = GetComponent<Button>();
        _button?.Clicked.Add(StartGame);
    }

    public void StartGame()
    {
        if (_pressed) return;
        _pressed = true;
        EventManager.Instance.OnONLevelStart();
        _button?.Clicked.Remove(StartGame);
        _scaleTween?.Pause();
        AudioManager.Instance.PlayButtonClick();
        Object.SetActive(false);
    }
}
