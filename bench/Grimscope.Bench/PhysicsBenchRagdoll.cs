/*
 * Builds one ragdoll from eleven bodies and ten joints, for the physics benchmarks to drop on the
 * ground. Local functions create a bone or a joint; the code below them lays out pelvis, chest and
 * head, then both sides in a loop. Each joint looks up the body of its parent bone, so both bones
 * must exist before they are joined.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;

namespace Grimscope.Bench;

/// <summary>An eleven-body ragdoll on nested bones, as the zombies have.</summary>
internal static class BenchRagdoll
{
    public static void Build(Engine engine, Vector3 at)
    {
        using (engine.BuildScope())
        {
            // The shape callback runs before the RigidBody is added, so the collider is requested
            // first for every bone.
            SceneObject Bone(string name, SceneObject? parent, Vector3 local, float mass, Action<SceneObject> shape)
            {
                var o = engine.CreateObject(name, parent?.Node);
                o.Node.LocalPosition = local;
                shape(o);
                o.AddComponent<RigidBody>(b => b.Mass = mass);
                return o;
            }
            void Ball(SceneObject child, SceneObject parent, Vector3 axis, float swing) =>
                child.AddComponent<BallJoint>(j => { j.ConnectedBody = parent.GetComponent<RigidBody>(); j.SwingAxis = axis; j.SwingLimit = swing; });
            void Hinge(SceneObject child, SceneObject parent, Vector3 axis) =>
                child.AddComponent<HingeJoint>(j => { j.ConnectedBody = parent.GetComponent<RigidBody>(); j.Axis = axis; j.MinAngle = -100f; j.MaxAngle = 5f; });
            void Capsule(SceneObject o, float radius, float height, Vector3 centre, CapsuleDirection dir) =>
                o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = centre; c.Direction = dir; });

            // With no parent, the pelvis takes the given point as its world position; the other
            // bones hang from it by local offsets.
            var pelvis = Bone("Pelvis", null, at, 8f, o => o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.34f, 0.2f, 0.2f)));
            var chest = Bone("Chest", pelvis, new Vector3(0f, 0.12f, 0f), 10f, o => o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.38f, 0.42f, 0.22f); c.Center = new Vector3(0f, 0.23f, 0f); }));
            var head = Bone("Head", chest, new Vector3(0f, 0.48f, 0f), 4f, o => o.AddComponent<SphereCollider>(c => { c.Radius = 0.12f; c.Center = new Vector3(0f, 0.13f, 0f); }));
            Ball(chest, pelvis, Vector3.UnitY, 30f);
            Ball(head, chest, Vector3.UnitY, 40f);
            // The sign mirrors the x offsets and the arm's swing axis, while the hinges use the
            // same axis and limits on both sides. Each pass adds 12 of mass, which with 22 in the
            // trunk gives 46.
            foreach (var side in new[] { -1f, 1f })
            {
                var arm = Bone("Arm", chest, new Vector3(side * 0.25f, 0.4f, 0f), 2f, o => Capsule(o, 0.06f, 0.32f, new Vector3(side * 0.15f, 0f, 0f), CapsuleDirection.X));
                var fore = Bone("Forearm", arm, new Vector3(side * 0.3f, 0f, 0f), 1.5f, o => Capsule(o, 0.05f, 0.3f, new Vector3(side * 0.14f, 0f, 0f), CapsuleDirection.X));
                Ball(arm, chest, new Vector3(side, 0f, 0f), 80f);
                Hinge(fore, arm, Vector3.UnitY);
                var thigh = Bone("Thigh", pelvis, new Vector3(side * 0.1f, -0.1f, 0f), 5f, o => Capsule(o, 0.08f, 0.44f, new Vector3(0f, -0.21f, 0f), CapsuleDirection.Y));
                var shin = Bone("Shin", thigh, new Vector3(0f, -0.42f, 0f), 3.5f, o => Capsule(o, 0.06f, 0.42f, new Vector3(0f, -0.2f, 0f), CapsuleDirection.Y));
                Ball(thigh, pelvis, -Vector3.UnitY, 60f);
                Hinge(shin, thigh, Vector3.UnitX);
            }
        }
    }
}
