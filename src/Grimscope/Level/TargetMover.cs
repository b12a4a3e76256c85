using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;

namespace Grimscope.Level;

/// <summary>
/// Carries the range's wooden target out to the chosen distance. Its three stop points are the
/// children 3, 4 and 5 of its own parent, so target and stops share one local frame. On
/// <c>ONStartTargetMovement</c> it waits 0.75 s, travels 1 s (eased out, towards the stop point as it
/// stands each frame), lands exactly on it and only then raises <c>ONLevelStart</c>: the practice
/// starts on arrival.
/// </summary>
public sealed class TargetMover : Component
{
    public const int FirstStopPointChild = 3;
    public const int StopPointCount = 3;
    public const float StartDelay = 0.75f;
    public const float TravelSeconds = 1f;

    private int _targetPointIndex;
    private Node[] _targetPoints = [];
    private bool _arrived;

    public int TargetPointIndex => _targetPointIndex;
    public bool Arrived => _arrived;
    public IReadOnlyList<Node> TargetPoints => _targetPoints;

    protected override void OnStart()
    {
        var parent = Node.Parent;
        if (parent == null || parent.ChildCount < FirstStopPointChild + StopPointCount)
            Engine.Log.Error($"TargetMover '{Name}': its parent needs the three stop points at children {FirstStopPointChild} to {FirstStopPointChild + StopPointCount - 1}");
        else
            _targetPoints = [.. Enumerable.Range(FirstStopPointChild, StopPointCount).Select(parent.GetChild)];
        var bus = EventManager.Instance;
        bus.ONShootingRangeSelected += ONShootingRangeSelected;
        bus.ONStartTargetMovement += ONStartTargetMovement;
    }

    public void ONShootingRangeSelected(int selectedIndex) => _targetPointIndex = selectedIndex;

    public void ONStartTargetMovement() => StartRoutine(MovementRoutine(TravelSeconds));

    public IEnumerator<Wait> MovementRoutine(float duration)
    {
        yield return Wait.Seconds(StartDelay);
        if (_targetPoints.Length == 0 || _targetPointIndex < 0 || _targetPointIndex >= _targetPoints.Length) yield break;
        var p0 = Node.LocalPosition;
        var t = 0f;
        while (t <= duration)
        {
            var e = Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, duration), 0f, 1f);
            Node.LocalPosition = p0 + e * (_targetPoints[_targetPointIndex].LocalPosition - p0);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        Node.LocalPosition = _targetPoints[_targetPointIndex].LocalPosition;
        _arrived = true;
        EventManager.Instance.OnONLevelStart();
    }
}
