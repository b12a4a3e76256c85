/*
 * Builds the street in one pass and joins its parts by handing references from one component to
 * another. The look point, the label and the bar are children of the walker and move with it,
 * while the dolly camera looks at a fixed point in the middle. The monitor is a chain of its own:
 * totem, second camera, render texture, screen material. What changes during the show (lamp,
 * totem, bar, slow-motion volume, sparks, sound and impulse) is created first and given to the
 * ShowcaseDirector at the end, so new parts for it must be built before that step.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Showcase;

/// <summary>
/// The rendering showcase in the desktop test rig slot: a lit low-poly street with a moving lamp, a
/// walking character followed by one virtual camera while another rides a dolly track round the set,
/// smoke and sparks, the slow-motion look fading in and out, a monitor showing a second camera's
/// render texture, a label and a bar, and a whoosh on each camera change.
/// </summary>
public static class RenderingShowcase
{
    public static void Build(SceneContext scene)
    {
        var engine = scene.Engine;
        var set = ShowcaseKit.BuildSet(seed: 11);
        ShowcaseKit.MeshObject(engine, "Set", set, ShowcaseKit.Lit("Set", Color.White), Vector3.Zero);

        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(45f, -35f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#FFF1DA"), Intensity = 1.05f });

        // A glowing lamp that circles the middle of the set.
        var lampRoot = scene.Create("Lamp");
        var bulb = new Material("Bulb") { Color = Color.FromHex("#FFD27A") };
        bulb.SetFloat(Material.Emission, 1f);
        ShowcaseKit.AddMesh(lampRoot, new MeshBuilder().Sphere(Vector3.Zero, 0.25f, 4, 6, Color.White).Build("Bulb"), bulb);
        // The light sits on the same node as the bulb mesh, so moving that one node, which the
        // director receives as its lamp, carries the glow and the light together.
        lampRoot.AddComponent(new Light { Type = LightType.Point, Color = Color.FromHex("#FFB347"), Intensity = 2.5f, Range = 9f });

        var skin = ShowcaseKit.Lit("Skin", Color.FromHex("#8FA27A"));
        var shirt = ShowcaseKit.Lit("Shirt", Color.FromHex("#6B4E8C"));
        var pants = ShowcaseKit.Lit("Pants", Color.FromHex("#3D4A5C"));
        // The start point is 4 units from the origin, which equals the radius of the circle given
        // to ShowcaseWalker below; change one with the other.
        var walker = ShowcaseKit.BuildCharacter(engine, "Walker", new Vector3(4, 0, 0), skin, shirt, pants);
        walker.AddComponent(new ShowcaseWalker { center = Vector3.Zero, radius = 4f, speed = 1.4f });
        var chest = scene.Create("Look point", walker.Node);
        // The follow camera aims at this node rather than at the walker's own origin, which would
        // point it at the feet.
        chest.Node.LocalPosition = new Vector3(0, 1.4f, 0);

        var (crate, barrel, rock) = ShowcaseKit.Props();
        var crateMat = ShowcaseKit.Lit("Crate", Color.White);
        var barrelMat = ShowcaseKit.Lit("Barrel", Color.White);
        // All six crates share one mesh and one material, as do the barrels, so a change to
        // crateMat or barrelMat shows on the whole row. Crates run from z = -6 to -1.5, barrels
        // from -5 to 0.5.
        for (var i = 0; i < 6; i++)
        {
            ShowcaseKit.MeshObject(engine, "Crate", crate, crateMat, new Vector3(-3.5f, 0, -6 + i * 0.9f));
            ShowcaseKit.MeshObject(engine, "Barrel", barrel, barrelMat, new Vector3(3.6f, 0, -5 + i * 1.1f));
        }
        ShowcaseKit.MeshObject(engine, "Rock", rock, ShowcaseKit.Lit("Rock", Color.White), new Vector3(-2, 0, 6));

        // Smoke from a barrel, and sparks on each camera change.
        var smoke = scene.Create("Smoke");
        // One unit above the first barrel of the row, which stands at (3.6, 0, -5); moving the row
        // means moving the smoke too.
        smoke.Node.Position = new Vector3(3.6f, 1f, -5f);
        // A pitch of -90 degrees turns the node's forward axis straight up, so the cone opens
        // towards the sky.
        smoke.Node.Rotation = MathX.Euler(-90f, 0f, 0f);
        // With no burst the smoke comes from the rate alone: 18 a second, each living 2 s on
        // average, keeps about 36 particles in the air. The end colour has zero alpha, so they
        // fade out instead of popping.
        smoke.AddComponent(new ParticleEffect
        {
            Loop = true, Duration = 2f, Burst = 0, RatePerSecond = 18f, Lifetime = new Vector2(1.5f, 2.5f), Speed = new Vector2(0.6f, 1.2f),
            Size = new Vector2(0.4f, 0.7f), EndSize = 2.5f, StartColor = new Color(0.35f, 0.33f, 0.32f, 0.7f), EndColor = new Color(0.6f, 0.6f, 0.62f, 0f),
            ConeAngle = 15f, Gravity = -0.05f,
        });
        var sparksObj = scene.Create("Sparks");
        sparksObj.Node.Position = new Vector3(0, 0.3f, 0);
        sparksObj.Node.Rotation = MathX.Euler(-90f, 0f, 0f);
        // Stays silent on load because PlayOnAwake is off; the reference is kept so that the
        // director can set off the burst of 60.
        var sparks = sparksObj.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Duration = 0.2f, Burst = 60, Lifetime = new Vector2(0.4f, 0.9f), Speed = new Vector2(3f, 6f),
            Size = new Vector2(0.06f, 0.12f), EndSize = 0.2f, StartColor = Color.FromHex("#FFE08A"), EndColor = Color.FromHex("#FF5A1F").WithAlpha(0f),
            ConeAngle = 50f, Gravity = 1f, Additive = true,
        });

        // A monitor on a post shows what a second camera films: a spinning totem.
        var feed = new RenderTexture(256, 256, "Monitor feed");
        var totem = scene.Create("Totem");
        // Stands far from the street, which lies round the origin, so that the monitor's picture
        // holds the totem and not the set.
        totem.Node.Position = new Vector3(40, 0, 40);
        var totemMesh = new MeshBuilder()
            .Box(new Vector3(0, 0.6f, 0), new Vector3(1, 1.2f, 1), Color.FromHex("#D9A441"))
            .Box(new Vector3(0, 1.6f, 0), new Vector3(0.7f, 0.8f, 0.7f), Color.FromHex("#C0392B"))
            .Sphere(new Vector3(0, 2.3f, 0), 0.35f, 4, 6, Color.FromHex("#ECF0F1")).Build("Totem");
        ShowcaseKit.AddMesh(totem, totemMesh, ShowcaseKit.Lit("Totem", Color.White));
        var feedCam = scene.Create("Monitor camera");
        feedCam.Node.Position = new Vector3(40, 1.5f, 36.5f);
        feedCam.Node.LookAt(new Vector3(40, 1.3f, 40));
        // The target texture sends this camera's picture into the feed instead of the window. It
        // carries no main camera tag, so a lookup by that tag does not find it.
        feedCam.AddComponent(new Camera { FieldOfView = 45f, TargetTexture = feed, ClearMode = CameraClearMode.SolidColor, ClearColor = Color.FromHex("#1B2631") });
        var monitor = scene.Create("Monitor");
        monitor.Node.Position = new Vector3(-2.5f, 2.2f, 2.5f);
        monitor.AddComponent(new FaceCamera { UprightOnly = true });
        // The frame is centred at z = 0.06 and 0.1 deep, so its front face is at 0.01, just behind
        // the screen quad at 0. On the same plane the two would flicker.
        ShowcaseKit.AddMesh(monitor, new MeshBuilder().Box(new Vector3(0, 0, 0.06f), new Vector3(1.7f, 1.7f, 0.1f), Color.FromHex("#222222")).Build("Monitor frame"), ShowcaseKit.Lit("Frame", Color.White));
        var screen = scene.Create("Screen", monitor.Node);
        // A 1.5 screen on a 1.7 frame leaves a border of 0.1 on each side.
        screen.Node.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        // Unlit, so that the sun and the lamp do not shade the filmed picture a second time.
        ShowcaseKit.AddMesh(screen, Primitives.Quad, new Material("Screen", MaterialShader.Unlit) { MainTexture = feed });
        // The post is not a child of the monitor, so it stays put while the monitor turns to the
        // camera.
        ShowcaseKit.MeshObject(engine, "Post", Primitives.Cylinder, ShowcaseKit.Lit("Post", Color.FromHex("#444444")), new Vector3(-2.5f, 0.7f, 2.5f)).Node.LocalScale = new Vector3(0.12f, 1.4f, 0.12f);

        var labelObj = scene.Create("Label", walker.Node);
        labelObj.Node.LocalPosition = new Vector3(0, 2.35f, 0);
        labelObj.AddComponent(new BillboardText { Text = "Grimscope", Size = 0.35f, Color = Color.FromHex("#FFE9A8") });
        var barObj = scene.Create("Bar", walker.Node);
        // Placed 0.35 below the label so that the two do not overlap.
        barObj.Node.LocalPosition = new Vector3(0, 2.0f, 0);
        var bar = barObj.AddComponent(new FillBar { Width = 0.9f, Height = 0.1f });

        // Post-processing: the normal grade always, the slow-motion look fading in and out above it.
        var looks = scene.Create("Looks");
        looks.AddComponent(new PostProcessVolume { Profile = PostProcessProfile.Normal, Weight = 1f });
        // Starts at weight 0, so only the normal grade shows at first. The higher priority puts
        // this look above the normal one once the director raises its weight.
        var slow = looks.AddComponent(new PostProcessVolume { Profile = PostProcessProfile.SlowMotion, Weight = 0f, Priority = 1 });

        // The real camera and the rig.
        var main = scene.Create("Main camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent(new Camera { FieldOfView = 55f, ClearColor = Color.FromHex("#5B7FA8") });
        // Goes on the same object as the real camera, which the brain drives from the virtual
        // cameras; a change between them is eased over 1.5 s.
        main.AddComponent(new CameraBrain { DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 1.5f) });

        var followCam = scene.Create("Follow camera");
        followCam.Node.Position = new Vector3(0, 3, -8);
        // Starts with priority 20 against the dolly camera's 10, so the show opens on the walker.
        followCam.AddComponent(new VirtualCamera { Priority = 20, Follow = walker.Node, LookAt = chest.Node, FieldOfView = 50f });
        // The offset puts the camera 2.5 to the side, 2.4 up and 6.5 behind the walker.
        followCam.AddComponent(new CameraFollow { Binding = FollowBinding.LockToTarget, Offset = new Vector3(2.5f, 2.4f, -6.5f), Damping = new Vector3(0.6f, 0.4f, 0.8f) });
        var lookTarget = scene.Create("Set centre");
        lookTarget.Node.Position = new Vector3(0, 1.2f, 0);

        var track = scene.Create("Dolly track");
        // Four points round the set at heights from 3.5 to 6; being looped, the track closes from
        // the last point back to the first.
        var dolly = track.AddComponent(new DollyTrack
        {
            Looped = true,
            Waypoints = [new Vector3(-5, 4.5f, -9), new Vector3(5, 3.5f, -10), new Vector3(5, 5f, 8), new Vector3(-5, 6f, 9)],
        });
        var cart = scene.Create("Dolly camera");
        // Cart and virtual camera share a node, so the camera rides wherever the cart goes, and
        // LookAt keeps it turned to the set centre.
        cart.AddComponent(new DollyCart { Track = dolly, Speed = 0.04f });
        cart.AddComponent(new VirtualCamera { Priority = 10, LookAt = lookTarget.Node, FieldOfView = 60f });

        var impulse = main.AddComponent(new ImpulseSource { Gain = 0.12f, Duration = 0.4f });
        var audio = scene.Create("Audio");
        // Has no clip of its own; the director gets the whoosh separately.
        var source = audio.AddComponent(new AudioSource { Group = "SFX", Volume = 0.8f });
        var director = scene.Create("Director");
        // The two virtual cameras are fetched from their objects because the results of
        // AddComponent were not kept; both were added above.
        director.AddComponent(new ShowcaseDirector
        {
            first = followCam.GetComponent<VirtualCamera>(),
            second = cart.GetComponent<VirtualCamera>(),
            slowMotion = slow,
            cutSound = source,
            whoosh = ShowcaseSounds.Whoosh(),
            impulse = impulse,
            sparks = sparks,
            lamp = lampRoot.Node,
            bar = bar,
            spinner = totem.Node,
        });
    }
}
