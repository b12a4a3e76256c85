/*
 * Drives an Animator through a headless host and checks state changes, cross-fades, clip events
 * and the pose it writes to a bone. Rig builds a body with one child named Arm, which is the name
 * the clips rotate. Each test builds its controller first, hands it to Rig, sets parameters on the
 * animator and then steps the host, since transitions and poses are worked out during a step.
 * Poses are read back from the Arm node, and events from an EventLog added to the animator's
 * object.
 */
using System.Numerics;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Counts the clip events it receives.</summary>
    private sealed class EventLog : Component
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Clip events call these methods by name, so the names must match the strings given to
        /// Event. An event with the number 7 for Begin is logged as "Begin7".
        /// </summary>
        public void Step() => Calls.Add("Step");
        public void Begin(int id) => Calls.Add($"Begin{id}");
    }

    /// <summary>
    /// The controller is set in the AddComponent callback, so the animator has it from the start.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static (Engine, HeadlessHost, Animator, Node Arm) Rig(AnimatorController controller)
    {
        var engine = new Engine(new EngineOptions { RandomSeed = 1 });
        var host = new HeadlessHost(engine);
        var body = engine.CreateObject("Zombie");
        var arm = engine.CreateObject("Arm", body.Node);
        var animator = body.AddComponent<Animator>(a => a.Controller = controller);
        return (engine, host, animator, arm.Node);
    }

    /// <summary>
    /// The size of the arm's turn in degrees away from no rotation, whatever the axis.
    /// </summary>
    private static float ArmAngle(Node arm) => MathX.Angle(Quaternion.Identity, arm.LocalRotation);

    [Fact]
    public void A_bool_change_takes_the_transition_and_cross_fades_the_pose()
    {
        var controller = new AnimatorController().AddParameter("IsWalking", AnimatorParameterType.Bool);
        // Each key is a time in seconds followed by three angles in degrees. A single key holds
        // the same pose for the whole clip, so the measured angle shows only the fade.
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).Rotate("Arm", (0f, 0f, 0f, 0f)));
        var walk = controller.AddState("Walk", new AnimationClip("Walk", 1f, loop: true).Rotate("Arm", (0f, 90f, 0f, 0f)));
        idle.TransitionTo(walk).When("IsWalking").Fade(0.5f);
        walk.TransitionTo(idle).When("IsWalking", ConditionMode.IfNot).Fade(0.5f);
        var (_, host, animator, arm) = Rig(controller);
        using var _ = host;
        host.RunFor(0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetBool("IsWalking", true);
        // One step is enough to notice the new value and begin the fade, while Idle is still
        // blending out.
        host.Step();
        Assert.True(animator.IsInTransition);
        Assert.Equal("Walk", animator.NextStateName);
        host.RunFor(0.25f);
        // Half of the 0.5 s fade has passed, plus the one step before it, so the arm is a little
        // beyond 45 of its 90 degrees. The range leaves room for the frame length.
        Assert.InRange(ArmAngle(arm), 40f, 55f);
        host.RunFor(0.5f);
        Assert.False(animator.IsInTransition);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.Equal(90f, ArmAngle(arm), 1);

        animator.SetBool("IsWalking", false);
        // One second covers the 0.5 s fade back with time to spare.
        host.RunFor(1f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, ArmAngle(arm), 1);
    }

    [Fact]
    public void An_any_state_trigger_with_an_int_plays_its_reaction_once_then_exit_time_returns()
    {
        var controller = new AnimatorController()
            .AddParameter("Damage", AnimatorParameterType.Trigger)
            .AddParameter("DamageId", AnimatorParameterType.Int)
            .AddParameter("Speed", AnimatorParameterType.Float, 1f);
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).Rotate("Arm", (0f, 0f, 0f, 0f)));
        var hitArm = controller.AddState("HitArm", new AnimationClip("HitArm", 0.4f).Rotate("Arm", (0f, 0f, 0f, 60f)));
        var hitLeg = controller.AddState("HitLeg", new AnimationClip("HitLeg", 0.4f).Rotate("Arm", (0f, 0f, 60f, 0f)));
        // Conditions on one transition must all hold, so the trigger says that a hit happened and
        // the number picks the reaction. A fade of 0 makes the new state current in the same step.
        controller.AnyStateTransitionTo(hitArm).When("Damage").When("DamageId", ConditionMode.Equals, 2f).Fade(0f);
        controller.AnyStateTransitionTo(hitLeg).When("Damage").When("DamageId", ConditionMode.Equals, 4f).Fade(0f);
        hitArm.TransitionTo(idle).WithExitTime(1f).Fade(0.1f);
        hitLeg.TransitionTo(idle).WithExitTime(1f).Fade(0.1f);
        var (_, host, animator, _) = Rig(controller);
        using var _ = host;
        host.Step();

        animator.SetInteger("DamageId", 4);
        animator.SetTrigger("Damage");
        host.Step();
        Assert.Equal("HitLeg", animator.CurrentStateName);
        // Taking the transition uses up the trigger. If it stayed set, the any-state transition
        // could fire again and restart the reaction.
        Assert.False(animator.GetBool("Damage"));

        // The 0.4 s clip plays to its end, exit time 1, and the 0.1 s fade follows, so Idle is
        // back after about 0.5 s.
        host.RunFor(0.6f);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Waits longer than a whole reaction, so a second, unwanted one would be noticed.
        host.RunFor(0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    // Clip of 0.5 s, looping, with events at 0 and 0.25: in 1.8 to 1.9 s it starts four loops, whatever the frame time.
    [Theory]
    [InlineData(1f / 60f, 114)]
    [InlineData(1f / 7f, 13)]
    [InlineData(0.3f, 6)]
    public void Clip_events_fire_exactly_once_per_loop(float frameTime, int frames)
    {
        // Loops start at 0, 0.5, 1 and 1.5 s and Step falls due at 0.25, 0.75, 1.25 and 1.75 s, so
        // each event is due four times before 2 s. With frames of 0.3 s, longer than the 0.25 s
        // between events, one frame can pass two of them and must fire both.
        var clip = new AnimationClip("Walk", 0.5f, loop: true).Rotate("Arm", (0f, 0f, 0f, 0f), (0.5f, 30f, 0f, 0f)).Event(0f, "Begin", 7).Event(0.25f, "Step");
        var controller = new AnimatorController();
        controller.AddState("Walk", clip);
        var (_, host, animator, _) = Rig(controller);
        using var _ = host;
        // Added before the first step, so the event at time 0 has a receiver.
        var log = animator.Object.AddComponent<EventLog>();
        host.FrameTime = frameTime;

        host.Step(frames);

        Assert.Equal(4, log.Calls.Count(c => c == "Step"));
        Assert.Equal(4, log.Calls.Count(c => c == "Begin7"));
    }

    [Fact]
    public void Speed_zero_freezes_the_pose_and_its_events_and_a_disabled_animator_leaves_the_bones_alone()
    {
        var clip = new AnimationClip("Swing", 1f, loop: true).Rotate("Arm", (0f, 0f, 0f, 0f), (1f, 90f, 0f, 0f)).Event(0.5f, "Step");
        var controller = new AnimatorController();
        controller.AddState("Swing", clip);
        var (_, host, animator, arm) = Rig(controller);
        using var _ = host;
        var log = animator.Object.AddComponent<EventLog>();
        // Stops before the event at 0.5 s, so the log is still empty when the speed drops to 0.
        host.RunFor(0.3f);

        animator.Speed = 0f;
        var frozen = arm.LocalRotation;
        // At normal speed this second would pass the event and turn the arm, so an unchanged pose
        // and an empty log show that clip time stood still.
        host.RunFor(1f);
        Assert.Equal(frozen, arm.LocalRotation);
        Assert.Empty(log.Calls);

        animator.Speed = 1f;
        animator.Enabled = false;
        // A rotation set by hand stands in for another driver of the bone; an animator that still
        // wrote its pose would overwrite it.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var driven = arm.LocalRotation;
        host.RunFor(1f);
        Assert.Equal(driven, arm.LocalRotation);
    }
}
