using System.Globalization;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.Utilities;

/// <summary>
/// The time trial's running clock. It starts with the level and stops at the last zombie's fatal hit
/// (<c>ONInitiateBulletTime</c>), not at the end of the slow bullet: the time is real time on a stopwatch,
/// so pause and slow motion do not change it. While running the label (child 1) reads whole seconds
/// (rounded, halves to even), "s." and the millisecond count modulo 100; stopped, the final whole seconds
/// and "s", which <c>ONTimeTrialEnd</c> carries.
/// </summary>
public sealed class TimerController : Component
{
    public const int TimerTextChild = 1;

    private VisibilityGroup? _canvasGroup;
    private TextLabel? _timerText;
    private GameStopwatch _stopWatch = null!;
    private int _levelTime;
    private bool _canCount;

    public bool IsRunning => _canCount;
    public int LevelTime => _levelTime;
    public string Shown => _timerText?.Text ?? "";

    protected override void OnCreated() => _stopWatch = new GameStopwatch(Engine.Clock);

    protected override void OnStart()
    {
        _canvasGroup = GetComponent<VisibilityGroup>();
        _timerText = Node.ChildCount > TimerTextChild ? Node.GetChild(TimerTextChild).Object.GetComponent<TextLabel>() : null;
        if (_timerText != null) _timerText.Text = "";
        var bus = EventManager.Instance;
        bus.ONLevelStart += ONLevelStart;
        bus.ONInitiateBulletTime += ONInitiateBulletTime;
    }

    public void ONLevelStart()
    {
        _stopWatch.Start();
        _canCount = true;
        if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
    }

    protected override void OnUpdate()
    {
        if (!_canCount || _timerText == null) return;
        _timerText.Text = Running(_stopWatch.Elapsed);
    }

    public void ONInitiateBulletTime()
    {
        if (!_canCount) return;
        _canCount = false;
        _stopWatch.Stop();
        _levelTime = WholeSeconds(_stopWatch.Elapsed);
        if (_timerText != null)
        {
            _timerText.Text = _levelTime.ToString(CultureInfo.InvariantCulture) + "s";
            _timerText.Alignment = TextAnchor.MiddleCenter;
        }
        EventManager.Instance.OnONTimeTrialEnd(_levelTime);
    }

    /// <summary>Seconds rounded to the nearest whole number, an exact half to the even neighbour (40.5 → 40, 41.5 → 42).</summary>
    public static int WholeSeconds(TimeSpan t) => (int)Math.Round(t.TotalSeconds, MidpointRounding.ToEven);

    /// <summary>The running label: 12 s 345 ms reads "12s.45", 12 s 600 ms reads "13s.0".</summary>
    public static string Running(TimeSpan t)
    {
        var ms = (long)Math.Round(t.TotalMilliseconds, MidpointRounding.ToEven) % 100;
        return string.Create(CultureInfo.InvariantCulture, $"{WholeSeconds(t)}s.{ms}");
    }
}
