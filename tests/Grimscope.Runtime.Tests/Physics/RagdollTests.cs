/*
 * Drops a jointed humanoid onto a ground plane and checks that its joints hold both during the
 * fall and at rest. BuildRagdoll creates the bodies and joints parent first and returns them in
 * creation order, which the test relies on when it picks bodies by index. The test remembers where
 * each joint's anchor lies in the connected body's space, shoves the chest, steps the scene and
 * measures how far the two views of that anchor drift apart.
 */
using System.Numerics;
using Grimscope.Runtime.Physics;

namespace Grimscope.Runtime.Tests.Physics;

public class RagdollTests
{
    [Fact]
    public void A_dropped_ragdoll_of_eleven_bodies_comes_to_rest_with_its_joints_holding()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var (bodies, joints) = BuildRagdoll(scene.Engine, new Vector3(0f, 1.6f, 0f));
        // Each anchor is given in the child's space, so it is taken to world space and then into
        // the connected body's space while the pose is still undisturbed. Later both points are
        // brought back to world space, and their distance is how far the joint has opened. This
        // must run before the first step, or any early drift would become part of the reference.
        var anchorsInParent = joints.ToDictionary(j => j, j => j.ConnectedBody!.Node.InverseTransformPoint(j.Node.TransformPoint(j.Anchor)));
        scene.Host.Step();
        // Index 1 is the chest, the second bone built. The push acts away from the body's
        // position, so it turns the ragdoll as well as throwing it along Z, which loads the joints
        // more than a straight drop.
        bodies[1].AddForceAtPosition(new Vector3(0f, 10f, 60f), bodies[1].Node.Position + new Vector3(0.1f, 0.2f, 0f), ForceMode.Impulse);

        // The joints hold while it falls too, not only once it lies still.
        var worstGap = 0f;
        for (var frame = 0; frame < 360; frame++)
        {
            scene.Host.Step();
            foreach (var joint in joints)
                worstGap = Math.Max(worstGap, Vector3.Distance(joint.Node.TransformPoint(joint.Anchor), joint.ConnectedBody!.Node.TransformPoint(anchorsInParent[joint])));
        }
        Assert.True(worstGap < 0.03f, $"a joint opened by {worstGap} during the fall");

        // Rest is judged body by body: slow enough, and not below the ground by more than 5 cm.
        // The pelvis check further down rules out a ragdoll that is still only because it never
        // fell from 1.6.
        foreach (var body in bodies)
        {
            Assert.True(body.Velocity.Length() < 0.1f, $"{body.Name} still moves at {body.Velocity.Length()}");
            Assert.True(body.Node.Position.Y > -0.05f, $"{body.Name} sank to {body.Node.Position.Y}");
        }
        foreach (var joint in joints)
        {
            var gap = Vector3.Distance(joint.Node.TransformPoint(joint.Anchor), joint.ConnectedBody!.Node.TransformPoint(anchorsInParent[joint]));
            Assert.True(gap < 0.03f, $"{joint.Name} opened by {gap}");
        }
        Assert.True(bodies[0].Node.Position.Y < 0.5f, "the pelvis should have fallen to the ground");
    }

    /// <summary>A humanoid of capsules and boxes on a skeleton of nested nodes, every body dynamic.</summary>
    internal static (List<RigidBody> Bodies, List<Joint> Joints) BuildRagdoll(Engine engine, Vector3 at)
    {
        var bodies = new List<RigidBody>();
        var joints = new List<Joint>();
        using (engine.BuildScope())
        {
            // Adds the collider before the body and records the body in the list. The local offset
            // is relative to the parent bone, so a parent has to exist before its children, and
            // its body before a joint can connect to it.
            SceneObject Bone(string name, SceneObject? parent, Vector3 local, float mass, Action<SceneObject> shape)
            {
                var o = engine.CreateObject(name, parent?.Node);
                o.Node.LocalPosition = local;
                shape(o);
                bodies.Add(o.AddComponent<RigidBody>(b => b.Mass = mass));
                return o;
            }
            void Ball(SceneObject child, SceneObject parent, Vector3 axis, float swing) =>
                joints.Add(child.AddComponent<BallJoint>(j => { j.ConnectedBody = parent.GetComponent<RigidBody>(); j.SwingAxis = axis; j.SwingLimit = swing; }));
            void Hinge(SceneObject child, SceneObject parent) =>
                joints.Add(child.AddComponent<HingeJoint>(j => { j.ConnectedBody = parent.GetComponent<RigidBody>(); j.Axis = Vector3.UnitX; j.MinAngle = -120f; j.MaxAngle = 5f; }));
            void Capsule(SceneObject o, float radius, float height, Vector3 centre, CapsuleDirection dir) =>
                o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = centre; c.Direction = dir; });

            var pelvis = Bone("Pelvis", null, at, 8f, o => o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.34f, 0.2f, 0.2f)));
            var chest = Bone("Chest", pelvis, new Vector3(0f, 0.12f, 0f), 10f, o => o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.38f, 0.42f, 0.22f); c.Center = new Vector3(0f, 0.23f, 0f); }));
            var head = Bone("Head", chest, new Vector3(0f, 0.48f, 0f), 4f, o => o.AddComponent<SphereCollider>(c => { c.Radius = 0.12f; c.Center = new Vector3(0f, 0.13f, 0f); }));
            Ball(chest, pelvis, Vector3.UnitY, 30f);
            Ball(head, chest, Vector3.UnitY, 40f);
            foreach (var side in new[] { -1f, 1f })
            {
                // Side mirrors the limb along X. The right upper arm's capsule has its centre at
                // 0.15 and is 0.32 long, so it spans -0.01 to 0.31 and just covers the elbow at
                // 0.3.
                var arm = Bone(side < 0 ? "LeftArm" : "RightArm", chest, new Vector3(side * 0.25f, 0.4f, 0f), 2f, o => Capsule(o, 0.06f, 0.32f, new Vector3(side * 0.15f, 0f, 0f), CapsuleDirection.X));
                var fore = Bone(side < 0 ? "LeftForearm" : "RightForearm", arm, new Vector3(side * 0.3f, 0f, 0f), 1.5f, o => Capsule(o, 0.05f, 0.3f, new Vector3(side * 0.14f, 0f, 0f), CapsuleDirection.X));
                Ball(arm, chest, new Vector3(side, 0f, 0f), 80f);
                joints.Add(fore.AddComponent<HingeJoint>(j => { j.ConnectedBody = arm.GetComponent<RigidBody>(); j.Axis = Vector3.UnitY; j.MinAngle = -5f; j.MaxAngle = 120f; }));
                // The thigh capsule spans 0.01 to -0.43 below the hip and the knee sits at -0.42,
                // so thigh and shin colliders overlap slightly at the joint. With the pelvis at
                // 1.6 the shins end about 0.67 above the ground.
                var thigh = Bone(side < 0 ? "LeftThigh" : "RightThigh", pelvis, new Vector3(side * 0.1f, -0.1f, 0f), 5f, o => Capsule(o, 0.08f, 0.44f, new Vector3(0f, -0.21f, 0f), CapsuleDirection.Y));
                var shin = Bone(side < 0 ? "LeftShin" : "RightShin", thigh, new Vector3(0f, -0.42f, 0f), 3.5f, o => Capsule(o, 0.06f, 0.42f, new Vector3(0f, -0.2f, 0f), CapsuleDirection.Y));
                Ball(thigh, pelvis, -Vector3.UnitY, 60f);
                Hinge(shin, thigh);
            }
        }
        return (bodies, joints);
    }
}
