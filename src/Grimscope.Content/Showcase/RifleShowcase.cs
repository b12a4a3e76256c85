/*
 * Builds a yard with a zombie and a barrel, then a first-person rig at the origin, and hands the
 * pieces to a PlayerAnimation on the rig. Arms and gun are separate objects with a ClipPlayer
 * each; their fire clips last 0.4 s and their reload clips 1.6 s, which keeps hands and rifle in
 * step only while both are edited together. Two orders matter: that of the rig's children,
 * numbered in the class summary, and that in which clips are added, since each clip's place is its
 * index. The gun must be built before the flash, which is placed at its muzzle.
 */
using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Content.Sounds;
using Grimscope.Content.Sprites;
using Grimscope.Level;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.Zombies;

namespace Grimscope.Content.Showcase;

/// <summary>
/// The weapon test rig (--showcase rifle): the rifle in two hands seen over the shoulder of the eye,
/// a standing zombie and an oil barrel down the yard, and <see cref="PlayerAnimation"/> on the keys
/// R (reload), F (fire) and S (start the level), with the keys written on screen.
/// <code>
/// Rig (PlayerAnimation, ImpulseSource)
///   0 Eye (VirtualCamera)   1 Arms (ClipPlayer) / LeftArm, RightArm   2 Gun (ClipPlayer) / Model / Rifle ...
///   3 MuzzleFlash (ParticleEffect)   4 GunShot (AudioSource)
/// </code>
/// </summary>
public static class RifleShowcase
{
    /// <summary>
    /// Only the text on the panel; changing it does not rebind a key.
    /// </summary>
    public const string Legend = "R  reload\nF  fire\nS  start level";

    private static readonly Color Sleeve = Color.FromHex("#3E4A3A");
    private static readonly Color Glove = Color.FromHex("#2A2623");
    private static readonly Color Skin = Color.FromHex("#C89A7A");

    // Where the arms and the gun rest in front of the eye; the clips move them from here.
    private static readonly Vector3 GunRest = new(0.2f, -0.24f, 0.5f);

