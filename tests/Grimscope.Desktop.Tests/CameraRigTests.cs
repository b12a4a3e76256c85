/*
 * Checks how the camera rig picks a live virtual camera and drives the real one, and how follow
 * cameras, dolly carts and impulses move. Most rig tests build two virtual cameras ten units apart
 * with different fields of view, so the real camera's pose shows which one is live or how far a
 * blend has come. Changes to priority, activity or target are followed by a step, because the
 * results are read only after the engine has run a frame. Blend times are counted in frames, 60 to
 * the second.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Tests;

public class CameraRigTests
{
    /// <summary>
    /// A stands at the origin with a field of view of 40 and B at X = 10 with 80, so a blend's
    /// progress can be read from either value. A is added before B, which the tie case relies on.
    /// By default A outranks B.
    /// </summary>
    private static (SceneObject Brain, VirtualCamera A, VirtualCamera B) Rig(Engine engine, CameraBlend blend, int priorityA = 10, int priorityB = 5)
    {
        using (engine.BuildScope())
        {
            var brain = engine.CreateObject("Main camera");
            brain.AddComponent(new Camera());
            brain.AddComponent(new CameraBrain { DefaultBlend = blend });
            var a = engine.CreateObject("A");
            a.Node.Position = new Vector3(0, 0, 0);
            var vcA = a.AddComponent(new VirtualCamera { Priority = priorityA, FieldOfView = 40f });
            var b = engine.CreateObject("B");
            b.Node.Position = new Vector3(10, 0, 0);
            var vcB = b.AddComponent(new VirtualCamera { Priority = priorityB, FieldOfView = 80f });
            return (brain, vcA, vcB);
        }
    }

    [Theory]
    [InlineData(10, 5, "A")]
    [InlineData(5, 10, "B")]
    [InlineData(10, 10, "B")] // a tie goes to the camera activated last
    public void The_live_camera_is_the_active_one_of_highest_priority(int priorityA, int priorityB, string expected)
    {
        using var host = TestEngine.Create();
        var (brain, _, _) = Rig(host.Engine, CameraBlend.Cut, priorityA, priorityB);
        host.Step();
        var rig = host.Engine.GetSystem<CameraRig>();
        Assert.Equal(expected, rig.LiveCamera!.Name);
        // The real camera must already have taken the live camera's place within the same step
        // that chose it.
        Assert.Equal(rig.LiveCamera.Node.Position, brain.Node.Position);
    }

    [Fact]
    public void Deactivating_the_live_camera_hands_the_view_to_the_next_and_reactivating_takes_it_back()
    {
        using var host = TestEngine.Create();
        var (brain, a, _) = Rig(host.Engine, CameraBlend.Cut);
        host.Step();
        a.Object.SetActive(false);
        host.Step();
        Assert.Equal("B", host.Engine.GetSystem<CameraRig>().LiveCamera!.Name);
        Assert.Equal(new Vector3(10, 0, 0), brain.Node.Position);
        // A kept its priority of 10 against B's 5, so being active again is enough to win the view
        // back.
        a.Object.SetActive(true);
        host.Step();
        Assert.Equal(Vector3.Zero, brain.Node.Position);
    }

    [Fact]
    public void A_live_camera_with_its_own_near_distance_sets_it_and_the_real_cameras_own_returns_after()
    {
        using var host = TestEngine.Create();
        var (brain, a, _) = Rig(host.Engine, CameraBlend.Cut);
        var camera = brain.GetComponent<Camera>()!;
        // B sets no near distance of its own. Once A is off, the value set here must come back
        // although 1.6 had overwritten it, so it has to be remembered while A is live.
        camera.NearClip = 0.05f;
        a.NearClip = 1.6f;
        host.Step();
        Assert.Equal(1.6f, camera.NearClip);
        a.Object.SetActive(false);
        host.Step();
        Assert.Equal(0.05f, camera.NearClip);
    }

    [Fact]
    public void A_blend_eases_position_and_field_of_view_over_its_time_then_ends_on_the_new_camera()
    {
        using var host = TestEngine.Create();
        var (brain, _, b) = Rig(host.Engine, new CameraBlend(CameraBlendStyle.EaseInOut, 1f));
        // This step makes A live first, so that raising B above A's 10 starts a blend from A
        // instead of a first pick.
        host.Step();
        b.Priority = 20;
        host.Step();
        var rig = host.Engine.GetSystem<CameraRig>();
        Assert.True(rig.IsBlending);
        // Thirty frames are half of the one-second blend: X should be near 5 of 10 and the field
        // of view near 60, midway between 40 and 80.
        host.Step(30); // half of the blend
        Assert.InRange(rig.BlendProgress, 0.49f, 0.51f);
        Assert.InRange(brain.Node.Position.X, 4.8f, 5.2f); // ease in-out is at one half at the middle
        Assert.InRange(brain.GetComponent<Camera>()!.FieldOfView, 59f, 61f);
        host.Step(10); // two thirds: the ease is past linear
        // After 40 of 60 frames a linear blend would be at X = 6.67; the ease must be ahead of
        // that.
        Assert.True(brain.Node.Position.X > rig.BlendProgress * 10f);
        // This makes 65 frames, past the end of the blend, so the pose must equal B's exactly and
        // not just come near it.
        host.Step(25);
        Assert.False(rig.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), brain.Node.Position);
        Assert.Equal(80f, brain.GetComponent<Camera>()!.FieldOfView);
    }

    [Fact]
    public void A_blend_time_of_zero_cuts_at_once()
    {
        using var host = TestEngine.Create();
        // The style stays EaseInOut, so the zero time alone has to cause the cut, within the step
        // that sees the new priority.
        var (brain, _, b) = Rig(host.Engine, new CameraBlend(CameraBlendStyle.EaseInOut, 0f));
        host.Step();
        b.Priority = 20;
        host.Step();
        Assert.False(host.Engine.GetSystem<CameraRig>().IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), brain.Node.Position);
    }

    /// <summary>
    /// The target stands at (5, 0, 5) and faces +X, and the offset is one up and three back. Locked
    /// to the target, back means -X, giving (2, 1, 5); in world axes it stays -Z, giving (5, 1, 2).
    /// </summary>
    [Theory]
    [InlineData(FollowBinding.LockToTarget, -3f, 1f, 0f)] // the offset turns with a target facing +X
    [InlineData(FollowBinding.World, 0f, 1f, -3f)]
    public void Follow_puts_the_camera_at_the_offset_from_its_target(FollowBinding binding, float x, float y, float z)
    {
        using var host = TestEngine.Create();
        var target = host.Engine.CreateObject("Target");
        target.Node.Position = new Vector3(5, 0, 5);
        target.Node.Rotation = MathX.Euler(0, 90, 0);
        var cam = host.Engine.CreateObject("Follow camera");
        cam.AddComponent(new VirtualCamera { Follow = target.Node });
        cam.AddComponent(new CameraFollow { Binding = binding, Offset = new Vector3(0, 1, -3) });
        host.Step();
        var expected = new Vector3(5 + x, y, 5 + z);
        Assert.True(Vector3.Distance(expected, cam.Node.Position) < 1e-4f, $"at {cam.Node.Position}, expected {expected}");
    }

    [Fact]
    public void Damped_follow_closes_most_of_a_gap_within_its_damping_time_only_on_the_damped_axis()
    {
        using var host = TestEngine.Create();
        var target = host.Engine.CreateObject("Target");
        var cam = host.Engine.CreateObject("Follow camera");
        cam.AddComponent(new VirtualCamera { Follow = target.Node });
        cam.AddComponent(new CameraFollow { Binding = FollowBinding.World, Offset = Vector3.Zero, Damping = new Vector3(1f, 0f, 0f) });
        // The camera first settles on the target at the origin, so the later jump opens a known
        // gap of 10 in X and 4 in Y.
        host.Step();
        target.Node.Position = new Vector3(10, 4, 0);
        host.Step();
        Assert.Equal(4f, cam.Node.Position.Y, 3);
        Assert.InRange(cam.Node.Position.X, 0.1f, 2f);
        // With the step above this makes 60 frames, one second, equal to the X damping: at least
        // 98% of the gap must be closed. Undamped Y had to close within the first frame.
        host.Step(59);
        Assert.InRange(cam.Node.Position.X, 9.8f, 10f);
    }

    /// <summary>
    /// The track has one segment, so position 1 is its end at X = 10. A speed of 0.25 for 2 s gives
    /// 0.5, or X = 5; for 6 s it would give 1.5 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2f, 0.5f, 5f)]
    [InlineData(0.25f, 6f, 1f, 10f)] // an open track stops at its end
    [InlineData(0f, 1f, 0f, 0f)]
    public void A_dolly_cart_moves_by_its_speed_in_track_units_and_sits_on_the_track(float speed, float seconds, float position, float x)
    {
        using var host = TestEngine.Create();
        var track = host.Engine.CreateObject("Track").AddComponent(new DollyTrack { Waypoints = [Vector3.Zero, new Vector3(10, 0, 0)] });
        var cart = host.Engine.CreateObject("Cart").AddComponent(new DollyCart { Track = track, Speed = speed });
        host.RunFor(seconds);
        Assert.Equal(position, cart.Position, 2);
        Assert.Equal(x, cart.Node.Position.X, 1);
        // The cart must face along the track in each row, even at speed zero and when stopped at
        // the end.
        Assert.True(Vector3.Distance(Vector3.UnitX, cart.Node.Forward) < 1e-3f);
    }

    [Fact]
    public void An_impulse_shakes_the_live_view_and_dies_out()
    {
        using var host = TestEngine.Create();
        var (brain, _, _) = Rig(host.Engine, CameraBlend.Cut);
        var source = brain.AddComponent(new ImpulseSource { Duration = 0.3f, Gain = 1f });
        host.Step();
        source.GenerateImpulse(new Vector3(0, -1, 0));
        host.Step();
        // The live camera stands at the origin, so any height here comes from the impulse, which
        // points down.
        Assert.True(brain.Node.Position.Y < -0.5f);
        host.RunFor(0.5f);
        // Half a second outlasts the 0.3 s impulse. The view must be back at exactly zero, so the
        // shake may not leave an offset behind in the camera's position.
        Assert.Equal(Vector3.Zero, brain.Node.Position);
    }
}
