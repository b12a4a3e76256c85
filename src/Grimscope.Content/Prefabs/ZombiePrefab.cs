using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Zombies;
using HingeJoint = Grimscope.Runtime.Physics.HingeJoint;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The zombie: a prefab the level instantiates (under its zombie group). Layout by child position, as
/// the zombie components expect it:
/// 0 "Model" / 0 "Parts": twelve visible body parts (0 left hand, 1 right hand, 2 chest, 3 left upper
///   arm, 4 right upper arm, 5 left forearm, 6 right forearm, 7 head, 8 left thigh, 9 right thigh,
///   10 left shin, 11 right shin) and 12 the pelvis, each riding on its bone;
/// 1 "Rig": 0 the root bone "Hips" with the skeleton, every bone a hit zone (collider on the zombie
///   layer, kinematic body, trigger) jointed for the ragdoll; 1 "IK" with the shot-reaction constraints;
/// 2 the headshot blood burst; 3 the damage number (inactive); 4 the health bar (inactive);
/// 5 the four loose limbs (right arm, left arm, right leg, left leg; inactive);
/// 6, the last child: the ground shadow, switched off after death.
/// </summary>
public static class ZombiePrefab
{
    public const float HipHeight = 0.92f;

    // --- Tuning ---

    /// <summary>Damage of a hit by body part at damage modifier 1: two torso or limb hits kill; the head entry is unused (a head hit always kills).</summary>
    public static readonly float[] BodyPartDamages = [100f, 50f, 50f, 50f, 50f, 50f];

    /// <summary>A shambler covers about 25 m in 30 s: time for a few shots before it reaches the companion.</summary>
    public const float WalkSpeed = 0.85f;

    /// <summary>The aggressive walkers close in half again as fast, so they are the ones to shoot first.</summary>
    public const float AggroWalkSpeed = 1.3f;

    /// <summary>Stops well inside the bite reach (1.38 m, the controller's 1.9 squared), so arriving always ends in a bite.</summary>
    public const float StoppingDistance = 0.6f;

    /// <summary>Shoulder-wide: zombies jostle round the companion rather than stack on one spot.</summary>
    public const float AgentRadius = 0.3f;

    /// <summary>The number rises about a head's height and is gone before the next shot is chambered.</summary>
    public const float DamageNumberSpeed = 0.7f;
    public const float DamageNumberDuration = 0.9f;

    public static readonly string[] PartNames =
    [
        "LeftHand", "RightHand", "ChestMesh", "LeftUpperArmMesh", "RightUpperArmMesh", "LeftForearmMesh", "RightForearmMesh",
        "HeadMesh", "LeftThighMesh", "RightThighMesh", "LeftShinMesh", "RightShinMesh", "PelvisMesh",
    ];

    /// <summary>
    /// One material for every zombie's body and shrooms (the looks are in the meshes' colours), so the renderer can
    /// draw a horde's parts together; one-sided, since every part is a closed shape.
    /// </summary>
    private static readonly Material Skin = new("Zombie");

    private static readonly Material ShadowMaterial = new("Zombie shadow", MaterialShader.Unlit) { Color = new Color(0f, 0f, 0f, 0.35f), Transparent = true };

