using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>The "not enough money" notice: each time it is switched on it shows for 1 s, fades out over 0.5 s and switches itself off.</summary>
public sealed class NotEnoughMoney : Component
{
    public const float HoldTime = 1f;
    public const float FadeTime = 0.5f;

    private VisibilityGroup? _canvasGroup;

    protected override void OnEnabled()
    {
        _canvasGroup ??= GetComponent<VisibilityGroup>();
        if (_canvasGroup == null) return;
        _canvasGroup.Alpha = 1f;
        StartRoutine(NoticeRoutine());
    }

    private IEnumerator<Wait> NoticeRoutine()
    {
        yield return Wait.Seconds(HoldTime);
        var t = 0f;
        while (t <= FadeTime)
        {
            _canvasGroup!.Alpha = 1f - Easings.QuadEaseOut(t, 0f, 1f, FadeTime);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _canvasGroup!.Alpha = 0f;
        Object.SetActive(false);
    }
}
