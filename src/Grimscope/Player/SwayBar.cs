using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.Player;

/// <summary>
/// The steadiness bar: full when the rifle comes up, drains over 5 s after a 0.5 s grace, and plays the
/// exhale when empty. Lowering stops the drain where it is. Child 3 is the fill image.
/// </summary>
public sealed class SwayBar : Component
{
    public const int SteadyBarChild = 3;
    public const float DrainTime = 5f;

    private Image? _steadyBar;
    private Routine? _fillOutRoutine;

    public float Fill => _steadyBar?.FillAmount ?? 0f;

    protected override void OnStart()
    {
        _steadyBar = Node.GetChild(SteadyBarChild).Object.GetComponent<Image>();
        EventManager.Instance.ONAimDownSight += ONAimDownSight;
    }

    private void ONAimDownSight(bool isAiming)
    {
        StopRoutine(_fillOutRoutine);
        _fillOutRoutine = null;
        if (!isAiming) return;
        SetFill(1f);
        _fillOutRoutine = StartRoutine(FillOutRoutine());
    }

    private IEnumerator<Wait> FillOutRoutine()
    {
        yield return Wait.Seconds(0.5f);
        var t = 0f;
        while (t <= DrainTime)
        {
            SetFill(1f - Easings.QuadEaseOut(t, 0f, 1f, DrainTime));
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        AudioManager.Instance.PlayInhale(false);
        SetFill(0f);
    }

    private void SetFill(float fill)
    {
        if (_steadyBar != null) _steadyBar.FillAmount = fill;
    }
}
