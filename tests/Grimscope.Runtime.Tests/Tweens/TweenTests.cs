/*
 * Checks tweens by running a headless engine in fixed frames of 0.05 s and reading the animated
 * values at known moments. Twenty frames make one second, so an expected value is the start plus
 * the eased fraction of the distance. A tween is configured by chained calls, then driven by the
 * host's steps or directly by Seek. All tests share the fixture's engine, host and target node,
 * which are built anew for each test.
 */
using System.Numerics;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Tweens;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tests.Tweens;

public class TweenTests : IDisposable
{
    private readonly Engine _engine;
    private readonly HeadlessHost _host;
    private readonly Node _node;

    public TweenTests()
    {
        _engine = new Engine(new EngineOptions { Log = new GameLog(echo: false), RandomSeed = 1 });
        // The frame length that the step counts below depend on: changing it shifts each sampled
        // moment.
        _host = new HeadlessHost(_engine, 0.05f);
        _node = _engine.CreateObject("Target").Node;
    }

    public void Dispose() => _host.Dispose();

    private TweenSystem Tweens => _engine.Tweens();

    /// <summary>
    /// Ten frames are half of the one second move from 0 to 10, so each value is ten times the
    /// curve at 0.5; InQuad gives 0.25 * 10 = 2.5. Back and elastic curves leave the range on
    /// purpose: OutBack is past 10 and InBack below 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.InOutQuad, 5f)]
    [InlineData(Ease.InCubic, 1.25f)]
    [InlineData(Ease.OutCubic, 8.75f)]
    [InlineData(Ease.InOutCubic, 5f)]
    [InlineData(Ease.InExpo, 0.3125f)]
    [InlineData(Ease.OutExpo, 9.6875f)]
    [InlineData(Ease.InOutExpo, 5f)]
    [InlineData(Ease.OutBack, 10.876975f)]
    [InlineData(Ease.OutElastic, 10.15625f)]
    [InlineData(Ease.InQuart, 0.625f)]
    [InlineData(Ease.OutQuart, 9.375f)]
    [InlineData(Ease.InOutQuart, 5f)]
    [InlineData(Ease.InSine, 2.9289322f)]
    [InlineData(Ease.OutSine, 7.0710678f)]
    [InlineData(Ease.InOutSine, 5f)]
    [InlineData(Ease.InBack, -0.876975f)]
    [InlineData(Ease.InOutBack, 5f)]
    [InlineData(Ease.InElastic, -0.15625f)]
    [InlineData(Ease.InOutElastic, 5f)]
    [InlineData(Ease.InBounce, 2.34375f)]
    [InlineData(Ease.OutBounce, 7.65625f)]
    [InlineData(Ease.InOutBounce, 5f)]
    public void Halfway_through_a_move_each_ease_gives_its_curve_value(Ease ease, float expectedX)
    {
        Tweens.MoveLocal(_node, new Vector3(10f, 0f, 0f), 1f).SetEase(ease);
        _host.Step(10);
        Assert.Equal(expectedX, _node.LocalPosition.X, 0.002f);
    }

    /// <summary>
    /// Evaluates curves without a tween. OutQuad at 0.25 is 1 - 0.75 * 0.75 = 0.4375, and
    /// InOutCubic at 0.75 mirrors its value at 0.25: 1 - 0.0625 = 0.9375. The last two rows pin the
    /// ends, where a curve must land on 1 or 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.InElastic, 0f, 0f)]
    public void Ease_curves_hit_their_values_at_chosen_moments(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_ping_pong_of_two_cycles_goes_there_and_back_twice_then_completes_once_at_the_start_value()
    {
        var completions = 0;
        // One cycle is there and back, two legs of 0.5 s, so two cycles last 2 s. Sampling each 5
        // frames, or 0.25 s, catches the middle and end of each leg, and the eighth sample is the
        // end of the tween.
        var tween = Tweens.Scale(_node, 2f, 0.5f).SetEase(Ease.Linear).SetPingPong(2).OnComplete(() => completions++);
        var samples = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            _host.Step(5);
            samples.Add(MathF.Round(_node.LocalScale.X, 3));
        }
        Assert.Equal([1.5f, 2f, 1.5f, 1f, 1.5f, 2f, 1.5f, 1f], samples);
        // Runs on for another second to show that completion is not raised again and the scale
        // stays put.
        _host.Step(20);
        Assert.Equal(1, completions);
        Assert.True(tween.IsCompleted);
        Assert.Equal(1f, _node.LocalScale.X, 4);
    }

