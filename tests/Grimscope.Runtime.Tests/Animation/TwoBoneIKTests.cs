/*
 * Checks that two-bone inverse kinematics bends a shoulder, elbow and hand chain so that the hand
 * meets a target. Arm builds the chain with a total reach of 2. Two tests use TwoBoneIKConstraint
 * directly, and the third goes through the Animator, whose IK pass calls ReachFor to set the goal.
 * The hand is read after the host has stepped, because the solving happens within a frame.
 */
using System.Numerics;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Hosting;

namespace Grimscope.Runtime.Tests.Animation;

public class TwoBoneIKTests
{
    /// <summary>Sets the right-hand goal in the animator's IK pass.</summary>
    private sealed class ReachFor : Component
    {
        public Node? Goal;

        /// <summary>
        /// Needs an Animator on the same object and Goal set before the first pass, as both are
        /// used without a null check. The goal's position is read anew in each pass, so a moving
        /// goal would be followed.
        /// </summary>
        protected internal override void OnInverseKinematics(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            animator.SetIKPosition(AvatarIKGoal.RightHand, Goal!.Position);
        }
    }

    // Shoulder at (0, 2, 0), upper arm and forearm 1 long, hanging down.
    private static (Engine Engine, HeadlessHost Host, Node Shoulder, Node Elbow, Node Hand) Arm()
    {
        // Local positions add up down the chain: the elbow is at height 1 and the hand at the
        // origin.
        var engine = new Engine(new EngineOptions { RandomSeed = 1 });
        var host = new HeadlessHost(engine);
        var body = engine.CreateObject("Body");
        var shoulder = engine.CreateObject("Shoulder", body.Node);
        shoulder.Node.LocalPosition = new Vector3(0f, 2f, 0f);
        var elbow = engine.CreateObject("Elbow", shoulder.Node);
        elbow.Node.LocalPosition = new Vector3(0f, -1f, 0f);
        var hand = engine.CreateObject("Hand", elbow.Node);
        hand.Node.LocalPosition = new Vector3(0f, -1f, 0f);
        return (engine, host, shoulder.Node, elbow.Node, hand.Node);
    }

    /// <summary>
    /// The targets lie about 1.24, 1.04, 1.51 and 1.30 from the shoulder at (0, 2, 0), all within
    /// the reach of 2, so the hand can meet each one.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1.2f, 0.5f)]
    [InlineData(-1f, 2f, 0.3f)]
    [InlineData(0.1f, 0.5f, 0.1f)]
    [InlineData(0f, 2.5f, 1.2f)]
    public void A_constraint_brings_the_tip_onto_a_reachable_target(float x, float y, float z)
    {
        var (engine, host, shoulder, elbow, hand) = Arm();
        using var _ = host;
        var target = engine.CreateObject("Target");
        target.Node.Position = new Vector3(x, y, z);
        shoulder.Object.AddComponent<TwoBoneIKConstraint>(c => { c.Root = shoulder; c.Mid = elbow; c.Tip = hand; c.Target = target.Node; });

        host.Step();

        Assert.True(Vector3.Distance(hand.Position, target.Node.Position) < 1e-3f, $"hand at {hand.Position}");
        // The upper arm must still be 1 long: the hand gets there by turning the joints, not by
        // stretching the bones.
        Assert.Equal(1f, Vector3.Distance(shoulder.Position, elbow.Position), 4);
    }

    [Fact]
    public void Weight_blends_the_reach_and_an_out_of_reach_target_gets_a_straight_arm_pointing_at_it()
    {
        var (engine, host, shoulder, elbow, hand) = Arm();
        using var _ = host;
        var target = engine.CreateObject("Target");
        // The target is 5 from the shoulder and level with it, well past the reach of 2.
        target.Node.Position = new Vector3(5f, 2f, 0f);
        var constraint = shoulder.Object.AddComponent<TwoBoneIKConstraint>(c => { c.Root = shoulder; c.Mid = elbow; c.Tip = hand; c.Target = target.Node; c.Weight = 0f; });
        host.Step();
        // At weight 0 the constraint leaves the arm hanging, with the hand at height 2 - 1 - 1 =
        // 0.
        Assert.Equal(new Vector3(0f, 0f, 0f), hand.Position);

        constraint.Weight = 1f;
        host.Step();
        // The straight arm ends 2 along X from the shoulder, at (2, 2, 0). The tolerance is wider
        // than for a reachable target, so an arm that is almost straight passes too.
        Assert.True(Vector3.Distance(hand.Position, new Vector3(2f, 2f, 0f)) < 0.01f, $"hand at {hand.Position}");
    }

    [Fact]
    public void The_animator_IK_pass_lets_a_component_put_a_hand_on_a_goal()
    {
        var (engine, host, _, _, hand) = Arm();
        using var _ = host;
        var goal = engine.CreateObject("Grip");
        // About 1.37 from the shoulder, so within reach.
        goal.Node.Position = new Vector3(0.5f, 1f, 0.8f);
        var controller = new AnimatorController();
        // The clip only holds the shoulder unrotated, which would leave the hand at the origin;
        // reaching the goal is therefore the work of the IK pass.
        controller.AddState("Hold", new AnimationClip("Hold", 1f, loop: true).Rotate("Shoulder", (0f, 0f, 0f, 0f)));
        var body = hand.Root.Object;
        // HumanBones tells the animator by name which nodes form the right arm, so the names must
        // match those given in Arm.
        body.AddComponent<Animator>(a => { a.Controller = controller; a.Humanoid = new HumanBones { RightUpperArm = "Shoulder", RightLowerArm = "Elbow", RightHand = "Hand" }; });
        body.AddComponent<ReachFor>(r => r.Goal = goal.Node);

        host.Step(3);

        Assert.True(Vector3.Distance(hand.Position, goal.Node.Position) < 1e-3f, $"hand at {hand.Position}");
    }
}
