using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Tweens;

namespace Grimscope.Utilities;

/// <summary>
/// An attention pulse for an interface element: 2.3 s after it becomes active it swells to 1.2 times its
/// size and back with an elastic ease, 100 times over; disabling it pauses and resets the pulse.
/// </summary>
public sealed class ScaleUp : Component
{
    public static readonly Vector3 ScaleUpScale = new(1.2f, 1.2f, 1.2f);
    public const float StartDelay = 2.3f;
    public const float PulseSeconds = 1f;
    public const int PulseCycles = 100;

    private Tween? _scaleTween;

    public bool IsPulsing => _scaleTween is { IsActive: true, IsPaused: false };

    protected override void OnEnabled() => Invoke(nameof(StartTween), StartDelay);

    public void StartTween()
    {
        _scaleTween?.Cancel();
        _scaleTween = Engine.Tweens().Scale(Node, ScaleUpScale, PulseSeconds).SetEase(Ease.OutElastic).SetPingPong(PulseCycles);
    }

    protected override void OnDisabled()
    {
        CancelInvoke(nameof(StartTween));
        _scaleTween?.Pause();
        _scaleTween?.Reset();
    }
}
