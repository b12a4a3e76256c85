/*
 * Checks the reminders both through the running menu and on StoredLocalNotifications alone. The
 * menu schedules them when it starts, a toast shows each one that falls due, and pressing the
 * toast opens the reward panel. A restart is a new fixture or service built on the same store and
 * clock. Tests jump the clock first and then run frames or call Poll, because a due reminder is
 * delivered only when the service is polled.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;
using Grimscope.UI.MainMenu;

namespace Grimscope.Tests.Menu;

/// <summary>The reminders: their schedule in the store, delivery while running and after a restart, and the once-only money.</summary>
public class NotificationTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_first_start_schedules_all_three_reminders_and_later_starts_only_the_game_and_money_ones()
    {
        var prefs = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        using (var f = new MenuFixture(prefs, clock: clock))
        {
            var scheduled = f.Notifications.Scheduled;
            Assert.Equal(["game_channel", "Money_channel_id", "skin_channel_id"], scheduled.Select(s => s.Channel));
            // Rounding to 0.01 h, which is 36 seconds, hides any small gap between Start and the
            // moment of scheduling.
            Assert.Equal([8.0, 12.0, 24.0], scheduled.Select(s => Math.Round((s.FireUtc - Start).TotalHours, 2)));
            Assert.Equal(NotificationImportance.Default, f.Notifications.Channels["Money_channel_id"]);
            Assert.True(prefs.HasKey(NotificationManager.SkinNotificationSentKey));
        }
        // A restart reads the same schedule back from the store and adds only the two repeating reminders.
        using (var again = new MenuFixture(prefs, clock: clock))
        {
            // The clock was not moved, so the first start's reminders are still pending: five
            // entries in all, with the sent key holding the skin one at a single entry.
            var channels = again.Notifications.Scheduled.Select(s => s.Channel).ToList();
            Assert.Equal(1, channels.Count(c => c == "skin_channel_id"));
            Assert.Equal(2, channels.Count(c => c == "game_channel"));
            Assert.Equal(2, channels.Count(c => c == "Money_channel_id"));
        }
    }

    [Fact]
    public void A_reminder_falling_due_while_the_game_runs_shows_as_a_toast_and_collecting_it_pays_1000_once()
    {
        var clock = new ManualClock(Start);
        using var f = new MenuFixture(clock: clock);
        // Taken before anything is paid, so the checks below compare a difference and not a fixed
        // balance.
        var money = PlayerResourceManager.Instance.GetMoneyAmount();
        var toast = f.Find<NotificationToast>();

        clock.Advance(TimeSpan.FromHours(12));
        f.Run(1.2f);
        // Both the 8 h and the 12 h reminders are due: they show one after the other, soonest first.
        Assert.Equal(NotificationManager.GameText, toast.ShowingText);
        // Waits out the first toast, plus half a second for the next one to take its place.
        f.Run(NotificationToast.ShowSeconds + 0.5f);
        Assert.Equal(NotificationManager.MoneyText, toast.ShowingText);
        var callback = f.Find<NotificationCallback>();
        // Showing a reminder pays nothing and opens nothing; that takes a press.
        Assert.False(callback.IsShown);
        Assert.Equal(money, PlayerResourceManager.Instance.GetMoneyAmount());

        toast.Press();
        f.Run(0.6f);
        Assert.True(callback.IsShown);
        // The money is already there when the panel opens, before Collect is tapped; the tap is
        // checked only for closing the panel.
        Assert.Equal(money + 1000, PlayerResourceManager.Instance.GetMoneyAmount());
        var collect = callback.Node.GetChild(NotificationCallback.CollectChild).Object.GetComponent<Runtime.UI.Button>()!;
        f.Tap(collect);
        f.Run(0.6f);
        Assert.False(callback.Object.ActiveSelf);

        // The menu starts again: the same opened reminder pays nothing more.
        EventManager.Instance.NextLevelReset();
        f.Host.LoadScene(MenuFixture.MenuIndex);
        f.Host.Step();
        Assert.False(f.Find<NotificationCallback>().IsShown);
        // Still one payment: the opened reminder was used up the first time, so the new start does
        // not count it again.
        Assert.Equal(money + 1000, PlayerResourceManager.Instance.GetMoneyAmount());
    }

    [Fact]
    public void A_reminder_that_fell_due_while_the_game_was_closed_shows_at_the_next_start_and_pays_only_when_opened()
    {
        var prefs = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        // A whole session in one line: the constructor runs the menu's start, which schedules the
        // reminders, and disposal closes the game.
        using (new MenuFixture(prefs, clock: clock)) { }
        // 30 hours is past all three reminders, at 8, 12 and 24 hours.
        clock.Advance(TimeSpan.FromHours(30));

        using var f = new MenuFixture(prefs, clock: clock);
        f.Run(0.5f);
        // A fresh service reads what was really stored, so the due reminders must be gone from the
        // store too. Those added by the second start lie in the future and may stay.
        var delivered = new StoredLocalNotifications(prefs, clock, f.Log).Scheduled;
        Assert.DoesNotContain(delivered, d => d.FireUtc <= clock.UtcNow);
        Assert.NotEqual(-1, f.Find<NotificationToast>().ShowingId);
        Assert.False(f.Find<NotificationCallback>().IsShown);
    }

    [Fact]
    public void Status_update_and_cancel_follow_the_service_contract_and_survive_a_restart()
    {
        var store = new MemoryKeyValueStore();
        var clock = new ManualClock(Start);
        var log = new GameLog(echo: false);
        var service = new StoredLocalNotifications(store, clock, log);
        service.RegisterChannel("c", "C", "d", NotificationImportance.High);
        var id = service.Schedule("c", new LocalNotification("T", "one", "s", "l", clock.Now.AddHours(1)));
        // Keeps the id but replaces the text and moves the time from one hour to two.
        service.Update(id, "c", new LocalNotification("T", "two", "s", "l", clock.Now.AddHours(2)));
        Assert.Equal(NotificationStatus.Scheduled, service.GetStatus(id));

        var restarted = new StoredLocalNotifications(store, clock, log);
        Assert.Equal(NotificationStatus.Scheduled, restarted.GetStatus(id));
        var shown = new List<string>();
        restarted.Delivered += (_, _, n) => shown.Add(n.Text);
        // 1.5 h is past the old time but not the new one, so Poll delivers nothing; at 2.5 h it
        // delivers one, with the new text.
        clock.Advance(TimeSpan.FromHours(1.5));
        Assert.Equal(0, restarted.Poll());
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1, restarted.Poll());
        Assert.Equal(["two"], shown);
        Assert.Equal(NotificationStatus.Delivered, restarted.GetStatus(id));
        // Delivered is not opened: until Open is called there is nothing to consume.
        Assert.Null(restarted.LastOpened);
        Assert.False(restarted.ConsumeOpened(id));

        restarted.Open(id);
        Assert.Equal(new OpenedNotification(id, "c"), restarted.LastOpened);
        Assert.True(restarted.ConsumeOpened(id));
        // Consuming is written to the store, so a restarted service refuses the same id as well.
        Assert.False(new StoredLocalNotifications(store, clock, log).ConsumeOpened(id));

        restarted.Cancel(id);
        Assert.Equal(NotificationStatus.Unknown, restarted.GetStatus(id));
    }

    [Fact]
    public void A_damaged_stored_schedule_is_logged_and_replaced()
    {
        var store = new MemoryKeyValueStore();
        // Cut-off JSON, which the service must survive in its constructor.
        store.SetString(StoredLocalNotifications.StoreKey, "{not json");
        var log = new GameLog(echo: false);
        var service = new StoredLocalNotifications(store, new ManualClock(Start), log);
        Assert.Empty(service.Scheduled);
        Assert.True(log.Contains("stored notifications cannot be read"));
        service.RegisterChannel("c", "C", "d", NotificationImportance.Low);
        // Finding the channel from a new service shows that the damaged text was overwritten with
        // something readable.
        Assert.NotNull(new StoredLocalNotifications(store, new ManualClock(Start), log).Channels["c"].ToString());
    }
}
