using System.Text.Json;
using System.Text.Json.Serialization;
using Grimscope.Runtime.Storage;

namespace Grimscope.Runtime.Platform;

/// <summary>
/// The desktop's local notification service. Channels and notifications are kept in the settings store
/// (one JSON text under <see cref="StoreKey"/>, fire times in UTC ISO 8601), so the schedule survives a
/// restart. <see cref="Poll"/> delivers what has fallen due, whether it fell due while the game ran or
/// while it was closed (then at the next start); <see cref="Delivered"/> tells the game, which shows it
/// as a toast and, where the desktop has a notification service, as a desktop notification.
/// <see cref="Open"/> records that the player pressed a notification's action or its toast: that is the
/// notification the game was "opened through", and <see cref="ConsumeOpened"/> lets its reward be paid
/// once. A damaged stored schedule is logged and replaced by an empty one; nothing else is lost.
/// </summary>
public sealed class StoredLocalNotifications : ILocalNotificationService
{
    public const string StoreKey = "LocalNotifications";

    private readonly IKeyValueStore _store;
    private readonly IClock _clock;
    private readonly GameLog _log;
    private State _state;

    public StoredLocalNotifications(IKeyValueStore store, IClock clock, GameLog log)
    {
        _store = store;
        _clock = clock;
        _log = log;
        _state = Load();
    }

    /// <summary>A notification fell due and is shown now: its id, channel and content.</summary>
    public event Action<int, string, LocalNotification>? Delivered;

    /// <summary>The player opened a notification (its action or its toast).</summary>
    public event Action<OpenedNotification>? Opened;

    public IReadOnlyDictionary<string, NotificationImportance> Channels =>
        _state.Channels.ToDictionary(c => c.Key, c => c.Value.Importance);

    public void RegisterChannel(string id, string name, string description, NotificationImportance importance)
    {
        _state.Channels[id] = new ChannelEntry { Name = name, Description = description, Importance = importance };
        Save();
    }

    public int Schedule(string channelId, LocalNotification notification)
    {
        if (!_state.Channels.ContainsKey(channelId))
            _log.Warning($"notification scheduled on unregistered channel '{channelId}'");
        var id = ++_state.NextId;
        _state.Items.Add(Entry(id, channelId, notification));
        Save();
        return id;
    }

    public NotificationStatus GetStatus(int id)
    {
        var e = Find(id);
        if (e == null) return NotificationStatus.Unknown;
        return e.Delivered ? NotificationStatus.Delivered : NotificationStatus.Scheduled;
    }

    public void Update(int id, string channelId, LocalNotification notification)
    {
        var e = Find(id);
        if (e == null || e.Delivered) return;
        var i = _state.Items.IndexOf(e);
        _state.Items[i] = Entry(id, channelId, notification);
        Save();
    }

    public void Cancel(int id)
    {
        if (_state.Items.RemoveAll(e => e.Id == id) > 0) Save();
    }

    public OpenedNotification? LastOpened => _state.LastOpened is int id && Find(id) is { } e ? new OpenedNotification(id, e.Channel) : null;

    public bool ConsumeOpened(int id)
    {
        var e = Find(id);
        if (e == null || !e.Opened || e.Consumed) return false;
        e.Consumed = true;
        Save();
        return true;
    }

    /// <summary>Ids of the notifications waiting for their time, soonest first.</summary>
    public IReadOnlyList<(int Id, string Channel, DateTime FireUtc)> Scheduled =>
        _state.Items.Where(e => !e.Delivered).OrderBy(e => e.FireUtc).Select(e => (e.Id, e.Channel, e.FireUtc)).ToList();

    /// <summary>Delivers every notification whose time has come; returns how many.</summary>
    public int Poll()
    {
        var now = _clock.UtcNow;
        List<NotificationEntry>? due = null;
        foreach (var e in _state.Items)
            if (!e.Delivered && e.FireUtc <= now) (due ??= new()).Add(e);
        if (due == null) return 0;
        foreach (var e in due) e.Delivered = true;
        Save();
        foreach (var e in due.OrderBy(e => e.FireUtc)) Delivered?.Invoke(e.Id, e.Channel, Content(e));
        return due.Count;
    }

    /// <summary>The player pressed the notification's action or its toast.</summary>
    public void Open(int id)
    {
        var e = Find(id);
        if (e == null || !e.Delivered) return;
        e.Opened = true;
        _state.LastOpened = id;
        Save();
        Opened?.Invoke(new OpenedNotification(id, e.Channel));
    }

    private NotificationEntry? Find(int id) => _state.Items.Find(e => e.Id == id);

    private static NotificationEntry Entry(int id, string channel, LocalNotification n) => new()
    {
        Id = id,
        Channel = channel,
        Title = n.Title,
        Text = n.Text,
        SmallIcon = n.SmallIcon,
        LargeIcon = n.LargeIcon,
        FireUtc = n.FireTime.Kind == DateTimeKind.Utc ? n.FireTime : n.FireTime.ToUniversalTime(),
    };

    private static LocalNotification Content(NotificationEntry e) =>
        new(e.Title, e.Text, e.SmallIcon, e.LargeIcon, e.FireUtc.ToLocalTime());

    private State Load()
    {
        if (!_store.HasKey(StoreKey)) return new State();
        var text = _store.GetString(StoreKey);
        try
        {
            return JsonSerializer.Deserialize(text, NotificationJson.Default.State) ?? new State();
        }
        catch (JsonException e)
        {
            _log.Warning($"stored notifications cannot be read ({e.Message}); starting with none scheduled");
            return new State();
        }
    }

    private void Save() => _store.SetString(StoreKey, JsonSerializer.Serialize(_state, NotificationJson.Default.State));

    internal sealed class State
    {
        public int NextId { get; set; }
        public int? LastOpened { get; set; }
        public Dictionary<string, ChannelEntry> Channels { get; set; } = new(StringComparer.Ordinal);
        public List<NotificationEntry> Items { get; set; } = new();
    }

    internal sealed class ChannelEntry
    {
        public string Name { get; set; } = "";
        public string Description { get; set; } = "";
        public NotificationImportance Importance { get; set; }
    }

    internal sealed class NotificationEntry
    {
        public int Id { get; set; }
        public string Channel { get; set; } = "";
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public string SmallIcon { get; set; } = "";
        public string LargeIcon { get; set; } = "";

        /// <summary>Serialized as ISO 8601 (System.Text.Json's own form), culture-independent.</summary>
        public DateTime FireUtc { get; set; }
        public bool Delivered { get; set; }
        public bool Opened { get; set; }
        public bool Consumed { get; set; }
    }
}

[JsonSerializable(typeof(StoredLocalNotifications.State))]
[JsonSourceGenerationOptions(UseStringEnumConverter = true)]
internal sealed partial class NotificationJson : JsonSerializerContext;

/// <summary>Delivers due local notifications once a second of real time, in every scene.</summary>
public sealed class LocalNotificationSystem : EngineSystem
{
    private double _nextPoll;

    public override int Order => 900;

    protected internal override void EndFrame()
    {
        var now = Engine.Clock.RealtimeSeconds;
        if (now < _nextPoll) return;
        _nextPoll = now + 1.0;
        (Engine.Services.TryGet<ILocalNotificationService>() as StoredLocalNotifications)?.Poll();
    }
}
