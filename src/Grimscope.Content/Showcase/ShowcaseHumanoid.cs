/*
 * Puts together a figure that can be both animated and knocked down. Build makes the root, then
 * the bones from the hips outwards, because a child needs its parent's node and a joint needs its
 * parent's RigidBody. It then adds the agent, the animator with the controller from
 * WalkController, and the ShowcaseRagdoll it returns. Bone names tie the pieces together: the
 * clips address bones by name, ShowcaseRagdoll looks up LeftUpperArm and ShowcaseShooter looks up
 * Chest. Bones stay kinematic triggers until ShowcaseRagdoll.Hit makes them solid and lets them
 * fall.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Showcase;

/// <summary>
/// Builds the showcase humanoid: a root with a navigation agent and an animator, and a skeleton of
/// twelve bones (hips, belly, chest, head, upper arms, forearms, thighs, shins), each with a kinematic
/// body and a trigger collider on the given layer, jointed for the ragdoll.
/// </summary>
public static class ShowcaseHumanoid
{
    /// <summary>
    /// Build spells out the same twelve names itself, so a renamed bone has to change here, there
    /// and in the clips of WalkController.
    /// </summary>
    public static readonly string[] Parts =
    {
        "Hips", "Belly", "Chest", "Head", "LeftUpperArm", "LeftForearm", "RightUpperArm", "RightForearm",
        "LeftThigh", "LeftShin", "RightThigh", "RightShin",
    };

    /// <summary>
    /// The root goes to the world position given and lies at foot level: the hips pivot is 0.95 up,
    /// the thigh 0.08 and the shin 0.42 further down, and the shin's shape ends 0.43 below its
    /// pivot, at about 0.02.
    /// </summary>
    public static ShowcaseRagdoll Build(Engine engine, Vector3 at, int layer)
    {
        using (engine.BuildScope())
        {
            var root = engine.CreateObject("Walker");
            root.Node.Position = at;
            var rig = engine.CreateObject("Rig", root.Node);

            // The local position is the bone's pivot relative to its parent; the shape callback
            // adds collider and mesh around it. The body starts kinematic and without gravity, so
            // physics does not pull the animated pose apart.
            SceneObject Bone(string name, SceneObject parent, Vector3 local, float mass, Action<SceneObject> shape)
            {
                var o = engine.CreateObject(name, parent.Node);
                o.Layer = layer;
                o.Node.LocalPosition = local;
                shape(o);
                o.AddComponent<RigidBody>(b => { b.Mass = mass; b.IsKinematic = true; b.UseGravity = false; });
                return o;
            }
            // The joint sits on the child and connects to the parent's body, so Bone must have run
            // for both first. The swing axis points along the bone: up for spine and head, down
            // for arms and thighs.
            void Ball(SceneObject child, SceneObject parent, Vector3 axis, float swing) =>
                child.AddComponent<BallJoint>(j => { j.ConnectedBody = parent.GetComponent<RigidBody>(); j.SwingAxis = axis; j.SwingLimit = swing; });
            void Hinge(SceneObject child, SceneObject parent, Vector3 axis, float min, float max) =>
                child.AddComponent<Grimscope.Runtime.Physics.HingeJoint>(j => { j.ConnectedBody = parent.GetComponent<RigidBody>(); j.Axis = axis; j.MinAngle = min; j.MaxAngle = max; });
            var skin = new Material("Walker skin") { Color = Color.FromHex("#7FA05A") };
            var cloth = new Material("Walker cloth") { Color = Color.FromHex("#5A4A78") };
            // The visible part sits on a child so that its scale leaves the bone's collider alone.
            void Look(SceneObject o, Mesh mesh, Vector3 size, Vector3 centre, Material material)
            {
                var part = engine.CreateObject(o.Name + "Mesh", o.Node);
                part.Node.LocalPosition = centre;
                part.Node.LocalScale = size;
                part.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
            }
            void Capsule(SceneObject o, float radius, float height, Vector3 centre)
            {
                o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = centre; c.IsTrigger = true; });
                // Contains is case-sensitive: UpperArm matches "Arm", but Forearm has a lower-case
                // "arm" and needs the test for "Fore". Thighs and shins match neither and get
                // cloth.
                Look(o, Primitives.Cylinder, new Vector3(radius * 2f, height, radius * 2f), centre, o.Name.Contains("Arm") || o.Name.Contains("Fore") ? skin : cloth);
            }
            void Box(SceneObject o, Vector3 size, Vector3 centre)
            {
                o.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; c.IsTrigger = true; });
                Look(o, Primitives.Cube, size, centre, cloth);
            }

            // The height 0.95 is repeated in the Hips tracks of both clips; change them together,
            // or the figure shifts up or down once the animation plays.
            var hips = Bone("Hips", rig, new Vector3(0f, 0.95f, 0f), 8f, o => Box(o, new Vector3(0.34f, 0.18f, 0.2f), Vector3.Zero));
            var belly = Bone("Belly", hips, new Vector3(0f, 0.1f, 0f), 6f, o => Box(o, new Vector3(0.3f, 0.2f, 0.18f), new Vector3(0f, 0.1f, 0f)));
            var chest = Bone("Chest", belly, new Vector3(0f, 0.22f, 0f), 10f, o => Box(o, new Vector3(0.4f, 0.3f, 0.22f), new Vector3(0f, 0.15f, 0f)));
            var head = Bone("Head", chest, new Vector3(0f, 0.34f, 0f), 4f, o =>
            {
                o.AddComponent<SphereCollider>(c => { c.Radius = 0.12f; c.Center = new Vector3(0f, 0.12f, 0f); c.IsTrigger = true; });
                Look(o, Primitives.Sphere, new Vector3(0.24f), new Vector3(0f, 0.12f, 0f), skin);
            });
            Ball(belly, hips, Vector3.UnitY, 25f);
            Ball(chest, belly, Vector3.UnitY, 25f);
            Ball(head, chest, Vector3.UnitY, 40f);
            foreach (var side in new[] { "Left", "Right" })
            {
                // Left lies at negative X, so the shoulders end up at -0.26 and 0.26 from the
                // chest's middle.
                var s = side == "Left" ? -1f : 1f;
                // Arms hang down from the shoulders; legs from the hips.
                var upper = Bone(side + "UpperArm", chest, new Vector3(s * 0.26f, 0.27f, 0f), 2f, o => Capsule(o, 0.06f, 0.32f, new Vector3(0f, -0.15f, 0f)));
                var fore = Bone(side + "Forearm", upper, new Vector3(0f, -0.3f, 0f), 1.5f, o => Capsule(o, 0.05f, 0.32f, new Vector3(0f, -0.15f, 0f)));
                Ball(upper, chest, -Vector3.UnitY, 80f);
                // The elbow has nearly its whole range above zero and the knee below has it under
                // zero, so the two fold in opposite directions, with 5 degrees allowed past
                // straight.
                Hinge(fore, upper, Vector3.UnitX, -5f, 120f);
                var thigh = Bone(side + "Thigh", hips, new Vector3(s * 0.1f, -0.08f, 0f), 5f, o => Capsule(o, 0.08f, 0.44f, new Vector3(0f, -0.2f, 0f)));
                var shin = Bone(side + "Shin", thigh, new Vector3(0f, -0.42f, 0f), 3.5f, o => Capsule(o, 0.06f, 0.44f, new Vector3(0f, -0.21f, 0f)));
                Ball(thigh, hips, -Vector3.UnitY, 60f);
                Hinge(shin, thigh, Vector3.UnitX, -120f, 5f);
            }

            // Agent and animator belong on the root beside the ragdoll component, because
            // ShowcaseRagdoll.Hit finds them with GetComponent on its own object in order to stop
            // them.
            root.AddComponent<NavAgent>(a => { a.Speed = 1.4f; a.Acceleration = 6f; a.AngularSpeed = 240f; a.StoppingDistance = 0.2f; });
            root.AddComponent<Animator>(a => a.Controller = WalkController());
            return root.AddComponent<ShowcaseRagdoll>();
        }
    }

    /// <summary>Idle and a walk cycle (legs and arms swinging), switched by the "IsWalking" parameter.</summary>
    public static AnimatorController WalkController()
    {
        // Keys start with the time in seconds. The right side repeats the left half a second
        // later, and an arm swings against the leg on its side: at 0 the left thigh is at -25 and
        // the left arm at 20. The hips rise twice per cycle, as the legs pass each other. First
        // and last keys match, so the loop has no jump.
        var walk = new AnimationClip("Walk", 1f, loop: true)
            .Rotate("LeftThigh", (0f, -25f, 0f, 0f), (0.5f, 25f, 0f, 0f), (1f, -25f, 0f, 0f))
            .Rotate("RightThigh", (0f, 25f, 0f, 0f), (0.5f, -25f, 0f, 0f), (1f, 25f, 0f, 0f))
            .Rotate("LeftShin", (0f, 0f, 0f, 0f), (0.25f, 30f, 0f, 0f), (0.5f, 5f, 0f, 0f), (1f, 0f, 0f, 0f))
            .Rotate("RightShin", (0f, 5f, 0f, 0f), (0.5f, 0f, 0f, 0f), (0.75f, 30f, 0f, 0f), (1f, 5f, 0f, 0f))
            .Rotate("LeftUpperArm", (0f, 20f, 0f, 0f), (0.5f, -20f, 0f, 0f), (1f, 20f, 0f, 0f))
            .Rotate("RightUpperArm", (0f, -20f, 0f, 0f), (0.5f, 20f, 0f, 0f), (1f, -20f, 0f, 0f))
            .Move("Hips", (0f, new Vector3(0f, 0.95f, 0f)), (0.25f, new Vector3(0f, 0.98f, 0f)), (0.5f, new Vector3(0f, 0.95f, 0f)), (0.75f, new Vector3(0f, 0.98f, 0f)), (1f, new Vector3(0f, 0.95f, 0f)));
        // Idle has the same tracks as the walk, so a fade between the two has a value for the same
        // bones on both sides. The hips only sink by 0.01 and come back.
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .Rotate("LeftThigh", (0f, 0f, 0f, 0f)).Rotate("RightThigh", (0f, 0f, 0f, 0f))
            .Rotate("LeftShin", (0f, 0f, 0f, 0f)).Rotate("RightShin", (0f, 0f, 0f, 0f))
            .Rotate("LeftUpperArm", (0f, 0f, 0f, 4f)).Rotate("RightUpperArm", (0f, 0f, 0f, -4f))
            .Move("Hips", (0f, new Vector3(0f, 0.95f, 0f)), (1f, new Vector3(0f, 0.94f, 0f)), (2f, new Vector3(0f, 0.95f, 0f)));
        var controller = new AnimatorController().AddParameter("IsWalking", AnimatorParameterType.Bool);
        var idleState = controller.AddState("Idle", idle);
        var walkState = controller.AddState("Walk", walk);
        idleState.TransitionTo(walkState).When("IsWalking").Fade(0.2f);
        walkState.TransitionTo(idleState).When("IsWalking", ConditionMode.IfNot).Fade(0.3f);
        return controller;
    }
}