    public static SceneObject Create(Engine engine, ZombieLook look)
    {
        var meshes = new ZombieMeshes(look);
        var skin = Skin;
        using (engine.BuildScope())
        {
            var root = engine.CreatePrefab("Zombie");
            root.Node.LocalScale = new Vector3(look.Scale);

            var model = engine.CreateObject("Model", root.Node);
            var parts = engine.CreateObject("Parts", model.Node);
            var rig = engine.CreateObject("Rig", root.Node);
            var bones = BuildSkeleton(engine, rig);
            BuildIK(engine, rig, bones);

            var partBones = new[]
            {
                bones["LeftForearm"], bones["RightForearm"], bones["Chest"], bones["LeftUpperArm"], bones["RightUpperArm"],
                bones["LeftForearm"], bones["RightForearm"], bones["Head"], bones["LeftThigh"], bones["RightThigh"],
                bones["LeftShin"], bones["RightShin"], bones["Hips"],
            };
            var partMeshes = new[]
            {
                meshes.Hand(), meshes.Hand(), meshes.Chest(), meshes.UpperArm(), meshes.UpperArm(), meshes.Forearm(), meshes.Forearm(),
                meshes.Head(), meshes.Thigh(), meshes.Thigh(), meshes.Shin(), meshes.Shin(), meshes.Pelvis(),
            };
            var partObjects = new SceneObject[PartNames.Length];
            for (var i = 0; i < PartNames.Length; i++)
            {
                var part = engine.CreateObject(PartNames[i], parts.Node);
                part.Node.Position = partBones[i].Node.Position;
                part.Node.Rotation = partBones[i].Node.Rotation;
                var bone = partBones[i].Node;
                part.AddComponent<MeshRenderer>(r => { r.Mesh = partMeshes[i]; r.Material = skin; });
                part.AddComponent<BodyPartFollower>(f => f.bone = bone);
                partObjects[i] = part;
            }
            AddShrooms(engine, partObjects[2], partObjects[7]);

            var headshot = engine.CreateObject("HeadshotBlood", root.Node);
            headshot.Node.LocalPosition = new Vector3(0f, 1.55f, 0.2f);
            headshot.AddComponent<ParticleEffect>(p =>
            {
                p.PlayOnAwake = false;
                p.Duration = 0.2f;
                p.Burst = 45;
                p.Lifetime = new Vector2(0.4f, 0.9f);
                p.Speed = new Vector2(1.5f, 4f);
                p.Size = new Vector2(0.04f, 0.1f);
                p.EndSize = 0.4f;
                p.ConeAngle = 70f;
                p.Gravity = 1f;
                p.StartColor = Color.FromHex("#8A0F0F");
                p.EndColor = Color.FromHex("#3A0505").WithAlpha(0f);
            });

            var number = engine.CreateObject("DamageNumber", root.Node);
            number.Node.LocalPosition = new Vector3(0f, 1.95f, 0f);
            number.AddComponent<BillboardText>(t => { t.Size = 0.28f; t.Color = Color.FromHex("#FFE066"); t.Outline = true; });
            number.AddComponent<ZombieDamageVisualiser>(v => { v.moveSpeed = DamageNumberSpeed; v.turnOffDuration = DamageNumberDuration; });
            number.SetActive(false);

            var bar = engine.CreateObject("HealthBar", root.Node);
            bar.Node.LocalPosition = new Vector3(0f, 1.8f, 0f);
            var barMaterial = new Material("Zombie health bar", MaterialShader.Unlit) { Color = Color.FromHex("#D93A2B") };
            barMaterial.SetFloat(Material.FillAmount, 1f);
            bar.AddComponent<FillBar>(b => { b.Width = 0.6f; b.Height = 0.07f; b.FillColor = Color.FromHex("#D93A2B"); b.Material = barMaterial; });
            bar.SetActive(false);

            var loose = engine.CreateObject("LooseLimbs", root.Node);
            loose.AddComponent<ZombieSeparatePartsParent>();
            LoosePiece(engine, loose, "RightArmPiece", bones["RightUpperArm"], meshes.LooseArm(), skin, 0.36f, 0.05f);
            LoosePiece(engine, loose, "LeftArmPiece", bones["LeftUpperArm"], meshes.LooseArm(), skin, 0.36f, 0.05f);
            LoosePiece(engine, loose, "RightLegPiece", bones["RightThigh"], meshes.LooseLeg(), skin, 0.46f, 0.08f);
            LoosePiece(engine, loose, "LeftLegPiece", bones["LeftThigh"], meshes.LooseLeg(), skin, 0.46f, 0.08f);

            var shadow = engine.CreateObject("Shadow", root.Node);
            shadow.Node.LocalPosition = new Vector3(0f, 0.01f, 0f);
            shadow.AddComponent<MeshRenderer>(r => { r.Mesh = ZombieMeshes.Shadow(); r.Material = ShadowMaterial; });

            root.AddComponent<NavAgent>(a =>
            {
                a.Speed = look.IsAggro ? AggroWalkSpeed : WalkSpeed;
                a.Acceleration = 4f;
                a.AngularSpeed = 200f;
                a.StoppingDistance = StoppingDistance;
                a.Radius = AgentRadius;
            });
            root.AddComponent<Animator>(a => a.Controller = ZombieAnimations.CreateController());
            root.AddComponent<ZombieHealth>(h => { h.bodyPartDamages = (float[])BodyPartDamages.Clone(); h.healthBar = bar; h.healthBarMaterial = null; });
            root.AddComponent<ZombieController>();
            root.AddComponent<ZombieAnimation>(a => a.isAggro = look.IsAggro);
            root.AddComponent<ZombieRagdoll>(r => r.largeScale = look.Scale > 1.3f);
            root.AddComponent<ZombieBodyPartSetter>();
            root.AddComponent<IKRigController>();
            return root;
        }
    }