    [Fact]
    public void An_endless_ping_pong_never_completes()
    {
        var completed = false;
        var tween = Tweens.MoveLocalY(_node, 5f, 0.5f).SetEase(Ease.Linear).SetPingPong().OnComplete(() => completed = true);
        // Ten full cycles take 10 s, and the remaining 0.25 s is half of an upward leg, so y is
        // half of 5.
        _host.RunFor(10.25f);
        Assert.False(completed);
        Assert.True(tween.IsActive);
        Assert.Equal(2.5f, _node.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_delayed_tween_waits_and_takes_its_start_value_when_the_delay_ends()
    {
        Tweens.MoveLocalX(_node, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _host.Step(5);
        // Moved halfway through the delay. The tween must then start from 4, so half a second
        // after the delay x is 4 + (10 - 4) * 0.5 = 7; a start value taken at creation would give
        // 5.
        _node.LocalPosition = new Vector3(4f, 0f, 0f);
        _host.Step(5);
        Assert.Equal(4f, _node.LocalPosition.X, 3);
        _host.Step(10);
        Assert.Equal(7f, _node.LocalPosition.X, 3);
    }

    [Fact]
    public void Seek_jumps_to_any_moment_and_past_the_end_completes()
    {
        var done = 0;
        var tween = Tweens.RotateZ(_node, 90f, 2f).SetEase(Ease.Linear).OnComplete(() => done++);
        // No frame is run in this test, so each Seek must write the value to the node at once.
        // Seeking backwards is allowed, and 5 s on a 2 s tween is held to the end value and
        // completes it once.
        tween.Seek(1f);
        Assert.Equal(45f, ToZ(_node.LocalRotation), 2);
        tween.Seek(0.5f);
        Assert.Equal(22.5f, ToZ(_node.LocalRotation), 2);
        tween.Seek(5f);
        Assert.Equal(90f, ToZ(_node.LocalRotation), 2);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Pause_freezes_a_tween_resume_continues_it_and_cancel_stops_it_without_completing()
    {
        var done = 0;
        var tween = Tweens.MoveLocalX(_node, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Four frames are 0.2 s, or 2 units. The paused frames add nothing, so four more after
        // Resume reach 4 rather than jumping ahead. Cancel then leaves the node where it is,
        // neither at its start nor its target.
        _host.Step(4);
        tween.Pause();
        _host.Step(10);
        Assert.Equal(2f, _node.LocalPosition.X, 3);
        tween.Resume();
        _host.Step(4);
        Assert.Equal(4f, _node.LocalPosition.X, 3);
        tween.Cancel();
        _host.Step(40);
        Assert.Equal(4f, _node.LocalPosition.X, 3);
        Assert.Equal(0, done);
        Assert.Empty(Tweens.Active);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_those_that_ignore_it()
    {
        var other = _engine.CreateObject("Other").Node;
        Tweens.MoveLocalX(_node, 10f, 1f).SetEase(Ease.Linear);
        Tweens.MoveLocalX(other, 10f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        // Set after both tweens exist, so a change of time scale has to affect tweens already
        // running.
        _engine.Time.TimeScale = 0f;
        _host.Step(10);
        Assert.Equal(0f, _node.LocalPosition.X, 4);
        Assert.Equal(5f, other.LocalPosition.X, 3);
    }

    [Fact]
    public void Fades_move_a_visibility_group_and_a_widget_colour_and_a_destroyed_owner_ends_its_tweens()
    {
        var canvas = UiFactory.CreateCanvas(_engine, "Canvas");
        var panel = UiFactory.CreateStretched(canvas.Node, "Panel");
        var group = panel.Object.AddComponent<VisibilityGroup>();
        var image = UiFactory.AddImage(panel, null);
        Tweens.Fade(group, 0f, 1f).SetEase(Ease.Linear);
        Tweens.Fade(image, 0.5f, 1f).SetEase(Ease.Linear);
        // Half of each fade: the group goes from 1 to 0 and is at 0.5, the image from 1 to 0.5 and
        // is at 0.75.
        _host.Step(10);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.75f, image.Color.A, 3);

        // Both fade targets sit on the panel's object, so destroying it must end both tweens. The
        // step gives the tween system a frame to drop them.
        _engine.Destroy(panel.Object);
        _host.Step();
        Assert.Empty(Tweens.Active);
    }

    /// <summary>
    /// A turn by an angle about Z has sin and cos of half that angle in Z and W, hence the
    /// doubling: 90 degrees gives equal parts, 45 from Atan2, then 90. Valid only for rotations
    /// about Z alone.
    /// </summary>
    private static float ToZ(Quaternion q) => MathF.Atan2(q.Z, q.W) * 2f * 180f / MathF.PI;
}
