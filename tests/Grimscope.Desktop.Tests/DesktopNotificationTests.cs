/*
 * Tests the path of a reminder from the game's schedule to the desktop and back. Each bus test
 * starts a PrivateBus, puts a FakeNotificationService on it where one is wanted, and attaches
 * DesktopNotifications to a Game's engine. Advancing the manual clock and calling Poll makes a
 * reminder due; the fake service queues what it receives, and the test awaits those queues.
 * Signals coming back take effect only while the engine is stepped, which is why StepUntil exists.
 * Ready must be awaited before a reminder is made due, since it tells whether a service was found.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Grimscope.Desktop.Platform;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;
using Tmds.DBus.Protocol;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// Desktop notifications on a private session bus (a dbus-daemon of the test's own) with a stand-in
/// notification service that records what it is asked to show and can press an action.
/// </summary>
[Collection(Name)]
public class DesktopNotificationTests
{
    /// <summary>
    /// Shared by the Collection attribute and the collection definition below; both must use the
    /// same name for the tests to stay out of parallel runs.
    /// </summary>
    public const string Name = "Desktop session bus";

    private const string MoneyChannel = "Money_channel_id";
    private const string MoneyText = "You found a box full of money. Get your reward NOW!";

    // Only a failure waits this long.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>
    /// A bare engine with a stored notification service and no scene. The engine and the service
    /// share one clock, one preference store and one log, so a clock advance or a log line is seen
    /// by both.
    /// </summary>
    private sealed class Game
    {
        public readonly ManualClock Clock = new();
        public readonly GameLog Log = new(echo: false);
        public readonly Engine Engine;
        public readonly StoredLocalNotifications Service;

        public Game()
        {
            var prefs = new MemoryKeyValueStore();
            Engine = new Engine(new EngineOptions { Clock = Clock, Prefs = prefs, Log = Log });
            Service = new StoredLocalNotifications(prefs, Clock, Log);
            Engine.Services.Set<ILocalNotificationService>(Service);
        }

        /// <summary>
        /// Registers the channel first, then schedules relative to the manual clock, so the
        /// reminder falls due only when the test advances that clock. The returned id is the one
        /// used to open and consume it.
        /// </summary>
        public int ScheduleMoneyReminder(double hours)
        {
            Service.RegisterChannel(MoneyChannel, "money Channel", "money notifications", NotificationImportance.Default);
            return Service.Schedule(MoneyChannel, new LocalNotification("Grimscope", MoneyText, "app_icon_small", "money_icon_small", Clock.Now.AddHours(hours)));
        }

        /// <summary>Runs frames until the condition holds (work from the bus arrives through posted work).</summary>
        public bool StepUntil(Func<bool> condition)
        {
            // The limit is real time, as the bus works in real time; the manual clock would not
            // move here by itself.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < Patience)
            {
                Engine.Step(1f / 60f);
                if (condition()) return true;
                // The short sleep gives the bus threads time to deliver between frames and avoids
                // a busy loop.
                Thread.Sleep(5);
            }
            return false;
        }
    }

    [SkippableFact]
    public async Task A_reminder_due_while_the_game_runs_goes_to_the_desktop_and_its_Collect_action_opens_it_once()
    {
        // Disposal runs in reverse order of declaration: the desktop side, then the fake service,
        // then the bus, so the bus outlives both of its clients.
        using var bus = PrivateBus.Start();
        Skip.If(bus == null, "dbus-daemon is not installed (apt-get install dbus)");
        using var server = await FakeNotificationService.StartAsync(bus!.Address, withActions: true);
        var game = new Game();
        using var desktop = DesktopNotifications.Attach(game.Engine, bus.Address)!;
        Assert.True(await desktop.Ready.WaitAsync(Patience));
        Assert.True(desktop.SupportsActions);

        var id = game.ScheduleMoneyReminder(12);
        // Twelve hours are 43200 seconds; the extra second puts the clock clearly past the due
        // time.
        game.Clock.Advance(12 * 3600 + 1);
        Assert.Equal(1, game.Service.Poll());

        var shown = await server.Shown.Reader().WaitAsync(Patience);
        Assert.Equal(("Grimscope", "Grimscope", MoneyText), (shown.App, shown.Summary, shown.Body));
        Assert.Contains(DesktopNotifications.CollectAction, shown.Actions);
        Assert.Null(game.Service.LastOpened); // shown is not opened: no money yet

        server.PressAction(shown.Id, DesktopNotifications.CollectAction);
        // The pressed action crosses the bus on other threads, so frames must run until the posted
        // work records the opening.
        Assert.True(game.StepUntil(() => game.Service.LastOpened != null));
        Assert.Equal(new OpenedNotification(id, MoneyChannel), game.Service.LastOpened);
        Assert.True(game.Service.ConsumeOpened(id));
        Assert.False(game.Service.ConsumeOpened(id)); // its reward is paid once
    }

    [SkippableFact]
    public async Task Opening_a_reminder_through_its_toast_closes_the_desktop_copy()
    {
        using var bus = PrivateBus.Start();
        Skip.If(bus == null, "dbus-daemon is not installed (apt-get install dbus)");
        using var server = await FakeNotificationService.StartAsync(bus!.Address, withActions: false);
        var game = new Game();
        using var desktop = DesktopNotifications.Attach(game.Engine, bus.Address)!;
        Assert.True(await desktop.Ready.WaitAsync(Patience));
        Assert.False(desktop.SupportsActions);

        var id = game.ScheduleMoneyReminder(1);
        game.Clock.Advance(3601);
        game.Service.Poll();
        var shown = await server.Shown.Reader().WaitAsync(Patience);
        Assert.Empty(shown.Actions); // a service without actions gets none offered

        game.Service.Open(id);
        // The id in the close request must be the one the service gave in its Notify reply, not
        // the game's own schedule id.
        Assert.Equal(shown.Id, await server.Closed.Reader().WaitAsync(Patience));
    }

    [SkippableFact]
    public async Task Without_a_session_bus_or_a_notification_service_the_toast_alone_carries_reminders_with_one_log_line()
    {
        var noBus = new Game();
        // An empty address stands for no session bus, and Attach then returns null. This part
        // comes before the skip, so it is checked even on machines without dbus-daemon.
        Assert.Null(DesktopNotifications.Attach(noBus.Engine, ""));
        Assert.Single(noBus.Log.Recent, l => l.Text.Contains("no desktop session bus"));

        using var bus = PrivateBus.Start();
        Skip.If(bus == null, "dbus-daemon is not installed (apt-get install dbus)");
        var game = new Game();
        using var desktop = DesktopNotifications.Attach(game.Engine, bus!.Address)!;
        // The bus works but nobody owns the notification service's name, so Ready completes with
        // false instead of hanging or throwing.
        Assert.False(await desktop.Ready.WaitAsync(Patience));
        Assert.True(game.StepUntil(() => game.Log.Contains("no desktop notification service")));

        // The schedule still delivers in the game.
        var delivered = 0;
        game.Service.Delivered += (_, _, _) => delivered++;
        game.ScheduleMoneyReminder(1);
        game.Clock.Advance(3601);
        game.Service.Poll();
        game.Engine.Step(1f / 60f);
        Assert.Equal(1, delivered);
        // Checked again after a delivery, to show that a reminder does not log the missing service
        // a second time.
        Assert.Single(game.Log.Recent, l => l.Text.Contains("no desktop notification service"));
    }
}

/// <summary>A session bus of the test's own.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process _process;

    private PrivateBus(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    public string Address { get; }

    /// <summary>
    /// Returns null when no daemon is found or it prints no address, which the tests turn into a
    /// skip. Otherwise the caller owns the running process through the returned object.
    /// </summary>
    public static PrivateBus? Start()
    {
        var daemon = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        if (daemon == null) return null;
        var psi = new ProcessStartInfo(daemon) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The daemon stays in the foreground, so the Process object refers to the daemon itself
        // and can kill it later. It prints its address on descriptor 1, the redirected standard
        // output.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        // Blocks until the address is printed, and yields null if the daemon exits without
        // printing one.
        var address = process.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            process.Kill();
            return null;
        }
        return new PrivateBus(process, address.Trim());
    }

    public void Dispose()
    {
        // A daemon that has already ended needs no kill; the wait for the exit is bounded at five
        // seconds.
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}

/// <summary>
/// The bus tests run apart from the parallel ones: at the start of a full run, with every test class and
/// the other test projects starting at once, the pressed action was twice not seen within 10 s and 40 s,
/// while alone it arrives in milliseconds.
/// </summary>
[CollectionDefinition(DesktopNotificationTests.Name, DisableParallelization = true)]
public sealed class DesktopBusCollection;

internal sealed record ShownNotification(uint Id, string App, string Summary, string Body, string[] Actions);

/// <summary>A stand-in for the desktop's notification daemon: records Notify and CloseNotification, emits ActionInvoked.</summary>
internal sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    private readonly bool _withActions;
    /// <summary>
    /// Incremented before use, so the first notification gets id 1. The notification protocol does
    /// not allow 0 as an id.
    /// </summary>
    private uint _nextId;

    private FakeNotificationService(DBusConnection connection, bool withActions)
    {
        _connection = connection;
        _withActions = withActions;
    }

    public AsyncQueue<ShownNotification> Shown { get; } = new();
    public AsyncQueue<uint> Closed { get; } = new();

    public string Path => DesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    public static async Task<FakeNotificationService> StartAsync(string address, bool withActions)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(connection, withActions);
        // The handler is added before the name is requested, so a client that sees the name owned
        // also finds the methods answered.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DesktopNotifications.ServiceName, RequestNameOptions.Default);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DesktopNotifications.Interface) return default;
        switch (request.MemberAsString)
        {
            case "GetCapabilities":
            {
                // The reply signature "as" is an array of strings. Listing "actions" is what makes
                // the game's side report SupportsActions and offer its Collect action.
                using var writer = context.CreateReplyWriter("as");
                writer.WriteArray(_withActions ? ["body", "actions"] : new[] { "body" });
                context.Reply(writer.CreateMessage());
                break;
            }
            case "Notify":
            {
                // The body has to be read in the order the protocol lays it out, so the replaced
                // id and the icon are read and dropped just to reach the summary. The hints and
                // timeout after the actions are left unread.
                var r = request.GetBodyReader();
                var app = r.ReadString();
                r.ReadUInt32();
                r.ReadString();
                var summary = r.ReadString();
                var body = r.ReadString();
                var actions = r.ReadArrayOfString();
                // Interlocked keeps ids distinct even if two calls are handled at once.
                var id = Interlocked.Increment(ref _nextId);
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                }
                // Queued only after the reply is sent, so a test that sees the notification and
                // presses its action sends that signal behind the reply carrying its id.
                Shown.Add(new ShownNotification(id, app, summary, body, actions));
                break;
            }
            case "CloseNotification":
            {
                var id = request.GetBodyReader().ReadUInt32();
                // A null signature makes an empty reply, since CloseNotification returns nothing.
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                Closed.Add(id);
                break;
            }
        }
        return default;
    }

    /// <summary>
    /// Emits ActionInvoked with signature "us", the notification id and then the action key, in the
    /// order they are written below. The null destination makes it a broadcast, as a real service
    /// would send it.
    /// </summary>
    public void PressAction(uint id, string key)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteSignalHeader(null, DesktopNotifications.ObjectPath, DesktopNotifications.Interface, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(key);
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();
}

/// <summary>Values handed from the bus's threads to the test, awaited one at a time.</summary>
internal sealed class AsyncQueue<T>
{
    private readonly BlockingCollection<T> _items = new();

    public void Add(T item) => _items.Add(item);

    /// <summary>
    /// Take blocks until an item arrives, so it runs on a pool thread and the test can put a time
    /// limit on the task. Each call removes one item, so call it once for each value expected.
    /// </summary>
    public Task<T> Reader() => Task.Run(() => _items.Take());
}