    private static Dictionary<string, RigidBody> BuildSkeleton(Engine engine, SceneObject rig)
    {
        var bodies = new Dictionary<string, RigidBody>();
        RigidBody Bone(string name, SceneObject parent, Vector3 local, Quaternion rotation, float mass, BodyPart part, Action<SceneObject> shape, bool linkDown = false, bool linkUp = false)
        {
            var o = engine.CreateObject(name, parent.Node);
            o.Layer = GameLayers.Zombie;
            o.Node.LocalPosition = local;
            o.Node.LocalRotation = rotation;
            shape(o);
            var body = o.AddComponent<RigidBody>(b => { b.Mass = mass; b.IsKinematic = true; b.UseGravity = false; b.AngularDamping = 0.2f; });
            o.AddComponent<ZombieBodyZone>(z => { z.bodyPart = part; z.closeSibling = linkDown || linkUp; z.closeChild = linkDown; });
            bodies[name] = body;
            return body;
        }
        void Ball(RigidBody child, RigidBody parent, Vector3 axis, float swing) =>
            child.Object.AddComponent<BallJoint>(j => { j.ConnectedBody = parent; j.SwingAxis = axis; j.SwingLimit = swing; });
        void Hinge(RigidBody child, RigidBody parent, float min, float max) =>
            child.Object.AddComponent<HingeJoint>(j => { j.ConnectedBody = parent; j.Axis = Vector3.UnitX; j.MinAngle = min; j.MaxAngle = max; });
        void Capsule(SceneObject o, float radius, float height, Vector3 centre) =>
            o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = centre; c.IsTrigger = true; });
        void Box(SceneObject o, Vector3 size, Vector3 centre) =>
            o.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; c.IsTrigger = true; });

        var hips = Bone("Hips", rig, new Vector3(0f, HipHeight, 0f), Quaternion.Identity, 8f, BodyPart.Body, o => Box(o, new Vector3(0.34f, 0.2f, 0.21f), new Vector3(0f, -0.02f, 0f)));
        var chest = Bone("Chest", hips.Object, new Vector3(0f, 0.1f, 0f), MathX.Euler(28f, 0f, 0f), 14f, BodyPart.Body, o => Box(o, new Vector3(0.38f, 0.46f, 0.22f), new Vector3(0f, 0.24f, 0f)));
        var head = Bone("Head", chest.Object, new Vector3(0f, 0.47f, 0f), MathX.Euler(-14f, 0f, 0f), 4f, BodyPart.Head, o => o.AddComponent<SphereCollider>(c => { c.Radius = 0.13f; c.Center = new Vector3(0f, 0.17f, 0.01f); c.IsTrigger = true; }));
        head.Object.AddComponent<HeadTransformSetter>();
        Ball(chest, hips, Vector3.UnitY, 30f);
        Ball(head, chest, Vector3.UnitY, 40f);
        foreach (var side in new[] { "Left", "Right" })
        {
            var s = side == "Left" ? -1f : 1f;
            var armPart = side == "Left" ? BodyPart.LeftArm : BodyPart.RightArm;
            var legPart = side == "Left" ? BodyPart.LeftLeg : BodyPart.RightLeg;
            var upper = Bone(side + "UpperArm", chest.Object, new Vector3(s * 0.25f, 0.43f, 0f), MathX.Euler(-98f, 0f, s * 6f), 2f, armPart, o => Capsule(o, 0.065f, 0.32f, new Vector3(0f, -0.15f, 0f)), linkDown: true);
            var fore = Bone(side + "Forearm", upper.Object, new Vector3(0f, -ZombieMeshes.UpperArmLength, 0f), MathX.Euler(-18f, 0f, 0f), 1.5f, armPart, o => Capsule(o, 0.055f, 0.42f, new Vector3(0f, -0.19f, 0f)), linkUp: true);
            Ball(upper, chest, -Vector3.UnitY, 80f);
            Hinge(fore, upper, -120f, 5f);
            var thigh = Bone(side + "Thigh", hips.Object, new Vector3(s * 0.1f, -0.08f, 0f), Quaternion.Identity, 5f, legPart, o => Capsule(o, 0.085f, 0.44f, new Vector3(0f, -0.21f, 0f)), linkDown: true);
            var shin = Bone(side + "Shin", thigh.Object, new Vector3(0f, -ZombieMeshes.ThighLength, 0f), Quaternion.Identity, 3.5f, legPart, o => Capsule(o, 0.07f, 0.48f, new Vector3(0f, -0.22f, 0f)), linkUp: true);
            Ball(thigh, hips, -Vector3.UnitY, 60f);
            Hinge(shin, thigh, -5f, 120f);
        }
        return bodies;
    }

    // One constraint per body part, in BodyPart order (head, body, right arm, left arm, right leg, left leg):
    // a shot pulls the part's chain back towards a point behind the zombie for a moment.
    private static void BuildIK(Engine engine, SceneObject rig, Dictionary<string, RigidBody> b)
    {
        var ik = engine.CreateObject("IK", rig.Node);
        Node Tip(string bone, Vector3 local)
        {
            var t = engine.CreateObject(bone + "Tip", b[bone].Node);
            t.Node.LocalPosition = local;
            return t.Node;
        }
        void Constraint(string name, Node root, Node mid, Node tip, Vector3 target)
        {
            var o = engine.CreateObject(name, ik.Node);
            var goal = engine.CreateObject(name + "Target", o.Node);
            goal.Node.LocalPosition = target;
            o.AddComponent<TwoBoneIKConstraint>(c => { c.Root = root; c.Mid = mid; c.Tip = tip; c.Target = goal.Node; c.TargetRotationWeight = 0f; c.Weight = 0f; });
        }
        var headTip = Tip("Head", new Vector3(0f, 0.3f, 0f));
        Constraint("HeadReaction", b["Chest"].Node, b["Head"].Node, headTip, new Vector3(0f, 1.75f, -0.45f));
        Constraint("BodyReaction", b["Hips"].Node, b["Chest"].Node, b["Head"].Node, new Vector3(0f, 1.5f, -0.35f));
        Constraint("RightArmReaction", b["RightUpperArm"].Node, b["RightForearm"].Node, Tip("RightForearm", new Vector3(0f, -0.32f, 0f)), new Vector3(0.55f, 1.2f, -0.3f));
        Constraint("LeftArmReaction", b["LeftUpperArm"].Node, b["LeftForearm"].Node, Tip("LeftForearm", new Vector3(0f, -0.32f, 0f)), new Vector3(-0.55f, 1.2f, -0.3f));
        Constraint("RightLegReaction", b["RightThigh"].Node, b["RightShin"].Node, Tip("RightShin", new Vector3(0f, -0.45f, 0f)), new Vector3(0.15f, 0.2f, -0.45f));
        Constraint("LeftLegReaction", b["LeftThigh"].Node, b["LeftShin"].Node, Tip("LeftShin", new Vector3(0f, -0.45f, 0f)), new Vector3(-0.15f, 0.2f, -0.45f));
    }

    private static void AddShrooms(Engine engine, SceneObject chest, SceneObject head)
    {
        var caps = new[] { Color.FromHex("#C9A227"), Color.FromHex("#B5562E"), Color.FromHex("#D8CFA8") };
        (SceneObject On, Vector3 At, Vector3 Tilt)[] spots =
        [
            (head, new Vector3(0.07f, 0.27f, -0.03f), new Vector3(0f, 0f, -25f)),
            (head, new Vector3(-0.09f, 0.24f, -0.06f), new Vector3(-20f, 0f, 30f)),
            (chest, new Vector3(0.16f, 0.46f, -0.06f), new Vector3(0f, 0f, -35f)),
        ];
        for (var i = 0; i < spots.Length; i++)
        {
            var shroom = engine.CreateObject("Shroom" + i, spots[i].On.Node);
            shroom.Node.LocalPosition = spots[i].At;
            shroom.Node.LocalRotation = MathX.Euler(spots[i].Tilt);
            var cap = caps[i % caps.Length];
            shroom.AddComponent<MeshRenderer>(r => { r.Mesh = ZombieMeshes.Shroom(cap); r.Material = Skin; });
            shroom.AddComponent<Shroom>();
        }
    }

    private static void LoosePiece(Engine engine, SceneObject parent, string name, RigidBody bone, Mesh mesh, Material material, float length, float radius)
    {
        var piece = engine.CreateObject(name, parent.Node);
        piece.Layer = GameLayers.LooseLimb;
        piece.Node.Position = bone.Node.Position;
        piece.Node.Rotation = bone.Node.Rotation;
        piece.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        piece.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = length; c.Center = new Vector3(0f, -length * 0.5f, 0f); });
        piece.AddComponent<RigidBody>(b => { b.Mass = 2f; b.IsKinematic = true; b.UseGravity = false; });
        var boneNode = bone.Node;
        piece.AddComponent<ZombieSeparatePartController>(c => c.bone = boneNode);
        piece.SetActive(false);
    }
}
