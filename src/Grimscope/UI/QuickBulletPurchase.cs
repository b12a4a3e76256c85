/*
 * Offers a bullet pack during a level through EventManager events and its own button. OnStart
 * finds the panel's parts and subscribes, so the handlers and PurchaseBullet rely on it having
 * run. Running out of bullets schedules EnableGroup, while a purchase or bullet time cancels that
 * call and hides the group. PurchaseBullet does not hide the offer itself: it raises
 * ONBulletPurchase, which returns here as TurnOff and also moves the ResourceUI counters.
 */
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The in-level offer of 10 bullets for 100 money, shown 1 s after ONOutOfBullet and hidden by any
/// purchase (and switched off by the final slow-motion shot). A paid click takes the money and adds the
/// bullets as one stored change, pops the button and raises ONBulletPurchase; a refused one plays the
/// refusal and shows the not-enough-money notice (child 2).
/// </summary>
public sealed class QuickBulletPurchase : Panel
{
    public const int NotEnoughMoneyChild = 2;
    public const int CanvasOrder = 5;
    public const int Price = 100;
    public const float ShowDelay = 1f;
    public static readonly Vector2 ButtonSize = new(278f, 288f);

    private VisibilityGroup? _canvasGroup;
    private Button? _button;
    private SceneObject? _notEnoughMoneyText;
    private Node? _rect;
    private Vector3 _defaultScale;
    private Vector3 _pressedDownScale;
    private Routine? _ScalePopRoutine;

    public Button? Widget => _button;
    public bool IsOffered => _canvasGroup is { Alpha: >= 1f, Interactable: true };
    public SceneObject? Notice => _notEnoughMoneyText;

    protected override void OnCreated()
    {
        _defaultScale = Vector3.One;
        _pressedDownScale = new Vector3(0.8f);
    }

    protected override void OnStart()
    {
        if (Node.Parent?.Object.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = CanvasOrder;
        Node.SetAsFirstSibling();
        if (GetComponent<RectNode>() is { } rect) rect.SizeDelta = ButtonSize;
        _rect = Node;
        _canvasGroup = Group;
        _button = GetComponent<Button>();
        _notEnoughMoneyText = PanelParts.ChildNode(this, Node, NotEnoughMoneyChild)?.Object;
        _button?.Clicked.Add(PurchaseBullet);
        var bus = EventManager.Instance;
        bus.ONOutOfBullet += TurnOn;
        bus.ONBulletPurchase += TurnOff;
        bus.ONBulletTime += ONInitiateBulletTime;
    }

    /// <summary>
    /// Scheduled by method name, the same key TurnOff uses to cancel it.
    /// </summary>
    private void TurnOn() => Invoke(nameof(EnableGroup), ShowDelay);

    private void EnableGroup()
    {
        if (_canvasGroup == null) return;
        _canvasGroup.Alpha = 1f;
        PanelParts.SetTouchable(_canvasGroup, true);
    }

    private void TurnOff()
    {
        // Without this, buying 0.4 s after running out would still bring the offer up 0.6 s later.
        // It comes before the null check so that the pending call is dropped even when there is no
        // group.
        CancelInvoke(nameof(EnableGroup));
        if (_canvasGroup == null) return;
        _canvasGroup.Alpha = 0f;
        PanelParts.SetTouchable(_canvasGroup, false);
    }

    private void ONInitiateBulletTime(Vector3 from, Vector3 to)
    {
        TurnOff();
        Object.SetActive(false);
    }

    public void PurchaseBullet()
    {
        // The store has already changed when this returns true, so listeners to the purchase event
        // must not debit or add again.
        if (PlayerResourceManager.Instance.BuyBullets(Price, ResourceUI.BulletPack))
        {
            // A second click within 0.3 s would otherwise leave two pops writing the same scale.
            StopRoutine(_ScalePopRoutine);
            _rect!.LocalScale = _pressedDownScale;
            AudioManager.Instance.PlayPurchaseSfx(true);
            _ScalePopRoutine = StartRoutine(FramePopRoutine());
            // Raised after the store holds the new amounts, because ResourceUI adds 10 to its
            // shown bullets and re-reads the money 0.1 s later.
            EventManager.Instance.OnONBulletPurchase();
        }
        else
        {
            VibrateController.VibrateSinglePop();
            AudioManager.Instance.PlayPurchaseSfx(false);
            _notEnoughMoneyText?.SetActive(true);
        }
    }

    public const float FramePopTime = 0.3f;

    private IEnumerator<Wait> FramePopRoutine() => PanelDevices.FramePopReturn(Time, _rect!, _defaultScale, FramePopTime);
}
