using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The full-screen touch layer over the play view: a press raises <c>ONPointerDown</c> with its screen
/// position and the release raises <c>ONPointerUp</c>, but only between the level start and the moment
/// bullet time begins or every zombie is dead. Put it on an object with a raycast-target graphic that
/// covers the screen, beneath the level's buttons.
/// </summary>
public sealed class InputTracker : Component, IPointerHandler
{
    private bool _cancelInput = true;
    private int _shotsFired;

    /// <summary>Presses stop after this many shots (the range's five); 0 for no limit.</summary>
    public int shotLimit;

    /// <summary>True while presses and releases are swallowed.</summary>
    public bool InputCancelled => _cancelInput;

    protected override void OnStart()
    {
        _cancelInput = true;
        var bus = EventManager.Instance;
        bus.ONLevelStart += ONLevelStart;
        bus.ONBulletTime += ONBulletTime;
        bus.ONAllZombiesAreDead += ONAllZombiesAreDead;
        bus.ONBulletShot += ONBulletShot;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_cancelInput) return;
        EventManager.Instance.OnONPointerDown(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_cancelInput) return;
        EventManager.Instance.OnONPointerUp();
    }

    private void ONLevelStart() => _cancelInput = false;

    private void ONBulletTime(System.Numerics.Vector3 startPosition, System.Numerics.Vector3 endPosition) => _cancelInput = true;

    private void ONAllZombiesAreDead() => _cancelInput = true;

    private void ONBulletShot()
    {
        _shotsFired++;
        if (shotLimit > 0 && _shotsFired >= shotLimit) _cancelInput = true;
    }
}
