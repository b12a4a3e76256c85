using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.UI;

/// <summary>
/// Drives the briefing's campaign progress bar (a <see cref="ProgressBarController"/> on the same object):
/// when the result is revealed it fades the bar in and fills it to the share of the campaign now won.
/// </summary>
public sealed class CampaignProgress : Component
{
    /// <summary>Seconds after ONMissionBriefing: with the briefing's own fade-in.</summary>
    public const float ShowDelay = 2.5f;

    /// <summary>Share of the campaign won with this level, 0 to 1.</summary>
    public float progress;

    protected override void OnStart() => EventManager.Instance.ONMissionBriefing += ONMissionBriefing;

    private void ONMissionBriefing(int[] results) => Invoke(nameof(Show), ShowDelay);

    private void Show()
    {
        if (GetComponent<ProgressBarController>() is not { } bar) return;
        bar.ShowProgressBar(true);
        bar.ONProgressValueChange(progress);
    }
}
