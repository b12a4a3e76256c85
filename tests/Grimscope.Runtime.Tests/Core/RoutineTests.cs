/*
 * Checks when routines, waits and delayed calls run, counted in frames of 1/60 second on an engine
 * with a manual clock. NewHost supplies an engine and a component to start routines on; Record is
 * the usual routine, noting the frame number at each step so that a test can read its timing from
 * a list. Nothing moves unless a test calls Step, and the first step is frame 1.
 */
using Grimscope.Runtime.Routines;

namespace Grimscope.Runtime.Tests.Core;

public class RoutineTests
{
    private const float Frame = 1f / 60f;

    private sealed class Host : Component
    {
        public int calls;
        /// <summary>
        /// Invoked by name in the delayed-call tests, so calls shows how often a request was
        /// carried out.
        /// </summary>
        public void Ping() => calls++;
    }

    private static (Engine, Host) NewHost()
    {
        var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var host = engine.CreateObject("host").AddComponent<Host>();
        return (engine, host);
    }

    /// <summary>
    /// Leaves steps + 1 entries when it runs to its end: one before each wait and one after the
    /// last. The wait comes from a function so that it is created at the moment it is yielded.
    /// </summary>
    private static IEnumerator<Wait> Record(List<int> frames, Engine engine, Func<Wait> wait, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            frames.Add(engine.Time.FrameCount);
            yield return wait();
        }
        frames.Add(engine.Time.FrameCount);
    }

    [Fact]
    public void A_routine_started_during_a_frame_takes_its_first_step_on_the_next_frame()
    {
        var (engine, host) = NewHost();
        var frames = new List<int>();
        var starter = engine.CreateObject("starter").AddComponent<Recorder>();
        engine.Step(Frame);
        starter.onUpdate = r =>
        {
            // Unhooks itself first, so that later updates don't start further routines.
            r.onUpdate = null;
            host.StartRoutine(Record(frames, engine, () => Wait.NextFrame, 2));
        };

        engine.Step(Frame);
        Assert.Empty(frames);
        engine.Step(Frame);
        engine.Step(Frame);
        // Started in frame 2, the routine steps in frames 3 and 4; its last entry would only come
        // in frame 5.
        Assert.Equal([3, 4], frames);
    }

    [Fact]
    public void Waiting_two_seconds_at_sixty_frames_per_second_takes_exactly_120_frames()
    {
        var (engine, host) = NewHost();
        var frames = new List<int>();
        host.StartRoutine(Record(frames, engine, () => Wait.Seconds(2f), 1));
        for (var i = 0; i < 200; i++) engine.Step(Frame);
        // The first entry marks the start of the wait and the second its end. Adding 1/60 in
        // floating point carries rounding, and a frame too many or too few fails.
        Assert.Equal(120, frames[1] - frames[0]);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_waits_on_scaled_time_but_not_on_real_time()
    {
        var (engine, host) = NewHost();
        var scaled = new List<int>();
        var real = new List<int>();
        host.StartRoutine(Record(scaled, engine, () => Wait.Seconds(0.5f), 1));
        host.StartRoutine(Record(real, engine, () => Wait.RealSeconds(0.5f), 1));
        engine.Time.TimeScale = 0f;
        // 120 frames are two real seconds, well past the half second, yet the scaled wait must not
        // have moved.
        for (var i = 0; i < 120; i++) engine.Step(Frame);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
        engine.Time.TimeScale = 1f;
        // 40 frames are about 0.67 seconds of scaled time, enough to finish the wait of 0.5.
        for (var i = 0; i < 40; i++) engine.Step(Frame);
        Assert.Equal(2, scaled.Count);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("handle")]
    public void A_routine_stops_when_its_object_is_deactivated_or_destroyed_or_by_its_handle(string how)
    {
        var (engine, host) = NewHost();
        var frames = new List<int>();
        // A hundred steps are far more than the test runs, so the routine can't end by itself.
        var routine = host.StartRoutine(Record(frames, engine, () => Wait.NextFrame, 100));
        engine.Step(Frame);
        engine.Step(Frame);
        switch (how)
        {
            case "deactivate": host.Object.SetActive(false); break;
            case "destroy": engine.Destroy(host.Object); break;
            default: routine.Stop(); break;
        }
        // Switching the object on again must not revive the routine: the count stays at the two
        // entries made before.
        if (how == "deactivate") host.Object.SetActive(true);
        for (var i = 0; i < 5; i++) engine.Step(Frame);
        Assert.Equal(2, frames.Count);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_nested_routine_runs_at_once_and_the_parent_resumes_when_it_ends()
    {
        var (engine, host) = NewHost();
        var log = new List<string>();
        IEnumerator<Wait> Child()
        {
            log.Add($"child {engine.Time.FrameCount}");
            yield return Wait.NextFrame;
            log.Add($"child {engine.Time.FrameCount}");
        }
        IEnumerator<Wait> Parent()
        {
            log.Add($"parent {engine.Time.FrameCount}");
            // The child starts in the parent's own frame, and the parent goes on in the frame the
            // child ends, so no frame is lost either way.
            yield return Wait.For(Child());
            log.Add($"parent {engine.Time.FrameCount}");
            var flag = false;
            host.Invoke(nameof(Host.Ping), 0.05f);
            // The delay of 0.05 is three frames at this rate and is asked for in frame 2; the
            // condition is first seen true in frame 6.
            yield return Wait.Until(() => flag = host.calls > 0);
            log.Add($"until {engine.Time.FrameCount} {flag}");
        }
        host.StartRoutine(Parent());
        for (var i = 0; i < 10; i++) engine.Step(Frame);
        Assert.Equal(["parent 1", "child 1", "child 2", "parent 2", "until 6 True"], log);
    }

    [Fact]
    public void A_later_delayed_call_does_not_cancel_an_earlier_one_and_cancelling_is_by_name()
    {
        var (engine, host) = NewHost();
        host.Invoke(nameof(Host.Ping), 0.1f);
        host.Invoke(nameof(Host.Ping), 0.2f);
        // Nine frames are 0.15 seconds, between the two delays: the first call has run and the
        // second is still waiting.
        for (var i = 0; i < 9; i++) engine.Step(Frame);
        Assert.Equal(1, host.calls);
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        host.CancelInvoke(nameof(Host.Ping));
        // Runs far past the 0.2 seconds to show that the cancelled call stays away.
        for (var i = 0; i < 30; i++) engine.Step(Frame);
        Assert.Equal(1, host.calls);
    }

    [Fact]
    public void A_delayed_call_of_an_unknown_operation_is_refused_when_asked()
    {
        var (_, host) = NewHost();
        // The name is checked when Invoke is called, with no step taken, so a misspelling fails
        // where it was written.
        Assert.Throws<ArgumentException>(() => host.Invoke("NoSuchOperation", 1f));
    }
}
