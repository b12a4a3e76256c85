/*
 * Checks how the companion's task bar and health bar react to bites, deaths and the end of the
 * horde in level 1. The fixture keeps the real zombies inactive, and the tests raise their bus
 * events through Bite and Kill, so they decide the moment of each. A bite stops the task and
 * starts a ten-second drain; the death of the last biter ends the drain and lets the work go on.
 * Results are read from the bars and from the fixture's counts of completions and losses.
 */
using System.Numerics;
using Grimscope.Content.Levels.Plans;
using Grimscope.Runtime.Animation;

namespace Grimscope.Tests.Level;

/// <summary>
/// Each test builds its own fixture and calls StartWorking before any bite, since the fill stays at
/// zero until her work animation runs.
/// </summary>
public sealed class CompanionTests
{
    [Fact]
    public void At_level_start_Ilvy_walks_to_the_generator_and_her_work_animation_starts_the_task_bar()
    {
        using var f = new CompanionFixture();
        Assert.False(f.TaskBar.ActiveSelf);

        f.StartWorking();

        Assert.InRange(Vector3.Distance(f.Ilvy.Node.Position, ElmStreet.GeneratorPosition), 1.2f, 2.01f);
        Assert.True(f.TaskBar.ActiveSelf);
        Assert.False(f.HealthBar.ActiveSelf);
        f.Host.RunFor(2f);
        Assert.Equal("Work", f.Ilvy.GetComponent<Animator>()!.CurrentStateName);
        Assert.InRange(f.Fill, 0.01f, 0.5f);
    }

    [Fact]
    public void A_bite_pauses_the_task_and_drains_her_health_and_killing_the_biter_resumes_the_work_from_where_it_stopped()
    {
        using var f = new CompanionFixture();
        f.StartWorking();
        f.Host.RunFor(3f);

        f.Bite(0);
        // Read before another frame runs, so the bar has to stop with the bite itself.
        var paused = f.Fill;
        f.Host.RunFor(4f);

        Assert.Equal(paused, f.Fill);
        Assert.False(f.TaskBar.ActiveSelf);
        Assert.True(f.HealthBar.ActiveSelf);
        Assert.InRange(f.Health, 0.05f, 0.8f);
        Assert.True(f.Ilvy.HasBitten);

        f.Kill(0);

        Assert.False(f.HealthBar.ActiveSelf);
        Assert.False(f.Ilvy.HasBitten);
        Assert.True(f.Host.RunUntil(() => f.Fill > paused, 2f), "the work resumes within 2 s of the biter's death");
        Assert.True(f.TaskBar.ActiveSelf);
        Assert.Equal(0, f.Losses);
    }

    [Fact]
    public void A_resumed_task_spreads_the_remaining_half_over_a_whole_fill_time()
    {
        using var f = new CompanionFixture(fillTime: 20f);
        f.StartWorking();
        // At 20 s a fill the second half would take 10 s at the old pace. After the release it
        // must take 20 s, which is half the speed: 0.025 a second instead of 0.05.
        Assert.True(f.Host.RunUntil(() => f.Fill >= 0.5f, 20f));
        f.Bite(0);
        f.Host.RunFor(1f);
        f.Kill(0);
        var freed = f.Engine.Time.GameTime;

        Assert.True(f.Host.RunUntil(() => f.Completions > 0, 25f));

        // 20 s of filling after the work animation picks up again (within one work loop of the release).
        Assert.InRange(f.Engine.Time.GameTime - freed, 20f, 21.5f);
        Assert.Equal(1f, f.Fill);
        Assert.False(f.TaskBar.ActiveSelf);
    }

    [Fact]
    public void A_bite_left_alone_for_ten_seconds_loses_the_level_exactly_once()
    {
        using var f = new CompanionFixture();
        f.StartWorking();
        f.Bite(0);
        var bitten = f.Engine.Time.GameTime;

        Assert.True(f.Host.RunUntil(() => f.Losses > 0, 11f));
        Assert.InRange(f.Engine.Time.GameTime - bitten, 9.95f, 10.1f);
        Assert.Equal(0f, f.Health);
        // Runs on with the biter still alive, to show that the loss is not raised again.
        f.Host.RunFor(5f);
        Assert.Equal(1, f.Losses);
    }

    [Fact]
    public void Two_biters_keep_the_drain_going_until_both_are_dead_and_the_next_bite_drains_from_full()
    {
        using var f = new CompanionFixture();
        f.StartWorking();
        f.Bite(0);
        f.Host.RunFor(1f);
        f.Bite(1);
        f.Host.RunFor(3f);
        f.Kill(0);
        // Her health just after the first death; only a drain that is still running can bring it
        // lower.
        var afterFirst = f.Health;
        f.Host.RunFor(1f);

        Assert.True(f.HealthBar.ActiveSelf);
        Assert.True(f.Health < afterFirst, "the drain runs on while one biter is left");

        f.Kill(1);
        Assert.False(f.HealthBar.ActiveSelf);
        f.Host.RunFor(2f);
        f.Bite(2);
        f.Host.Step();

        Assert.True(f.HealthBar.ActiveSelf);
        Assert.InRange(f.Health, 0.99f, 1f);
        // The first drain lasted 1 + 3 + 1 = 5 s. Had it carried over, she would be lost about 5 s
        // into this run; from full, 9 s is still short of ten.
        f.Host.RunFor(9f);
        Assert.Equal(0, f.Losses);
    }

    [Fact]
    public void When_every_zombie_is_dead_the_bar_fills_within_a_second_whatever_the_fill_time()
    {
        // At 300 s a fill, one second of work leaves the bar almost empty, so finishing within
        // 1.05 s can only come from the event.
        using var f = new CompanionFixture(fillTime: 300f);
        f.StartWorking();
        f.Host.RunFor(1f);

        f.Bus.OnONAllZombiesAreDead();

        Assert.True(f.Host.RunUntil(() => f.Completions == 1, 1.05f));
        Assert.Equal(1f, f.Fill);
    }
}
