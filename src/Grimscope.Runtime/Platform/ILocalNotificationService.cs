namespace Grimscope.Runtime.Platform;

public enum NotificationImportance
{
    Low,
    Default,
    High,
}

/// <summary>What the service knows of a notification id.</summary>
public enum NotificationStatus
{
    /// <summary>The service cannot tell (no notification service on this platform).</summary>
    Unavailable,

    /// <summary>No notification with this id.</summary>
    Unknown,

    /// <summary>Waiting for its fire time.</summary>
    Scheduled,

    /// <summary>Shown to the player.</summary>
    Delivered,
}

/// <summary>The content of a local notification and when it fires (a local date and time).</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);

/// <summary>A notification through which the player came back to the game: its id and channel.</summary>
public sealed record OpenedNotification(int Id, string ChannelId);

/// <summary>
/// Local notifications: channels, scheduling, status, update and cancel, and the notification through
/// which the game was opened. On the desktop "opened through" means the player pressed the
/// notification's action or its in-game toast.
/// </summary>
public interface ILocalNotificationService
{
    void RegisterChannel(string id, string name, string description, NotificationImportance importance);

    /// <summary>Schedules a notification on a registered channel; returns its id.</summary>
    int Schedule(string channelId, LocalNotification notification);

    NotificationStatus GetStatus(int id);

    /// <summary>Replaces the content of a scheduled notification.</summary>
    void Update(int id, string channelId, LocalNotification notification);

    void Cancel(int id);

    /// <summary>The last notification the player opened the game through, or null.</summary>
    OpenedNotification? LastOpened { get; }

    /// <summary>
    /// Marks an opened notification as handled, so its reward is given once: true the first time for an
    /// id, false after (or for an id never opened).
    /// </summary>
    bool ConsumeOpened(int id);
}
