/*
 * Tests how the aiming camera turns pointer movement into view angles, and how handling upgrades
 * and held breath affect it. Most of the tests steer the rig built by RigFixture frame by frame
 * and read the view's target and smoothed angles, its sensitivity or its sway. In the angle pairs
 * X is pitch, growing downwards, and Y is yaw, growing to the right.
 */
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime.Storage;

namespace Grimscope.Tests.Player;

public sealed class AimingCameraTests
{
    /// <summary>
    /// Level 0 gives 0.15 and each further level takes off 0.01, so level 3 gives 0.12. handlingMax
    /// lowers level 2 from 0.13 to 0.11, and timeTrial raises level 4 from 0.11 to 0.12.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, 0.15f)]
    [InlineData(3, false, false, 0.12f)]
    [InlineData(5, false, false, 0.10f)]
    [InlineData(2, true, false, 0.11f)]
    [InlineData(4, false, true, 0.12f)]
    public void The_handling_level_lowers_the_sensitivity_once_from_the_scene_value_however_often_the_level_starts(int handling, bool handlingMax, bool timeTrial, float expected)
    {
        var prefs = new MemoryKeyValueStore();
        prefs.SetInt(PlayerAttributeManager.AttributesChangedKey, 1);
        prefs.SetInt(PlayerAttributeManager.HandlingKey, handling);
        using var f = RigFixture.Build(prefs: prefs, tune: s => { s.handlingMax = handlingMax; s.timeTrial = timeTrial; });
        // The range starts its scene again for every practice.
        for (var start = 1; start <= 4; start++)
        {
            // A reduction taken from the current value would add up: level 3 would read 0.09 at
            // the second start.
            f.StartLevel();
            Assert.Equal(expected, f.View.m_sensitivity.X, 4);
            Assert.Equal(expected, f.View.m_sensitivity.Y, 4);
        }
    }

    [Fact]
    public void A_drag_far_past_the_limits_stops_the_view_at_them_without_overshoot_even_before_the_level_starts()
    {
        using var f = RigFixture.Build(tune: s => { s.pitchLimits = new Vector2(-8f, 45f); s.yawLimits = new Vector2(-65f, 65f); });
        f.host.Input.Press(new Vector2(270f, 480f));
        var maxYaw = float.MinValue;
        for (var i = 0; i < 90; i++)
        {
            // Right and down: yaw grows, pitch grows (looks down).
            f.host.Input.MoveBy(new Vector2(40f, 40f));
            f.host.Step();
            // The peak is tracked in each frame, because an overshoot that swings back would not
            // show in the final angle.
            maxYaw = MathF.Max(maxYaw, f.View.SmoothedAngle.Y);
        }
        Assert.Equal(new Vector2(45f, 65f), f.View.TargetAngle);
        Assert.True(maxYaw <= 65f + 1e-4f, $"overshoot to {maxYaw}");
        Assert.Equal(65f, f.View.SmoothedAngle.Y, 1);
        Assert.Equal(45f, f.View.SmoothedAngle.X, 1);
        Assert.Equal(0, f.Count("aim up"));
    }

    [Fact]
    public void Dragging_up_looks_up_and_dragging_right_looks_right()
    {
        using var f = RigFixture.Build();
        f.host.Input.Press(new Vector2(270f, 480f));
        f.host.Step();
        // The press had a frame of its own, so this arrives as a drag. Fifty pixels turn the view
        // by 8 degrees, and the negative Y, upwards on the screen, gives negative pitch.
        f.host.Input.MoveBy(new Vector2(50f, -50f));
        f.host.Step();
        Assert.Equal(new Vector2(-8f, 8f), f.View.TargetAngle);
    }

    [Fact]
    public void A_breath_held_past_five_seconds_runs_out_with_a_fourfold_sway_that_settles_within_a_second()
    {
        using var f = RigFixture.Build(tune: s => s.breathSwaySpeed = new Vector3(1f, 1f, 0f));
        f.View.HoldingBreath(true);
        f.Run(5.05f);
        Assert.False(f.View.IsHoldingBreath);
        // Read about 0.05 s after the breath ran out, when the sway may already have begun to fall
        // from 4, hence the range. A second later it must be exactly 1.
        Assert.InRange(f.View.BreathMultiplier, 3.8f, 4f);
        f.Run(1.05f);
        Assert.Equal(1f, f.View.BreathMultiplier);
    }
}
