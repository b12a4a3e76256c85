using System.Globalization;
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.ShootingRange;

/// <summary>
/// The score frame of the practice: it shows the running total ("{0}pts", child 1) from the arrival of the
/// target, hides while the scope is up and comes back 0.45 s after it goes down (not if it is up again by then). 1.5 s after the fifth shot
/// it announces the total once with <c>ONTargetShotsCompleted</c> and hides. A shot's hit is applied before
/// its <c>ONBulletShot</c>, so the fifth shot's points are in the total.
/// </summary>
public sealed class RangeTargetFrame : Panel
{
    public const string PointsFormat = "{0}pts";
    public const float TurnOnDelay = 0.45f;
    public const float EndDelay = 1.5f;

    private VisibilityGroup? _canvasGroup;
    private TextLabel? _pointText;
    private int _totalPoints;
    private int _shotCount;
    private bool _ended;
    private bool _aiming;

    public int TotalPoints => _totalPoints;
    public int ShotCount => _shotCount;

    protected override void OnStart()
    {
        _canvasGroup = Group;
        SetInteractive(false);
        _pointText = Node.ChildCount > RangeLayout.FramePointTextChild
            ? Node.GetChild(RangeLayout.FramePointTextChild).Object.GetComponent<TextLabel>()
            : null;
        var bus = EventManager.Instance;
        bus.ONLevelStart += ONLevelStart;
        bus.ONBulletShot += ONBulletShot;
        bus.ONRangeTargetHit += ONRangeTargetHit;
        bus.ONAimDownSight += ONAimDownSight;
        ShowTotal();
    }

    public void ONLevelStart() => Group.Alpha = 1f;

    public void ONRangeTargetHit(int points, Vector3 position)
    {
        _totalPoints += points;
        ShowTotal();
    }

    public void ONAimDownSight(bool isAiming)
    {
        _aiming = isAiming;
        if (isAiming) Group.Alpha = 0f;
        else Invoke(nameof(TurnOn), TurnOnDelay);
    }

    public void TurnOn()
    {
        // A scope raised again within the delay keeps the frame out of the sight picture.
        if (_ended || _aiming) return;
        Group.Alpha = 1f;
        SetInteractive(true);
    }

    public void ONBulletShot()
    {
        _shotCount++;
        if (_shotCount == RangeLayout.ShotsPerPractice) Invoke(nameof(EndThePractice), EndDelay);
    }

    public void EndThePractice()
    {
        _ended = true;
        EventManager.Instance.OnONTargetShotsCompleted(_totalPoints);
        Group.Alpha = 0f;
        SetInteractive(false);
    }

    private void ShowTotal()
    {
        if (_pointText != null) _pointText.Text = string.Format(CultureInfo.InvariantCulture, PointsFormat, _totalPoints);
    }

    internal VisibilityGroup? CanvasGroup => _canvasGroup;
}
