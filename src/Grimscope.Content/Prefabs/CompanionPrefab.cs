/*
 * Assembles the companion template from code: body, collider, effects, bars, navigation, animation
 * and behaviours. Create calls BuildRig for the tree of bones, adds the remaining children in a
 * fixed order, then puts the moving and thinking components on the root. BuildController joins the
 * clips into a state machine steered by four boolean parameters, whose names come from
 * SideKickAnimation. Clips find bones by name and call behaviour methods by name through events,
 * so bone names, clip tracks and those methods must change together. The two controllers are built
 * on first use and shared by later templates.
 */
using System.Numerics;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// Ilvy, the companion of the campaign: a young mechanic in a hi-vis vest, jeans and boots, with an
/// auburn ponytail and a wrench. Root children, by position (the contract with the companion code):
/// 0 the rig (bones with their meshes), 1 her body collider on the companion layer, 2 a blob shadow,
/// 3 her name tag, 4 the call-for-help effect, 5 the neck-bite blood, 6 the task bar, 7 the health bar.
/// Her animator walks, stops (the stop's event turns "IsWalking" off), works at a machine (the work
/// loop's event calls StartAction), struggles when bitten, and cheers at the end.
/// </summary>
public static class CompanionPrefab
{
    public const string RigName = "Rig";

    // --- Tuning ---

    /// <summary>A brisk walk: she reaches the generator in a few seconds, well before the first zombie.</summary>
    public const float WalkSpeed = 1.6f;

    /// <summary>Heights of the bars above her feet: clear of her head, the task bar on top.</summary>
    public const float TaskBarHeight = 2.3f;
    /// <summary>
    /// The bars sit 0.16 apart, more than the height of either (0.11 and 0.09), so they do not
    /// overlap.
    /// </summary>
    public const float HealthBarHeight = 2.14f;

    /// <summary>The moment in the work loop the wrench first bites: the bar starts (or resumes) there.</summary>
    public const float StartActionTime = 0.15f;

    /// <summary>
    /// These colours are written into the meshes part by part, which lets the whole body share one
    /// white material.
    /// </summary>
    private static readonly Color Skin = Color.FromHex("#E3B58F");
    private static readonly Color Hair = Color.FromHex("#8A3B1C");
    private static readonly Color Vest = Color.FromHex("#F07A22");
    private static readonly Color Reflective = Color.FromHex("#E8E8D8");
    private static readonly Color Shirt = Color.FromHex("#56606B");
    private static readonly Color Denim = Color.FromHex("#35557A");
    private static readonly Color Boots = Color.FromHex("#3A2A1F");
    private static readonly Color Gloves = Color.FromHex("#C9A062");
    private static readonly Color Steel = Color.FromHex("#9AA3AB");

    /// <summary>
    /// Built when Value is first read, then reused, so a change made to a controller at run time
    /// reaches each companion that uses it.
    /// </summary>
    private static readonly Lazy<AnimatorController> Controller = new(() => BuildController(WorkClip()));
    /// <summary>
    /// Same states and transitions as the other controller; just the clip in the "Work" state
    /// differs, and the wave carries no event, so StartAction is not called from it.
    /// </summary>
    private static readonly Lazy<AnimatorController> WaitingController = new(() => BuildController(WaveClip()));

