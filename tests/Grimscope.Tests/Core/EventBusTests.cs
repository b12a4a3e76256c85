/*
 * Pins down the event bus: subscription order, duplicates, removal, changes during a raise, reset
 * and concurrent subscription. NewBus gives each test a bus of its own on a fresh engine. The test
 * over all events works by reflection: Recorder builds a handler to fit each event's delegate
 * type, and RaiseEach finds the matching raise method by name, so both depend on the naming rule
 * of EventManager.
 */
using System.Linq.Expressions;
using System.Reflection;
using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Tests.Core;

public class EventBusTests
{
    /// <summary>
    /// Uses named methods instead of lambdas because removal compares target and method, so the
    /// same method group on the same listener can be passed to += and later to -=.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Needed only by the briefing handler, which removes itself; a test that subscribes that
        /// handler must set it first.
        /// </summary>
        public EventManager? bus;
        public void ONLevelStart() => calls.Add("start");
        public void ONLevelEnd(bool isSuccess) => calls.Add($"end {isSuccess}");

        public void ONMissionBriefing(int[] flags)
        {
            calls.Add($"briefing {string.Join("", flags)}");
            bus!.ONMissionBriefing -= ONMissionBriefing;
        }
    }

    /// <summary>
    /// Tuple elements are evaluated left to right, so the engine is created and becomes current
    /// before Instance looks up the bus in it.
    /// </summary>
    private static EventManager NewBus() => (new Engine(new EngineOptions { Clock = new ManualClock() }), EventManager.Instance).Item2;

    [Fact]
    public void A_raise_with_no_subscribers_does_nothing_and_an_emptied_list_calls_no_one()
    {
        var bus = NewBus();
        var l = new Listener();
        Assert.Null(Record.Exception(() =>
        {
            bus.OnONLevelStart();
            bus.OnONBulletTime(default, default);
            bus.OnONLastZombieBulletTimeAction();
        }));
        bus.ONLevelStart += l.ONLevelStart;
        bus.ONLevelStart -= l.ONLevelStart;
        bus.OnONLevelStart();
        Assert.Empty(l.calls);
    }

    /// <summary>
    /// The first raise calls the handler twice, the raise after one removal calls it once, and the
    /// last raise calls nobody, which makes three. The final removal meets an empty list and must
    /// do nothing.
    /// </summary>
    [Fact]
    public void A_callback_subscribed_twice_runs_twice_and_one_unsubscribe_removes_one()
    {
        var bus = NewBus();
        var l = new Listener();
        bus.ONLevelStart += l.ONLevelStart;
        bus.ONLevelStart += l.ONLevelStart;
        bus.OnONLevelStart();
        bus.ONLevelStart -= l.ONLevelStart;
        bus.OnONLevelStart();
        bus.ONLevelStart -= l.ONLevelStart;
        bus.ONLevelStart -= l.ONLevelStart;
        bus.OnONLevelStart();
        Assert.Equal(["start", "start", "start"], l.calls);
    }

    [Fact]
    public void Subscribers_are_called_in_subscription_order_with_the_payload()
    {
        var bus = NewBus();
        var order = new List<string>();
        bus.ONLevelEnd += s => order.Add($"a {s}");
        bus.ONLevelEnd += s => order.Add($"b {s}");
        bus.OnONLevelEnd(false);
        Assert.Equal(["a False", "b False"], order);
    }

    /// <summary>
    /// The second subscriber must be called by both raises, which shows that a removal in mid-raise
    /// does not make the bus skip the handler after it.
    /// </summary>
    [Fact]
    public void A_listener_that_unsubscribes_itself_during_a_raise_is_called_once_by_it_and_never_again()
    {
        var bus = NewBus();
        var l = new Listener { bus = bus };
        var after = 0;
        bus.ONMissionBriefing += l.ONMissionBriefing;
        bus.ONMissionBriefing += _ => after++;
        bus.OnONMissionBriefing([1, 1, 0, 1]);
        bus.OnONMissionBriefing([0, 0, 0, 0]);
        Assert.Equal(["briefing 1101"], l.calls);
        Assert.Equal(2, after);
    }

    [Fact]
    public void Unsubscribing_removes_the_last_equal_callback_only()
    {
        var bus = NewBus();
        var a = new Listener();
        var b = new Listener();
        bus.ONLevelEnd += a.ONLevelEnd;
        bus.ONLevelEnd += b.ONLevelEnd;
        bus.ONLevelEnd -= new Listener().ONLevelEnd; // another target: not in the list
        bus.ONLevelEnd -= a.ONLevelEnd;
        bus.OnONLevelEnd(false);
        Assert.Empty(a.calls);
        Assert.Equal(["end False"], b.calls);
    }

    [Fact]
    public void Next_level_reset_empties_every_list()
    {
        var bus = NewBus();
        var l = new Listener();
        bus.ONLevelStart += l.ONLevelStart;
        bus.ONLevelEnd += l.ONLevelEnd;
        bus.NextLevelReset();
        bus.OnONLevelStart();
        bus.OnONLevelEnd(false);
        Assert.Empty(l.calls);
    }

    [Fact]
    public void Next_level_reset_empties_the_list_of_every_one_of_the_54_events()
    {
        var bus = NewBus();
        var events = typeof(EventManager).GetEvents(BindingFlags.Public | BindingFlags.Instance);
        // Adding or removing a public event changes this count, so the number has to be updated
        // along with EventManager.
        Assert.Equal(54, events.Length);
        var heard = new List<string>();
        foreach (var e in events) e.AddEventHandler(bus, Recorder(e, heard));

        RaiseEach(bus, events);
        // Sorted on both sides, so the raise order does not matter, while an event heard twice or
        // not at all still fails.
        Assert.Equal(events.Select(e => e.Name).Order(), heard.Order());

        heard.Clear();
        bus.NextLevelReset();
        RaiseEach(bus, events);
        Assert.Empty(heard);
    }

    /// <summary>A handler of the event's own signature that writes the event's name when called.</summary>
    private static Delegate Recorder(EventInfo e, List<string> heard)
    {
        // The events have different delegate types, so one lambda cannot serve them all. The
        // compiled handler takes the event's own parameters, ignores them and adds the event's
        // name to the list.
        var invoke = e.EventHandlerType!.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        var add = Expression.Call(Expression.Constant(heard), typeof(List<string>).GetMethod(nameof(List<string>.Add))!, Expression.Constant(e.Name));
        return Expression.Lambda(e.EventHandlerType, add, parameters).Compile();
    }

    /// <summary>Raises every event through its own raise operation, with default payloads.</summary>
    private static void RaiseEach(EventManager bus, EventInfo[] events)
    {
        foreach (var e in events)
        {
            // The raise method is "On" plus the event name, as in OnONLevelStart for ONLevelStart.
            // One event breaks the rule, its raise method lacking the "Coming" suffix.
            var name = e.Name == nameof(EventManager.ONLastZombieBulletTimeActionComing) ? "OnONLastZombieBulletTimeAction" : "On" + e.Name;
            var raise = typeof(EventManager).GetMethod(name, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(raise != null, $"{e.Name} has no raise operation {name}");
            // Value types get their zeroed instance and reference types null, which the recorders
            // accept because they do not look at their arguments.
            var args = raise.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
            raise.Invoke(bus, args);
        }
    }

    [Fact]
    public void Subscriptions_from_many_threads_at_once_are_all_kept()
    {
        var bus = NewBus();
        var count = 0;
        Action handler = () => Interlocked.Increment(ref count);
        Parallel.For(0, 8, _ =>
        {
            // Each worker removes only after its own 500 additions, so a removal cannot meet an
            // empty list. All workers share one delegate, so it does not matter whose entry is
            // removed: 8 * (500 - 250) = 2000 must remain, and a lost update would change that.
            for (var i = 0; i < 500; i++) bus.ONLevelStart += handler;
            for (var i = 0; i < 250; i++) bus.ONLevelStart -= handler;
        });
        bus.OnONLevelStart();
        Assert.Equal(8 * 250, count);
    }
}
