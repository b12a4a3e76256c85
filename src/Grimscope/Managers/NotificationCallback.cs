using Grimscope.Runtime.Platform;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Managers;

/// <summary>
/// The money reward panel (child 4: the collect button). When the player came back through the money
/// reminder (pressed its action or its toast) the panel fades in and 1000 money is credited at once,
/// once per notification however often the menu starts. Collect hides it and refreshes the counters.
/// It also answers a money reminder opened while the menu is showing.
/// </summary>
public sealed class NotificationCallback : Panel
{
    public const int RewardMoney = 1000;
    public const int CollectChild = 4;
    public const float FadeSeconds = 0.5f;

    private Button? _button;
    private StoredLocalNotifications? _observed;

    public bool IsShown { get; private set; }

    protected override void OnStart()
    {
        _button = Node.GetChild(CollectChild).Object.GetComponent<Button>();
        _button?.Clicked.Add(GetMoney);
        var service = Engine.Services.TryGet<ILocalNotificationService>();
        if (service?.LastOpened is { } opened) TryReward(service, opened);
        if (service is StoredLocalNotifications stored)
        {
            _observed = stored;
            stored.Opened += OnOpened;
        }
    }

    protected override void OnDestroyed()
    {
        if (_observed != null) _observed.Opened -= OnOpened;
    }

    private void OnOpened(OpenedNotification opened)
    {
        if (IsLive && Engine.Services.TryGet<ILocalNotificationService>() is { } service) TryReward(service, opened);
    }

    private void TryReward(ILocalNotificationService service, OpenedNotification opened)
    {
        if (opened.ChannelId != NotificationManager.MoneyChannel) return;
        if (!service.ConsumeOpened(opened.Id)) return;
        OpenPanel();
    }

    public void OpenPanel()
    {
        IsShown = true;
        SetInteractive(true);
        FadeIn(FadeSeconds, exactEnd: true);
        PlayerResourceManager.Instance.EarnMoney(RewardMoney);
    }

    public void GetMoney()
    {
        _button?.Clicked.RemoveAll();
        EventManager.Instance.OnONUpdateMoneyCount();
        IsShown = false;
        SetInteractive(false);
        FadeOut(FadeSeconds, exactEnd: true, then: () => Object.SetActive(false));
    }
}
