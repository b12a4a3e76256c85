using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// A progress bar for scene data to drive: <see cref="ONProgressValueChange"/> animates the slider (child
/// 0) to the clamped value over 0.3 s, restarting from wherever it is; <see cref="ShowProgressBar"/> fades
/// the bar's group in or out over 0.4 s.
/// </summary>
public sealed class ProgressBarController : Component
{
    public const int SliderChild = 0;
    public const float BarTime = 0.3f;
    public const float FadeTime = 0.4f;

    private VisibilityGroup? _canvasGroup;
    private Slider? _progressbar;
    private Routine? _barRoutine;

    public float Value => _progressbar?.Value ?? 0f;

    protected override void OnStart()
    {
        _canvasGroup = GetComponent<VisibilityGroup>();
        _progressbar = PanelParts.Child<Slider>(this, Node, SliderChild);
    }

    public void ONProgressValueChange(float newValue)
    {
        StopRoutine(_barRoutine);
        _barRoutine = StartRoutine(BarRoutine(Math.Clamp(float.IsNaN(newValue) ? 0f : newValue, 0f, 1f)));
    }

    private IEnumerator<Wait> BarRoutine(float v)
    {
        if (_progressbar == null) yield break;
        var c = _progressbar.Value;
        var t = 0f;
        while (t <= BarTime)
        {
            _progressbar.Value = c + MathF.Min(Easings.QuadEaseOut(t, 0f, 1f, BarTime), 1f) * (v - c);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _progressbar.Value = v;
    }

    public void ShowProgressBar(bool isActive)
    {
        if (_canvasGroup != null) StartRoutine(PanelDevices.CanvasFade(Time, _canvasGroup, FadeTime, isActive, exactEnd: false));
    }
}
