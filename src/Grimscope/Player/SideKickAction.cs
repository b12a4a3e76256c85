using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;
using Grimscope.Zombies;

namespace Grimscope.Player;

/// <summary>
/// The companion's task and its progress bar (child 6). The work animation starts the fill through its
/// clip event (<see cref="StartAction"/>); a bite pauses it and keeps the progress; the work animation
/// resumes it after <see cref="RegisterEvent"/>, spreading the rest over a whole <see cref="fillTime"/>.
/// When every zombie is dead the bar fills within a second whatever is left.
/// </summary>
public sealed class SideKickAction : Component
{
    /// <summary>Child position of the task bar under the companion root.</summary>
    public const int CompletionBarChild = 6;

    /// <summary>Seconds of the fill that follows the death of the last zombie.</summary>
    public const float QuickFillDuration = 1f;

    private static readonly int FillHash = Material.PropertyToId(Material.FillAmount);

    /// <summary>Seconds for the bar to fill from its current value.</summary>
    public float fillTime = 20f;

    private SceneObject? _completionBar;
    private Material? _completionBarMaterial;
    private Routine? _fillRoutine;
    private float _actionFillAmount;
    private bool _actionStarted;
    private bool _levelEnded;
    private SideKickAnimation? _animation;

    /// <summary>Progress of the task, 0 to 1.</summary>
    public float ActionFillAmount => _actionFillAmount;

    protected override void OnCreated()
    {
        _animation = GetComponent<SideKickAnimation>();
        if (Node.ChildCount > CompletionBarChild)
        {
            _completionBar = Node.GetChild(CompletionBarChild).Object;
            _completionBarMaterial = SideKickBars.MaterialOf(_completionBar);
        }
    }

    protected override void OnStart()
    {
        _completionBarMaterial?.SetFloat(FillHash, 0f);
        _completionBar?.SetActive(false);
        var events = EventManager.Instance;
        events.ONNeckBite += ONNeckBite;
        events.ONAllZombiesAreDead += ONAllZombiesAreDead;
        events.ONBulletTime += ONBulletTime;
        events.ONMissionBriefing += ONMissionBriefing;
    }

    /// <summary>The work animation begins (clip event): start or resume the fill, once per work session.</summary>
    public void StartAction()
    {
        if (_levelEnded || _actionStarted) return;
        _actionStarted = true;
        _completionBar?.SetActive(true);
        _fillRoutine = StartRoutine(BarFillRoutine(fillTime));
    }

    /// <summary>After a bite episode: the work may start again and the next bite pauses it again.</summary>
    public void RegisterEvent()
    {
        _actionStarted = false;
        EventManager.Instance.ONNeckBite += ONNeckBite;
    }

    public void StopFillRoutine(Routine? routine) => routine?.Stop();

    private IEnumerator<Wait> BarFillRoutine(float duration)
    {
        var from = _actionFillAmount;
        var t = 0f;
        while (t <= duration)
        {
            var fill = from + (1f - from) * Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, duration), 0f, 1f);
            _actionFillAmount = fill;
            _completionBarMaterial?.SetFloat(FillHash, fill);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        Complete();
    }

    private void Complete()
    {
        _actionFillAmount = 1f;
        _completionBarMaterial?.SetFloat(FillHash, 1f);
        EventManager.Instance.OnONSideKickActionCompleted();
        _completionBar?.SetActive(false);
        _levelEnded = true;
        _animation?.PlayAction(false);
        _animation?.PlayWalkBack();
    }

    private void ONNeckBite(ZombieController zombie)
    {
        EventManager.Instance.ONNeckBite -= ONNeckBite;
        StopFillRoutine(_fillRoutine);
        _fillRoutine = null;
        _completionBar?.SetActive(false);
    }

    private void ONAllZombiesAreDead()
    {
        StopFillRoutine(_fillRoutine);
        _fillRoutine = null;
        // Shown so the player sees the task finish; the quick fill ignores _levelEnded on purpose.
        _completionBar?.SetActive(true);
        StartRoutine(BarFillRoutine(QuickFillDuration));
    }

    // The bar waits during the slow-motion kill; the quick fill follows the last death.
    private void ONBulletTime(Vector3 startPosition, Vector3 endPosition)
    {
        StopFillRoutine(_fillRoutine);
        _fillRoutine = null;
    }

    private void ONMissionBriefing(int[] missionResults)
    {
        _levelEnded = true;
        _completionBar?.SetActive(false);
    }
}
