/*
 * Queues local reminders through the platform's notification service when the component starts.
 * Each of the three steps looks the service up, gives up quietly if there is none, and registers
 * its channel before scheduling on it. The skin step relies on a stored key to run only once,
 * while the game and money steps ask for the status of the id they have just received and act on
 * it.
 */
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;

namespace Grimscope.Managers;

/// <summary>
/// Schedules the three reminders when it starts: the new-skin reminder (24 h, once per installation,
/// remembered by "SkinNotificationSent"), "Zombies are coming!" (8 h) and the box of money (12 h), the
/// last two at every start. A reminder already shown is cancelled and scheduled afresh; one still waiting
/// gets its content replaced.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string Title = "Grimscope";
    public const string SmallIcon = "app_icon_small";
    public const string SkinNotificationSentKey = "SkinNotificationSent";

    public const string SkinChannel = "skin_channel_id";
    public const string GameChannel = "game_channel";
    /// <summary>
    /// NotificationCallback compares an opened notification's channel with this constant before it
    /// pays the reward, so the money reminder must be scheduled under it.
    /// </summary>
    public const string MoneyChannel = "Money_channel_id";

    public const string SkinText = "New skin is unlocked! Get it now!";
    public const string GameText = "Zombies are coming! Save Ilvy!";
    public const string MoneyText = "You found a box full of money. Get your reward NOW!";

    public const int SkinHours = 24;
    public const int GameHours = 8;
    public const int MoneyHours = 12;

    protected override void OnStart()
    {
        SkinNotification();
        GameNotification();
        MoneyNotification();
    }

    private ILocalNotificationService? Service => Engine.Services.TryGet<ILocalNotificationService>();

    /// <summary>
    /// The due time counts from the clock at the moment of the call: made at 10:00 with 8 hours,
    /// the reminder is due at 18:00.
    /// </summary>
    private LocalNotification Make(string text, string largeIcon, int hours) =>
        new(Title, text, SmallIcon, largeIcon, Engine.Clock.Now.AddHours(hours));

    private void SkinNotification()
    {
        var service = Service;
        // With no service this returns before the key is written, so a later start can still
        // schedule the reminder.
        if (service == null || Engine.Prefs.HasKey(SkinNotificationSentKey)) return;
        service.RegisterChannel(SkinChannel, "Skin Channel", "Skin notifications", NotificationImportance.High);
        service.Schedule(SkinChannel, Make(SkinText, "skin_icon_large", SkinHours));
        // Stored only after Schedule has returned; if that call throws, the key stays unset and
        // the next start tries again.
        Engine.Prefs.SetInt(SkinNotificationSentKey, 1);
    }

    private void GameNotification()
    {
        var service = Service;
        if (service == null) return;
        service.RegisterChannel(GameChannel, "game Channel", "game notifications", NotificationImportance.High);
        var notification = Make(GameText, "zombie_icon_large", GameHours);
        var id = service.Schedule(GameChannel, notification);
        // Both branches reuse the same notification, so the due time stays the one computed above.
        // Any other status, Unknown included, leaves the first Schedule call standing alone.
        switch (service.GetStatus(id))
        {
            case NotificationStatus.Delivered:
                service.Cancel(id);
                service.Schedule(GameChannel, notification);
                break;
            case NotificationStatus.Scheduled:
                service.Update(id, GameChannel, notification);
                break;
        }
    }

    private void MoneyNotification()
    {
        var service = Service;
        if (service == null) return;
        service.RegisterChannel(MoneyChannel, "money Channel", "money notifications", NotificationImportance.Default);
        var notification = Make(MoneyText, "money_icon_small", MoneyHours);
        var id = service.Schedule(MoneyChannel, notification);
        switch (service.GetStatus(id))
        {
            // Unlike the game reminder, an Unknown status here leads to a second Schedule call,
            // with no Cancel before it.
            case NotificationStatus.Unknown:
                service.Schedule(MoneyChannel, notification);
                break;
            case NotificationStatus.Delivered:
                service.Cancel(id);
                service.Schedule(MoneyChannel, notification);
                break;
            case NotificationStatus.Scheduled:
                service.Update(id, MoneyChannel, notification);
                break;
        }
    }
}