    /// <summary>
    /// The companion template; instantiate it into the level and fill <see cref="SideKickController.targets"/>.
    /// Without <paramref name="worksAtTask"/> her "work" state is a wave for help with no task event, for
    /// levels where she waits at a spot or a gate rather than filling a task bar.
    /// </summary>
    public static SceneObject Create(Engine engine, bool worksAtTask = true)
    {
        // Children take their index from the order of creation below. Inserting one in the middle
        // would shift the later ones and break code that looks them up by position; a new child
        // belongs after the health bar.
        var root = engine.CreatePrefab("Ilvy");
        root.Layer = GameLayers.Companion;
        var material = new Material("Ilvy") { Color = Color.White };

        // Has to run before the other children are made, so that the rig gets index 0.
        BuildRig(engine, root, material);

        // The layer is set here as well as on the root, since the collider lives on this child. A
        // centre at half the height puts the capsule's foot at ground level: 0.85 is half of 1.7.
        var body = engine.CreateObject("Body collider", root.Node);
        body.Layer = GameLayers.Companion;
        body.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0f, 0.85f, 0f), IsTrigger = true });
        // Kinematic and without gravity, so physics does not move her and the NavAgent on the root
        // decides where she goes.
        body.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });

        // Raised 0.02 so the thin disc does not flicker against the floor. Unlit and 35% black, it
        // darkens the ground in any lighting.
        var shadow = engine.CreateObject("Shadow", root.Node);
        shadow.Node.LocalPosition = new Vector3(0f, 0.02f, 0f);
        shadow.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.42f, 0.42f, 0.01f, 10, Color.White).Build("Blob shadow"),
            Material = new Material("Blob shadow", MaterialShader.Unlit) { Color = new Color(0f, 0f, 0f, 0.35f), Transparent = true },
        });

        // Stands at 2.5, which is the task bar's height plus 0.2, so raising that bar carries the
        // name up with it.
        var tag = engine.CreateObject("Name tag", root.Node);
        tag.Node.LocalPosition = new Vector3(0f, TaskBarHeight + 0.2f, 0f);
        tag.AddComponent(new BillboardText { Text = "Ilvy", Size = 0.16f, Color = Color.FromHex("#FFE3B0") });

        // Stays silent until code plays it, then loops until stopped. Its slight negative gravity
        // lets the sparks drift upward, the opposite of the blood below.
        var helpMe = engine.CreateObject("Help me", root.Node);
        helpMe.Node.LocalPosition = new Vector3(0f, 1.9f, 0f);
        helpMe.Node.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        helpMe.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Loop = true, Duration = 0.5f, Burst = 4, RatePerSecond = 9f,
            Lifetime = new Vector2(0.6f, 1.0f), Speed = new Vector2(0.8f, 1.4f), Size = new Vector2(0.08f, 0.14f), EndSize = 1.8f,
            StartColor = Color.FromHex("#FFE066"), EndColor = Color.FromHex("#FF8A3D").WithAlpha(0f), ConeAngle = 40f, Gravity = -0.05f, Additive = true,
        });

        // The head bone rests at 0.95 + 0.08 + 0.44 = 1.47, so 1.45 is at the neck. It hangs from
        // the root because of the index contract, and so does not follow the spine as she
        // struggles.
        var blood = engine.CreateObject("Neck bite blood", root.Node);
        blood.Node.LocalPosition = new Vector3(0.08f, 1.45f, 0.05f);
        blood.Node.LocalRotation = MathX.Euler(-30f, 40f, 0f);
        blood.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Loop = true, Duration = 0.4f, Burst = 12, RatePerSecond = 30f,
            Lifetime = new Vector2(0.35f, 0.7f), Speed = new Vector2(1.0f, 2.4f), Size = new Vector2(0.04f, 0.08f), EndSize = 0.6f,
            StartColor = Color.FromHex("#B3121C"), EndColor = Color.FromHex("#5A0A0E").WithAlpha(0f), ConeAngle = 35f, Gravity = 1f,
        });

        var taskBar = engine.CreateObject("Task bar", root.Node);
        taskBar.Node.LocalPosition = new Vector3(0f, TaskBarHeight, 0f);
        // Each bar has its own material because the fill amount is stored on the material; sharing
        // one would make both bars show the same value. This one starts empty.
        var taskMaterial = new Material("Ilvy task bar") { Color = Color.FromHex("#F5B83D") };
        taskMaterial.SetFloat(Material.FillAmount, 0f);
        taskBar.AddComponent(new FillBar { Width = 0.9f, Height = 0.11f, Material = taskMaterial });
        // Hidden until the companion code has progress to show.
        taskBar.SetActive(false);

        var healthBar = engine.CreateObject("Health bar", root.Node);
        healthBar.Node.LocalPosition = new Vector3(0f, HealthBarHeight, 0f);
        var healthMaterial = new Material("Ilvy health bar") { Color = Color.FromHex("#E5432E") };
        // Starts full, the reverse of the task bar, and is likewise hidden until needed.
        healthMaterial.SetFloat(Material.FillAmount, 1f);
        healthBar.AddComponent(new FillBar { Width = 0.9f, Height = 0.09f, Material = healthMaterial });
        healthBar.SetActive(false);

        // The radius matches the body capsule's 0.3, so the room she keeps when finding a path
        // agrees with her collider.
        root.AddComponent(new NavAgent { Speed = WalkSpeed, Acceleration = 6f, AngularSpeed = 320f, Radius = 0.3f });
        // Reading Value here builds just the controller that is chosen.
        root.AddComponent(new Animator { Controller = worksAtTask ? Controller.Value : WaitingController.Value });
        root.AddComponent<SideKickAnimation>();
        root.AddComponent<SideKickMovement>();
        // SideKickAction and SideKickController own the methods named by the clip events, so they
        // sit on the same object as the Animator.
        root.AddComponent<SideKickAction>();
        root.AddComponent<SideKickController>();
        return root;
    }

    // --- The body: each bone carries its own low-poly part, so the parts swing with the bones. ---

    private static void BuildRig(Engine engine, SceneObject root, Material material)
    {
        // An empty holder between root and hips, so animating the hips moves the body without
        // moving the root that navigation drives.
        var rig = engine.CreateObject(RigName, root.Node);
        // The hip height is set by the leg: 0.95 - 0.08 - 0.42 - 0.38 leaves the ankle at 0.07,
        // and the foot box reaches 0.075 below that, which puts the sole about on the ground.
        // Change a leg length and this must change too, along with the hip keys in the clips.
        var hips = Bone(engine, "Hips", rig.Node, new Vector3(0f, 0.95f, 0f), material, new MeshBuilder()
            .Box(new Vector3(0f, -0.04f, 0f), new Vector3(0.34f, 0.2f, 0.22f), Denim)
            .Box(new Vector3(0f, 0.06f, 0f), new Vector3(0.35f, 0.05f, 0.23f), Boots));
        // The reflective bands are 0.01 wider and deeper than the vest, so they stand just proud
        // of it and do not flicker in the same plane.
        var spine = Bone(engine, "Spine", hips.Node, new Vector3(0f, 0.08f, 0f), material, new MeshBuilder()
            .Cylinder(new Vector3(0f, 0f, 0f), 0.16f, 0.2f, 0.4f, 6, Shirt)
            .Box(new Vector3(0f, 0.2f, 0f), new Vector3(0.38f, 0.34f, 0.27f), Vest)
            .Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.39f, 0.04f, 0.28f), Reflective)
            .Box(new Vector3(0f, 0.25f, 0f), new Vector3(0.39f, 0.04f, 0.28f), Reflective));
        // The hair sphere is larger than the skin one but set further back: its front ends at
        // 0.105 and the skin's at 0.125, which leaves the face showing. The ponytail is built in a
        // tilted frame, and ResetTransform must follow it or the eyes would be tilted as well.
        Bone(engine, "Head", spine.Node, new Vector3(0f, 0.44f, 0f), material, new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.05f, 0.05f, 0.07f, 6, Skin)
            .Sphere(new Vector3(0f, 0.15f, 0.01f), 0.115f, 4, 7, Skin)
            .Sphere(new Vector3(0f, 0.18f, -0.02f), 0.125f, 4, 7, Hair)
            .Box(new Vector3(0f, 0.15f, -0.15f), new Vector3(0.07f, 0.07f, 0.06f), Hair)
            .At(new Vector3(0f, 0.06f, -0.19f), MathX.Euler(20f, 0f, 0f)).Box(Vector3.Zero, new Vector3(0.06f, 0.2f, 0.05f), Hair).ResetTransform()
            .Box(new Vector3(-0.04f, 0.15f, 0.11f), new Vector3(0.025f, 0.02f, 0.01f), Color.FromHex("#2B2020"))
            .Box(new Vector3(0.04f, 0.15f, 0.11f), new Vector3(0.025f, 0.02f, 0.01f), Color.FromHex("#2B2020")));

        // Side is the sign of x, -1 for left and 1 for right, so one set of offsets builds both
        // halves: shoulders at -0.24 and 0.24, hips at -0.1 and 0.1.
        foreach (var side in new[] { -1f, 1f })
        {
            // This prefix makes names such as "LeftUpperArm" that the clip tracks use; the
            // spelling has to match exactly.
            var s = side < 0f ? "Left" : "Right";
            // Limb boxes are offset downward from the bone's origin, which is the joint, so a
            // rotation swings the limb from its top end and not about its middle.
            var upperArm = Bone(engine, s + "UpperArm", spine.Node, new Vector3(side * 0.24f, 0.36f, 0f), material, new MeshBuilder()
                .Box(new Vector3(0f, -0.13f, 0f), new Vector3(0.1f, 0.3f, 0.1f), Shirt));
            var lowerArm = Bone(engine, s + "LowerArm", upperArm.Node, new Vector3(0f, -0.28f, 0f), material, new MeshBuilder()
                .Box(new Vector3(0f, -0.12f, 0f), new Vector3(0.085f, 0.26f, 0.085f), Skin));
            // Kept as an open builder so the wrench can join the same mesh before Bone builds it.
            var hand = new MeshBuilder().Box(new Vector3(0f, -0.05f, 0.01f), new Vector3(0.09f, 0.11f, 0.06f), Gloves);
            // The wrench sits in her right hand, pointing forward.
            if (side > 0f) hand.Box(new Vector3(0f, -0.07f, 0.12f), new Vector3(0.035f, 0.035f, 0.26f), Steel).Box(new Vector3(0f, -0.07f, 0.26f), new Vector3(0.08f, 0.035f, 0.05f), Steel);
            Bone(engine, s + "Hand", lowerArm.Node, new Vector3(0f, -0.25f, 0f), material, hand);

            // Hangs from the hips, not the spine, so leaning the upper body leaves the legs where
            // they are.
            var upperLeg = Bone(engine, s + "UpperLeg", hips.Node, new Vector3(side * 0.1f, -0.08f, 0f), material, new MeshBuilder()
                .Box(new Vector3(0f, -0.2f, 0f), new Vector3(0.15f, 0.42f, 0.15f), Denim));
            var lowerLeg = Bone(engine, s + "LowerLeg", upperLeg.Node, new Vector3(0f, -0.42f, 0f), material, new MeshBuilder()
                .Box(new Vector3(0f, -0.18f, 0f), new Vector3(0.12f, 0.38f, 0.13f), Denim));
            Bone(engine, s + "Foot", lowerLeg.Node, new Vector3(0f, -0.38f, 0f), material, new MeshBuilder()
                .Box(new Vector3(0f, -0.015f, 0.04f), new Vector3(0.13f, 0.12f, 0.26f), Boots));
        }
    }

    /// <summary>
    /// Positions are relative to the parent bone. The returned object is what the next bone down
    /// the limb is parented to, and closing the mesh here means a caller must add its shapes
    /// beforehand.
    /// </summary>
    private static SceneObject Bone(Engine engine, string name, Node parent, Vector3 localPosition, Material material, MeshBuilder mesh)
    {
        var bone = engine.CreateObject(name, parent);
        bone.Node.LocalPosition = localPosition;
        bone.AddComponent(new MeshRenderer { Mesh = mesh.Build("Ilvy " + name), Material = material });
        return bone;
    }

    // --- Animation ---

    private static AnimatorController BuildController(AnimationClip workClip)
    {
        // All four are booleans, so a value holds until code sets it again; a request is not used
        // up by the transition that reads it.
        var c = new AnimatorController()
            .AddParameter(SideKickAnimation.IsWalking, AnimatorParameterType.Bool)
            .AddParameter(SideKickAnimation.IsBitten, AnimatorParameterType.Bool)
            .AddParameter(SideKickAnimation.BeginAction, AnimatorParameterType.Bool)
            .AddParameter(SideKickAnimation.WalkingBack, AnimatorParameterType.Bool);
        var idle = c.AddState("Idle", IdleClip());
        var walk = c.AddState("Walk", WalkClip());
        var stop = c.AddState("WalkStop", WalkStopClip());
        var work = c.AddState("Work", workClip);
        var bitten = c.AddState("Bitten", BittenClip());
        var cheer = c.AddState("Cheer", CheerClip());
        // Also where she settles when no condition asks for anything else.
        c.DefaultState = idle;

        // Apart from a bite, this is the one way out of Idle. Setting "BeginAction" alone
        // therefore does not start her working: she must pass through Walk and WalkStop first.
        idle.TransitionTo(walk).When(SideKickAnimation.IsWalking).Fade(0.2f);
        walk.TransitionTo(stop).When(SideKickAnimation.BeginAction).Fade(0.15f);
        walk.TransitionTo(idle).When(SideKickAnimation.IsWalking, ConditionMode.IfNot).Fade(0.25f);
        // An exit time of 1 lets the whole stop clip play, so its event at 0.4 s has fired and
        // walking is switched off before the next state begins.
        stop.TransitionTo(work).WithExitTime(1f).When(SideKickAnimation.BeginAction).When(SideKickAnimation.WalkingBack, ConditionMode.IfNot).Fade(0.2f);
        stop.TransitionTo(cheer).WithExitTime(1f).When(SideKickAnimation.WalkingBack).Fade(0.3f);
        // The fallback with no condition, listed after the two specific exits: with "BeginAction"
        // and "WalkingBack" both off, she just stands.
        stop.TransitionTo(idle).WithExitTime(1f).Fade(0.25f);
        // Work stays until a bite or the end of the task: "BeginAction" going false only re-arms it.
        work.TransitionTo(idle).When(SideKickAnimation.WalkingBack).Fade(0.3f);
        // A bite can interrupt whichever state she is in, so single states need no bite transition
        // of their own.
        c.AnyStateTransitionTo(bitten).When(SideKickAnimation.IsBitten).Fade(0.15f);
        // The three ways out of a bite run from specific to general, all waiting for "IsBitten" to
        // clear. Work resumes if the task is still on, walking resumes if she was on her way, and
        // Idle takes the rest. For example, "BeginAction" and "WalkingBack" both set without
        // "IsWalking" leads to Idle.
        bitten.TransitionTo(work).When(SideKickAnimation.IsBitten, ConditionMode.IfNot).When(SideKickAnimation.BeginAction).When(SideKickAnimation.WalkingBack, ConditionMode.IfNot).Fade(0.25f);
        bitten.TransitionTo(walk).When(SideKickAnimation.IsBitten, ConditionMode.IfNot).When(SideKickAnimation.IsWalking).Fade(0.25f);
        bitten.TransitionTo(idle).When(SideKickAnimation.IsBitten, ConditionMode.IfNot).Fade(0.3f);
        // Needs "BeginAction" off, because Walk leaves for WalkStop as soon as it is set and she
        // would stop again at once.
        cheer.TransitionTo(walk).When(SideKickAnimation.IsWalking).When(SideKickAnimation.BeginAction, ConditionMode.IfNot).Fade(0.2f);
        return c;
    }

    /// <summary>
    /// Rotation keys are time in seconds, then degrees about x, y and z. In each looping clip the
    /// first and last keys of a track are equal, so the loop has no jump; keep them equal when
    /// editing.
    /// </summary>
    private static AnimationClip IdleClip() => new AnimationClip("Ilvy idle", 2.4f, loop: true)
        .Rotate("Spine", (0f, 0f, 0f, 0f), (1.2f, 3f, 0f, 0f), (2.4f, 0f, 0f, 0f))
        .Rotate("LeftUpperArm", (0f, 2f, 0f, -6f), (1.2f, 4f, 0f, -8f), (2.4f, 2f, 0f, -6f))
        .Rotate("RightUpperArm", (0f, 2f, 0f, 6f), (1.2f, 4f, 0f, 8f), (2.4f, 2f, 0f, 6f))
        .Rotate("Head", (0f, 0f, -8f, 0f), (1.2f, 3f, 10f, 0f), (2.4f, 0f, -8f, 0f));

    /// <summary>
    /// The legs run half a cycle apart, trading poses at 0.45 s, and each arm swings against the
    /// leg on its side. A knee bends to 50 degrees while its thigh travels from 26 to -28. The hips
    /// rise twice per cycle, once for each step. Their keys are full local positions, so 0.95
    /// repeats the rest height from BuildRig.
    /// </summary>
    private static AnimationClip WalkClip() => new AnimationClip("Ilvy walk", 0.9f, loop: true)
        .Rotate("LeftUpperLeg", (0f, -28f, 0f, 0f), (0.45f, 26f, 0f, 0f), (0.9f, -28f, 0f, 0f))
        .Rotate("RightUpperLeg", (0f, 26f, 0f, 0f), (0.45f, -28f, 0f, 0f), (0.9f, 26f, 0f, 0f))
        .Rotate("LeftLowerLeg", (0f, 6f, 0f, 0f), (0.45f, 12f, 0f, 0f), (0.65f, 50f, 0f, 0f), (0.9f, 6f, 0f, 0f))
        .Rotate("RightLowerLeg", (0f, 12f, 0f, 0f), (0.2f, 50f, 0f, 0f), (0.45f, 6f, 0f, 0f), (0.9f, 12f, 0f, 0f))
        .Rotate("LeftUpperArm", (0f, 22f, 0f, -5f), (0.45f, -22f, 0f, -5f), (0.9f, 22f, 0f, -5f))
        .Rotate("RightUpperArm", (0f, -22f, 0f, 5f), (0.45f, 22f, 0f, 5f), (0.9f, -22f, 0f, 5f))
        .Rotate("LeftLowerArm", (0f, -20f, 0f, 0f), (0.9f, -20f, 0f, 0f))
        .Rotate("RightLowerArm", (0f, -25f, 0f, 0f), (0.9f, -25f, 0f, 0f))
        .Rotate("Spine", (0f, 5f, -4f, 0f), (0.45f, 5f, 4f, 0f), (0.9f, 5f, -4f, 0f))
        .Move("Hips", (0f, new Vector3(0f, 0.95f, 0f)), (0.22f, new Vector3(0f, 0.985f, 0f)), (0.45f, new Vector3(0f, 0.95f, 0f)), (0.67f, new Vector3(0f, 0.985f, 0f)), (0.9f, new Vector3(0f, 0.95f, 0f)));

    /// <summary>
    /// Plays once and eases the limbs to rest. The event falls at 0.4 of 0.45 s, inside the clip,
    /// because the exits from WalkStop wait for its end; nameof keeps the method name in step with
    /// a rename.
    /// </summary>
    private static AnimationClip WalkStopClip() => new AnimationClip("Ilvy walk stop", 0.45f)
        .Rotate("LeftUpperLeg", (0f, -15f, 0f, 0f), (0.45f, 0f, 0f, 0f))
        .Rotate("RightUpperLeg", (0f, 14f, 0f, 0f), (0.45f, 0f, 0f, 0f))
        .Rotate("LeftUpperArm", (0f, 10f, 0f, -5f), (0.45f, 0f, 0f, -6f))
        .Rotate("RightUpperArm", (0f, -10f, 0f, 5f), (0.45f, 0f, 0f, 6f))
        .Event(0.4f, nameof(SideKickController.UnCheckWalking));

    /// <summary>
    /// She leans in with bent knees and hips 0.07 below rest. The right arm strikes twice per loop,
    /// at 0.15 and 0.7 s. The event goes with the first stroke, so moving that key means changing
    /// StartActionTime too. It fires again on each 1.1 s loop, so StartAction must cope with
    /// repeated calls.
    /// </summary>
    private static AnimationClip WorkClip() => new AnimationClip("Ilvy work", 1.1f, loop: true)
        .Rotate("Spine", (0f, 32f, 0f, 0f), (0.3f, 36f, 4f, 0f), (1.1f, 32f, 0f, 0f))
        .Rotate("Head", (0f, 18f, 0f, 0f), (1.1f, 18f, 0f, 0f))
        .Rotate("LeftUpperLeg", (0f, -28f, 0f, 0f), (1.1f, -28f, 0f, 0f))
        .Rotate("RightUpperLeg", (0f, -12f, 0f, 0f), (1.1f, -12f, 0f, 0f))
        .Rotate("LeftLowerLeg", (0f, 38f, 0f, 0f), (1.1f, 38f, 0f, 0f))
        .Rotate("RightLowerLeg", (0f, 20f, 0f, 0f), (1.1f, 20f, 0f, 0f))
        .Move("Hips", (0f, new Vector3(0f, 0.88f, 0f)), (1.1f, new Vector3(0f, 0.88f, 0f)))
        .Rotate("LeftUpperArm", (0f, -55f, 0f, -8f), (0.55f, -60f, 0f, -8f), (1.1f, -55f, 0f, -8f))
        .Rotate("LeftLowerArm", (0f, -25f, 0f, 0f), (1.1f, -25f, 0f, 0f))
        .Rotate("RightUpperArm", (0f, -45f, 0f, 6f), (0.15f, -95f, 0f, 10f), (0.35f, -50f, 0f, 6f), (0.7f, -90f, 0f, 10f), (0.9f, -48f, 0f, 6f), (1.1f, -45f, 0f, 6f))
        .Rotate("RightLowerArm", (0f, -30f, 0f, 0f), (0.15f, -60f, 0f, 0f), (0.35f, -20f, 0f, 0f), (0.7f, -55f, 0f, 0f), (1.1f, -30f, 0f, 0f))
        .Event(StartActionTime, nameof(SideKickAction.StartAction));

    /// <summary>Both arms up, waving over her head: calling for help or for the gate to open.</summary>
    private static AnimationClip WaveClip() => new AnimationClip("Ilvy wave", 1f, loop: true)
        .Rotate("RightUpperArm", (0f, 0f, 0f, 150f), (0.5f, 0f, 0f, 170f), (1f, 0f, 0f, 150f))
        .Rotate("RightLowerArm", (0f, 0f, 0f, -20f), (0.5f, 0f, 0f, 20f), (1f, 0f, 0f, -20f))
        .Rotate("LeftUpperArm", (0f, 0f, 0f, -150f), (0.5f, 0f, 0f, -170f), (1f, 0f, 0f, -150f))
        .Rotate("LeftLowerArm", (0f, 0f, 0f, 20f), (0.5f, 0f, 0f, -20f), (1f, 0f, 0f, 20f))
        .Rotate("Head", (0f, -12f, 0f, 0f), (1f, -12f, 0f, 0f));

    /// <summary>
    /// Loops because the state lasts for as long as the bite does. The arms flail in opposite
    /// phase, one at -115 while the other is at -130, as head and spine twist from side to side.
    /// </summary>
    private static AnimationClip BittenClip() => new AnimationClip("Ilvy bitten", 0.6f, loop: true)
        .Rotate("Spine", (0f, -12f, -8f, 0f), (0.3f, -8f, 8f, 0f), (0.6f, -12f, -8f, 0f))
        .Rotate("Head", (0f, -10f, -25f, 0f), (0.3f, -5f, 25f, 0f), (0.6f, -10f, -25f, 0f))
        .Rotate("LeftUpperArm", (0f, -115f, 0f, -20f), (0.3f, -130f, 0f, -10f), (0.6f, -115f, 0f, -20f))
        .Rotate("RightUpperArm", (0f, -130f, 0f, 10f), (0.3f, -115f, 0f, 20f), (0.6f, -130f, 0f, 10f))
        .Rotate("LeftLowerArm", (0f, -70f, 0f, 0f), (0.6f, -70f, 0f, 0f))
        .Rotate("RightLowerArm", (0f, -65f, 0f, 0f), (0.6f, -65f, 0f, 0f))
        .Rotate("LeftUpperLeg", (0f, -12f, 0f, 0f), (0.6f, -12f, 0f, 0f))
        .Rotate("RightUpperLeg", (0f, 15f, 0f, 0f), (0.6f, 15f, 0f, 0f))
        .Move("Hips", (0f, new Vector3(0f, 0.93f, 0f)), (0.3f, new Vector3(0f, 0.91f, 0f)), (0.6f, new Vector3(0f, 0.93f, 0f)));

    /// <summary>
    /// Raises just the right arm, the one holding the wrench, with a 0.04 bounce of the hips. It
    /// loops because Cheer has no timed exit and lasts until she walks off or is bitten.
    /// </summary>
    private static AnimationClip CheerClip() => new AnimationClip("Ilvy cheer", 0.8f, loop: true)
        .Rotate("RightUpperArm", (0f, 0f, 0f, 155f), (0.4f, 0f, 0f, 168f), (0.8f, 0f, 0f, 155f))
        .Rotate("RightLowerArm", (0f, 0f, 0f, -10f), (0.4f, 0f, 0f, 25f), (0.8f, 0f, 0f, -10f))
        .Rotate("LeftUpperArm", (0f, 0f, 0f, -10f), (0.8f, 0f, 0f, -10f))
        .Move("Hips", (0f, new Vector3(0f, 0.95f, 0f)), (0.4f, new Vector3(0f, 0.99f, 0f)), (0.8f, new Vector3(0f, 0.95f, 0f)));
}
