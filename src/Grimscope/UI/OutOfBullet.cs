using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The out-of-bullets panel: 1 s after ONOutOfBullet it fades in over 0.35 s with the refusal sound and
/// vibration, at most once between purchases. A purchase hides it; opening the upgrade panel hides its
/// pointing hand (child 2) for good; the final slow-motion shot switches it off.
/// </summary>
public sealed class OutOfBullet : Panel
{
    public const int PointerHandChild = 2;
    public const int CanvasOrder = 4;
    public const float ShowDelay = 1f;
    public const float FadeTime = 0.35f;

    private VisibilityGroup? _canvasGroup;
    private bool _hasPanelOpened;
    private SceneObject? _pointerHand;

    public bool HasPanelOpened => _hasPanelOpened;
    public float Alpha => _canvasGroup?.Alpha ?? 0f;

    protected override void OnStart()
    {
        if (Node.Parent?.Object.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = CanvasOrder;
        _canvasGroup = Group;
        _pointerHand = PanelParts.ChildNode(this, Node, PointerHandChild)?.Object;
        var bus = EventManager.Instance;
        bus.ONOutOfBullet += ONOutOfBullet;
        bus.ONBulletPurchase += ONBulletPurchase;
        bus.ONOpenUpgradePanel += ONOpenUpgradePanel;
        bus.ONBulletTime += ONInitiateBulletTime;
    }

    private void ONOutOfBullet() => Invoke(nameof(GroupRoutine), ShowDelay);

    private void GroupRoutine()
    {
        if (_hasPanelOpened) return;
        _hasPanelOpened = true;
        if (Object.ActiveInHierarchy) StartRoutine(FadeRoutine());
    }

    private IEnumerator<Wait> FadeRoutine()
    {
        AudioManager.Instance.PlayPurchaseSfx(false);
        VibrateController.VibrateSingleNope();
        if (_canvasGroup != null) yield return Wait.For(PanelDevices.CanvasFade(Time, _canvasGroup, FadeTime, fadeIn: true, exactEnd: true));
    }

    private void ONBulletPurchase()
    {
        // Bullets bought within the second before the offer would otherwise bring up "out of bullets" over a full magazine.
        CancelInvoke(nameof(GroupRoutine));
        StopAllRoutines();
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
        _hasPanelOpened = false;
    }

    private void ONOpenUpgradePanel(bool isOpening)
    {
        if (isOpening) _pointerHand?.SetActive(false);
    }

    private void ONInitiateBulletTime(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        StopAllRoutines();
        if (_canvasGroup != null)
        {
            _canvasGroup.Alpha = 0f;
            PanelParts.SetTouchable(_canvasGroup, false);
        }
        Object.SetActive(false);
    }
}
