using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Tweens;
using Grimscope.Runtime.UI;

namespace Grimscope.Utilities;

/// <summary>
/// The simplest start control of a level: it pulses until pressed; its one press raises ONLevelStart,
/// plays the click and hides the button. It works once; later presses do nothing.
/// </summary>
public sealed class StartButton : Component
{
    private const float PulseSeconds = 1f;
    private const int PulseCycles = 100;

    /// <summary>The scale the button pulses to.</summary>
    public Vector3 _scaleFactor = new(1.1f, 1.1f, 1.1f);

    /// <summary>Also start the level ambiance (heartbeat, groans), for a level started by this button rather than by the mission briefing.</summary>
    public bool playsLevelAmbiance;

    private Tween? _scaleTween;
    private Button? _button;
    private bool _pressed;

    protected override void OnStart()
    {
        _scaleTween = Engine.Tweens().Scale(Node, _scaleFactor, PulseSeconds).SetEase(Ease.InOutQuad).SetPingPong(PulseCycles);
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
        if (playsLevelAmbiance) AudioManager.Instance.PlayLevelAmbiance(true);
        Object.SetActive(false);
    }
}