    public static void Build(SceneContext scene)
    {
        var engine = scene.Engine;
        AudioManagerPrefab.Add(scene);

        // The slab is 0.1 thick and centred at y = -0.05, so its top is at 0. The collider below
        // repeats the same centre and size and has to follow any change made here.
        var ground = ShowcaseKit.MeshObject(engine, "Ground", new MeshBuilder().Box(new Vector3(0f, -0.05f, 10f), new Vector3(30f, 0.1f, 40f), Color.FromHex("#4F4A40")).Build("Ground"), ShowcaseKit.Lit("Ground", Color.White), Vector3.Zero);
        ground.Layer = GameLayers.Environment;
        // The zombie falls as a ragdoll when the barrel goes up.
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(30f, 0.1f, 40f); c.Center = new Vector3(0f, -0.05f, 10f); });
        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(40f, -30f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#FFE2C0"), Intensity = 1.0f });

        // Stands 7 units down the yard, turned by 180 degrees to face back towards the rig.
        var zombie = engine.Instantiate(ZombiePrefab.Create(engine, ZombieLook.Pick(5)), new Vector3(-0.6f, 0f, 7f), MathX.Euler(0f, 180f, 0f));
        zombie.Name = "Zombie";
        // The prefab must carry a ZombieController, or this line throws.
        zombie.GetComponent<ZombieController>()!.isStatic = true;
        // The first shot hurts the body (zone 0); the barrel's blast then reaches every zone.
        var zones = zombie.GetComponentsInChildren<ZombieBodyZone>()
            .OrderBy(z => z.bodyPart == BodyPart.Body ? 0 : 1).ThenBy(z => (int)z.bodyPart)
            .Cast<TakeDamage>().ToList();

        // About 1.1 units from the zombie: 1 to the side and 0.4 nearer the eye.
        var barrel = BuildBarrel(scene, new Vector3(-1.6f, 0f, 6.6f));
        var blast = scene.Create("Explosion");
        // Half a unit above the barrel's base, near the middle of its 0.9 height. The effect is
        // its own object rather than a child of the barrel, so hiding the barrel does not hide the
        // explosion.
        blast.Node.Position = barrel.Node.Position + new Vector3(0f, 0.5f, 0f);
        // One burst of 60 that waits to be played; the 180 degree cone throws it in all
        // directions.
        var explosion = blast.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Burst = 60, Duration = 0.1f, Lifetime = new Vector2(0.4f, 0.9f), Speed = new Vector2(2f, 7f),
            Size = new Vector2(0.25f, 0.5f), EndSize = 1.6f, StartColor = Color.FromHex("#FFD27A"), EndColor = Color.FromHex("#5A2A10").WithAlpha(0f),
            ConeAngle = 180f, Additive = true,
        });

        var main = scene.Create("Main camera");
        main.Tag = Camera.MainCameraTag;
        // Field of view and near plane repeat those of the virtual camera on the eye. The near
        // plane is this close because the hands and the rifle sit about half a unit away and would
        // otherwise be cut open.
        main.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.05f, ClearColor = Color.FromHex("#6D7F96") });
        main.AddComponent(new CameraBrain());

        var rig = scene.Create("Rig");
        // The eye has no offset of its own, so 1.6 is the height of the view.
        rig.Node.Position = new Vector3(0f, 1.6f, 0f);
        var eye = scene.Create("Eye", rig.Node);
        // Looks 8 degrees down and 4 to the left, towards the zombie. Arms and gun hang from the
        // rig, not from the eye, so this tilt does not turn them.
        eye.Node.LocalRotation = MathX.Euler(8f, -4f, 0f);
        eye.AddComponent(new VirtualCamera { FieldOfView = 60f, NearClip = 0.05f });

        var arms = BuildArms(scene, rig.Node);
        var gun = BuildGun(scene, rig.Node, out var muzzle);

        var flash = scene.Create("MuzzleFlash", rig.Node);
        // Copies the muzzle's world position once. The flash is a child of the rig, so it does not
        // follow the gun's recoil or its tilt during a reload; moving the gun's rest before this
        // line still carries it along.
        flash.Node.Position = muzzle.Position;
        var muzzleFlash = flash.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Burst = 14, Duration = 0.05f, Lifetime = new Vector2(0.05f, 0.12f), Speed = new Vector2(2f, 6f),
            Size = new Vector2(0.05f, 0.12f), EndSize = 0.2f, StartColor = Color.FromHex("#FFE3A0"), EndColor = Color.FromHex("#FF7A1A").WithAlpha(0f),
            ConeAngle = 18f, Additive = true,
        });
        var shot = scene.Create("GunShot", rig.Node);
        var shotSource = shot.AddComponent(new AudioSource { Clip = SoundLibrary.SniperShot, Group = AudioManagerPrefab.SfxGroup });

        var impulse = rig.AddComponent(new ImpulseSource { Gain = 0.08f });
        // Added last, when each object it refers to exists.
        rig.AddComponent(new PlayerAnimation
        {
            arms = arms,
            gun = gun,
            impulse = impulse,
            muzzleFlash = muzzleFlash,
            gunShotSource = shotSource,
            explosion = explosion,
            oilBarrel = barrel,
            bodyZones = zones,
        });

        BuildLegend(engine);
    }

    private static SceneObject BuildBarrel(SceneContext scene, Vector3 position)
    {
        // The mesh rises from y = 0 to 0.9, so the given position is the foot of the barrel. The
        // two hoops have a radius of 0.31 against 0.3, which keeps their surface clear of the
        // wall.
        var mesh = new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.3f, 0.3f, 0.9f, 14, Color.FromHex("#8E2A1E"))
            .Cylinder(new Vector3(0f, 0.28f, 0f), 0.31f, 0.31f, 0.04f, 14, Color.FromHex("#5E1C14"))
            .Cylinder(new Vector3(0f, 0.6f, 0f), 0.31f, 0.31f, 0.04f, 14, Color.FromHex("#5E1C14"))
            .Build("OilBarrel");
        var barrel = ShowcaseKit.MeshObject(scene.Engine, "OilBarrel", mesh, ShowcaseKit.Lit("OilBarrel", Color.White), position);
        // The centre is half the height, 0.45, because the mesh starts at its base.
        barrel.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 0.9f; c.Center = new Vector3(0f, 0.45f, 0f); });
        return barrel;
    }

    /// <summary>Two forearms with gloved hands on the grip and under the fore-end; clips 3 and 5 are fire and reload.</summary>
    private static ClipPlayer BuildArms(SceneContext scene, Node rig)
    {
        var engine = scene.Engine;
        var arms = scene.Create("Arms", rig);
        // The clips move the children of this node, so a key of zero means the rest pose and not
        // the rig's origin.
        arms.Node.LocalPosition = GunRest;
        var right = scene.Create("RightArm", arms.Node);
        // The boxes are already offset inside the mesh. Setting the local position to zero
        // afterwards pins the forearm to its arm node, whatever space MeshObject takes its
        // position in. The left arm does the same.
        ShowcaseKit.MeshObject(engine, "RightForearm", new MeshBuilder()
            .Box(new Vector3(0.06f, -0.12f, -0.36f), new Vector3(0.08f, 0.08f, 0.3f), Sleeve)
            .Box(new Vector3(0.01f, -0.08f, -0.17f), new Vector3(0.065f, 0.09f, 0.1f), Glove)
            .Box(new Vector3(0.045f, -0.13f, -0.52f), new Vector3(0.085f, 0.085f, 0.04f), Skin)
            .Build("RightArm"), ShowcaseKit.Lit("Arms", Color.White), Vector3.Zero, right.Node).Node.LocalPosition = Vector3.Zero;
        var left = scene.Create("LeftArm", arms.Node);
        ShowcaseKit.MeshObject(engine, "LeftForearm", new MeshBuilder()
            .Box(new Vector3(-0.1f, -0.12f, -0.02f), new Vector3(0.08f, 0.08f, 0.34f), Sleeve)
            .Box(new Vector3(-0.03f, -0.06f, 0.16f), new Vector3(0.07f, 0.07f, 0.1f), Glove)
            .Build("LeftArm"), ShowcaseKit.Lit("Arms", Color.White), Vector3.Zero, left.Node).Node.LocalPosition = Vector3.Zero;

        // Clips find their nodes by name, so "RightArm" and "LeftArm" must match the objects
        // created above. A clip inserted before the reload would shift the indices after it; add
        // new ones at the end.
        var player = arms.AddComponent(new ClipPlayer());
        // Up by 0.015 and back by 0.07. BuildGun uses the same value, so the hands stay on the
        // rifle as it recoils.
        var kick = new Vector3(0f, 0.015f, -0.07f);
        // The last key equals the first, so the loop joins without a jump.
        player.AddClip(new AnimationClip("44-Idle", 2f, loop: true).Move("RightArm", (0f, Vector3.Zero), (1f, new Vector3(0f, 0.004f, 0f)), (2f, Vector3.Zero)));
        // Both arms rise from 0.3 below rest in half a second; the holster clip plays the same
        // keys backwards.
        player.AddClip(new AnimationClip("44-Draw", 0.5f).Move("RightArm", (0f, new Vector3(0f, -0.3f, 0f)), (0.5f, Vector3.Zero)).Move("LeftArm", (0f, new Vector3(0f, -0.3f, 0f)), (0.5f, Vector3.Zero)));
        player.AddClip(new AnimationClip("44-Holster", 0.5f).Move("RightArm", (0f, Vector3.Zero), (0.5f, new Vector3(0f, -0.3f, 0f))).Move("LeftArm", (0f, Vector3.Zero), (0.5f, new Vector3(0f, -0.3f, 0f))));
        // The kick peaks after 0.04 s and takes the other 0.36 s to settle, which gives a sharp
        // jolt and a slow return.
        player.AddClip(new AnimationClip(PlayerAnimation.FireClip, 0.4f)
            .Move("RightArm", (0f, Vector3.Zero), (0.04f, kick), (0.4f, Vector3.Zero))
            .Move("LeftArm", (0f, Vector3.Zero), (0.04f, kick), (0.4f, Vector3.Zero)));
        // A rotation key is a time followed by three angles in degrees: here 20 about z at 0.75 s,
        // then back.
        player.AddClip(new AnimationClip("44-Inspect", 1.5f).Rotate("LeftArm", (0f, 0f, 0f, 0f), (0.75f, 0f, 0f, 20f), (1.5f, 0f, 0f, 0f)));
        // The left hand leaves the fore-end for the magazine and comes back with the new one.
        var atMagazine = new Vector3(0.03f, -0.06f, -0.08f);
        // Used for two keys, at 0.6 and 1 s, so the hand waits out of sight for 0.4 s.
        var below = new Vector3(0.03f, -0.3f, -0.08f);
        player.AddClip(new AnimationClip(PlayerAnimation.ReloadClip, 1.6f)
            .Move("LeftArm", (0f, Vector3.Zero), (0.3f, atMagazine), (0.6f, below), (1f, below), (1.3f, atMagazine), (1.6f, Vector3.Zero)));
        return player;
    }

    /// <summary>The rifle on a model node the clips move; clips 0 and 2 are fire and reload.</summary>
    private static ClipPlayer BuildGun(SceneContext scene, Node rig, out Node muzzle)
    {
        var gun = scene.Create("Gun", rig);
        gun.Node.LocalPosition = GunRest;
        var model = scene.Create("Model", gun.Node);
        // Only the muzzle point is kept; the caller needs it to place the flash.
        var (_, muzzlePoint, _, _) = RifleModel.Build(scene.Engine, model.Node);
        muzzle = muzzlePoint;

        var player = gun.AddComponent(new ClipPlayer());
        var kick = new Vector3(0f, 0.015f, -0.07f);
        // The magazine is held here from 0.6 to 1 s, the same span in which the left hand stays
        // down, and is home at 1.25 s, just before the hand lets go at 1.3 s.
        var magazineOut = new Vector3(0f, -0.3f, 0f);
        // The same times as the arms' fire clip, with a pitch of -6 degrees on top that lifts the
        // muzzle.
        player.AddClip(new AnimationClip(PlayerAnimation.FireClip, 0.4f)
            .Move("Model", (0f, Vector3.Zero), (0.04f, kick), (0.4f, Vector3.Zero))
            .Rotate("Model", (0f, 0f, 0f, 0f), (0.04f, -6f, 0f, 0f), (0.4f, 0f, 0f, 0f)));
        player.AddClip(new AnimationClip("44-Idle", 2f, loop: true).Move("Model", (0f, Vector3.Zero), (1f, new Vector3(0f, 0.004f, 0f)), (2f, Vector3.Zero)));
        // The rifle cants to show the magazine well; the magazine drops out and a full one goes in.
        player.AddClip(new AnimationClip(PlayerAnimation.ReloadClip, 1.6f)
            .Rotate("Model", (0f, 0f, 0f, 0f), (0.3f, 0f, 0f, 25f), (1.3f, 0f, 0f, 25f), (1.6f, 0f, 0f, 0f))
            .Move(RifleModel.MagazineName, (0f, Vector3.Zero), (0.4f, Vector3.Zero), (0.6f, magazineOut), (1f, magazineOut), (1.25f, Vector3.Zero)));
        return player;
    }

    private static void BuildLegend(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Legend", sortingOrder: 10);
        var panel = UiFactory.CreateRect(canvas.Node, "Keys", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(520f, 250f));
        // With the pivot in the top left corner, the offset of (40, -40) is the gap to the
        // screen's edges. A centred pivot would put the left edge of the 520 wide panel at -220,
        // off the screen.
        panel.Pivot = new Vector2(0f, 1f);
        UiFactory.AddImage(panel, SpriteLibrary.PanelDark, Color.White.WithAlpha(0.85f));
        // Smaller than the panel by 60 and 40, which leaves margins of 30 at the sides and 20
        // above and below.
        var text = UiFactory.CreateRect(panel.Node, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 210f));
        UiFactory.AddText(text, Legend, 52f, Palette.Bone, TextAnchor.MiddleLeft, bold: true);
    }
}
