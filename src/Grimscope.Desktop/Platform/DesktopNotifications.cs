using System.Collections.Concurrent;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Tmds.DBus.Protocol;

namespace Grimscope.Desktop.Platform;

/// <summary>
/// Shows each local notification that falls due as a desktop notification through the session bus's
/// notification service (<c>org.freedesktop.Notifications</c>), beside the in-game toast. Where the
/// service offers actions the notification carries a "Collect" action; pressing it (or the notification
/// itself) opens the notification in the game, exactly as pressing its toast does. Pressing the toast
/// closes the desktop copy.
///
/// No session bus, or no notification service on it, is not an error: one log line, and the toast alone
/// carries the reminder. Bus work runs off the main thread; whatever it learns reaches the game through
/// <see cref="Engine.Post"/>, so the schedule is only ever touched on the main thread.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string AppName = "Grimscope";
    public const string CollectAction = "collect";
    public const string CollectLabel = "Collect";

    private readonly Engine _engine;
    private readonly StoredLocalNotifications _service;
    private readonly DBusConnection _connection;
    private readonly Task<bool> _ready;
    // Desktop id → game id, and back, for the notifications shown on the desktop this run.
    private readonly ConcurrentDictionary<uint, int> _byDesktopId = new();
    private readonly ConcurrentDictionary<int, uint> _byGameId = new();
    // Opened in the game while its desktop copy was still on its way.
    private readonly HashSet<int> _openedBeforeShown = new();
    // Actions pressed on a desktop id before the answer to its Notify arrived.
    private readonly HashSet<uint> _pressedBeforeKnown = new();
    private volatile bool _actions;
    private IDisposable? _actionWatch;
    private bool _disposed;

    private DesktopNotifications(Engine engine, StoredLocalNotifications service, string address)
    {
        _engine = engine;
        _service = service;
        _connection = new DBusConnection(address);
        _ready = Task.Run(ConnectAsync);
        _service.Delivered += OnDelivered;
        _service.Opened += OnOpened;
    }

    /// <summary>True once the bus is connected and a notification service has answered.</summary>
    public Task<bool> Ready => _ready;

    /// <summary>Whether the desktop's service shows action buttons.</summary>
    public bool SupportsActions => _actions;

    /// <summary>
    /// Connects the game's local notifications to the desktop's, or returns null (with one log line) when
    /// there is no session bus. <paramref name="address"/> overrides the session bus address (tests).
    /// </summary>
    public static DesktopNotifications? Attach(Engine engine, string? address = null)
    {
        if (engine.Services.TryGet<ILocalNotificationService>() is not StoredLocalNotifications service) return null;
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            engine.Log.Info("no desktop session bus: reminders are shown inside the game only");
            return null;
        }
        return new DesktopNotifications(engine, service, address);
    }

    private async Task<bool> ConnectAsync()
    {
        try
        {
            await _connection.ConnectAsync().ConfigureAwait(false);
            var rule = new MatchRule { Type = MessageType.Signal, Interface = Interface, Path = ObjectPath, Member = "ActionInvoked" };
            _actionWatch = await _connection.AddMatchAsync(rule,
                static (Message m, object? _) => { var r = m.GetBodyReader(); return (Id: r.ReadUInt32(), Key: r.ReadString()); },
                (Notification<(uint Id, string Key)> n) => { if (n.HasValue) OnActionInvoked(n.Value.Id); },
                emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
            // Asked after the match rule: the bus handles one connection's messages in order, so once this
            // answer is back the rule is in place and no action pressed from then on can be missed.
            var caps = await _connection.CallMethodAsync(Call("GetCapabilities", null), static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString()).ConfigureAwait(false);
            _actions = caps.Contains("actions");
            return true;
        }
        // Any failure of the bus leaves the toast alone to carry reminders; none may reach the game's loop.
        catch (Exception e)
        {
            _engine.Post(() => _engine.Log.Info($"no desktop notification service ({e.Message}): reminders are shown inside the game only"));
            return false;
        }
    }

    private MessageBuffer Call(string member, string? signature)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: member, signature: signature);
        return writer.CreateMessage();
    }

    private void OnDelivered(int id, string channel, LocalNotification notification) => _ = ShowAsync(id, notification);

    private async Task ShowAsync(int id, LocalNotification n)
    {
        if (!await _ready.ConfigureAwait(false) || _disposed) return;
        try
        {
            var desktopId = await _connection.CallMethodAsync(NotifyMessage(n), static (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
            bool openedMeanwhile, pressedMeanwhile;
            lock (_openedBeforeShown)
            {
                openedMeanwhile = _openedBeforeShown.Remove(id);
                pressedMeanwhile = _pressedBeforeKnown.Remove(desktopId);
                if (!openedMeanwhile && !pressedMeanwhile)
                {
                    _byDesktopId[desktopId] = id;
                    _byGameId[id] = desktopId;
                }
            }
            // Its action was pressed before the answer to Notify got here: it opens all the same.
            if (pressedMeanwhile && !openedMeanwhile) _engine.Post(() => _service.Open(id));
            // Its toast was pressed before the desktop answered: the desktop copy goes at once.
            if (openedMeanwhile) await CloseAsync(desktopId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!_disposed) _engine.Post(() => _engine.Log.Warning($"desktop notification not shown: {e.Message}"));
        }
    }

    private MessageBuffer NotifyMessage(LocalNotification n)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        // The icon names are the game's own resources, not the desktop theme's: no icon rather than a wrong one.
        writer.WriteString("");
        writer.WriteString(n.Title);
        writer.WriteString(n.Text);
        // "default" is pressing the notification itself; the named action is the button.
        writer.WriteArray(_actions ? ["default", CollectLabel, CollectAction, CollectLabel] : Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariant(VariantValue.String("grimscope"));
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private void OnActionInvoked(uint desktopId)
    {
        int id;
        lock (_openedBeforeShown)
        {
            if (!_byDesktopId.TryRemove(desktopId, out id))
            {
                // Ours but not yet known, or another program's (the signal goes to every listener): kept briefly.
                if (_pressedBeforeKnown.Count > 64) _pressedBeforeKnown.Clear();
                _pressedBeforeKnown.Add(desktopId);
                return;
            }
        }
        _byGameId.TryRemove(id, out _);
        _engine.Post(() => _service.Open(id));
    }

    /// <summary>Opened in the game (its toast): the desktop copy has done its job.</summary>
    private void OnOpened(OpenedNotification opened)
    {
        uint desktopId;
        lock (_openedBeforeShown)
        {
            if (!_byGameId.TryRemove(opened.Id, out desktopId))
            {
                _openedBeforeShown.Add(opened.Id);
                return;
            }
        }
        _byDesktopId.TryRemove(desktopId, out _);
        _ = CloseAsync(desktopId);
    }

    private async Task CloseAsync(uint desktopId)
    {
        try
        {
            await _connection.CallMethodAsync(CloseMessage(desktopId)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Already closed by the player or the service: nothing left to do.
        }
    }

    private MessageBuffer CloseMessage(uint desktopId)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(desktopId);
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _service.Delivered -= OnDelivered;
        _service.Opened -= OnOpened;
        _actionWatch?.Dispose();
        _connection.Dispose();
    }
}
