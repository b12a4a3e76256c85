using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.Tweens;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// A money icon that flies to the money counter and pays there. Each time it becomes active it flies for
/// 0.5 s (eased out, with a pop to 1.5 times its size and back) from where it is to its target marker,
/// a sibling: the parent's child 5, or child 2 in the shooting range. On arrival it raises
/// ONUIMoneyArrived (the counter pays 15) and switches itself off.
/// </summary>
public sealed class MoneyMovement : Component
{
    public const int TargetChild = 5;
    public const int RangeTargetChild = 2;
    public const float FlightTime = 0.5f;
    public const float PopScale = 1.5f;
    public const float PopTime = 0.2f;

    public bool shootingRange;

    private Node? _thisRect;
    private Node? _targetRect;
    private Image? _thisImage;

    protected override void OnEnabled()
    {
        _thisRect = Node;
        _thisImage = GetComponent<Image>();
        var parent = Node.Parent;
        var index = shootingRange ? RangeTargetChild : TargetChild;
        _targetRect = parent != null && parent.ChildCount > index ? parent.GetChild(index) : null;
        if (_targetRect == null)
        {
            Engine.Log.Error($"MoneyMovement '{Name}': no target marker at child {index} of its parent");
            return;
        }
        StartRoutine(MoneyFlightRoutine(FlightTime));
    }

    private IEnumerator<Wait> MoneyFlightRoutine(float duration)
    {
        var icon = _thisRect!;
        var p0 = icon.LocalPosition;
        Engine.Tweens().Scale(icon, Vector3.One * PopScale, PopTime).SetPingPong(1);
        var t = 0f;
        while (t <= duration)
        {
            var e = Easings.QuadEaseOut(t, 0f, 1f, duration);
            icon.LocalPosition = p0 + MathF.Min(e, 1f) * (_targetRect!.LocalPosition - p0);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        EventManager.Instance.OnONUIMoneyArrived();
        Object.SetActive(false);
    }

    internal Image? IconImage => _thisImage;
}
