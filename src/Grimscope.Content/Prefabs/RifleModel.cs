/*
 * Builds the rifle as a tree of scene objects and supplies the animator controller that moves its
 * bolt. Build hangs the body, barrel, scope, bolt, magazine, muzzle point and shell effect under
 * one holder, then hands back the nodes and the effect that callers need. Controller makes the
 * clips and states separately and never touches that tree: the two meet through the name in
 * BoltBone and through the bolt's rest position, which is written in both. The clips also raise
 * events named after GunAnimation methods, and two triggers declared there start the bolt and
 * reload states.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The bolt-action sniper rifle, built from boxes and cylinders along +Z (muzzle forward): a stock and
/// fore-end that take the skin texture, a blued barrel, a scope on rings, a bolt with its handle, and a
/// box magazine. The animator's bolt clip lifts and draws the bolt, ejects the shell and closes it again.
/// </summary>
internal static class RifleModel
{
    /// <summary>
    /// Serves both as the object's name in Build and as the key for the bolt tracks in Controller,
    /// so both must go on using this constant for the clips to find the bolt.
    /// </summary>
    public const string BoltBone = "Bolt";
    /// <summary>
    /// Names the magazine node. No clip here keys it; the reload clip only raises events, and Build
    /// returns the node to its caller.
    /// </summary>
    public const string MagazineName = "Magazine";

    private static readonly Color Steel = Color.FromHex("#2B2F35");
    private static readonly Color SteelLight = Color.FromHex("#4A5058");
    private static readonly Color Glass = Color.FromHex("#2E5C7A");

    /// <summary>Skin textures by skin index (see <see cref="Textures.WeaponSkinTextures"/>).</summary>
    public static Texture2D[] Skins => Textures.WeaponSkinTextures.All;

    /// <summary>Builds the rifle under <paramref name="parent"/>: returns the skin holder (child 0 of the model) and the muzzle point.</summary>
    public static (SceneObject SkinHolder, Node Muzzle, Node Magazine, ParticleEffect Shell) Build(Engine engine, Node parent)
    {
        var holder = engine.CreateObject("Rifle", parent);
        // Each call makes its own skin material, and only the body uses it, so putting another
        // texture on it changes neither the metal parts nor another rifle. Skin 0 is the starting
        // look.
        var skin = new Material("RifleSkin") { MainTexture = Skins[0] };

        var body = new MeshBuilder();
        // Stock: butt, grip and the fore-end under the barrel.
        body.Box(new Vector3(0f, -0.045f, -0.42f), new Vector3(0.05f, 0.13f, 0.26f), Color.White);
        body.Box(new Vector3(0f, -0.005f, -0.2f), new Vector3(0.045f, 0.06f, 0.22f), Color.White);
        body.Box(new Vector3(0f, -0.065f, -0.16f), new Vector3(0.04f, 0.09f, 0.05f), Color.White);
        // Centred at 0.18 and 0.56 long, this runs from z -0.10 to 0.46, so the barrel stands free
        // beyond 0.46.
        body.Box(new Vector3(0f, -0.01f, 0.18f), new Vector3(0.05f, 0.06f, 0.56f), Color.White);
        body.Box(new Vector3(0f, 0.045f, -0.36f), new Vector3(0.035f, 0.03f, 0.12f), Color.White);
        var bodyMesh = body.Build("Rifle body");
        // One skin tile per length of stock, running on across the faces rather than stretched over each box.
        Textures.WeaponSkinTextures.ProjectUvs(bodyMesh);
        AddMesh(engine, "Body", holder.Node, bodyMesh, skin);

        // White here because each shape below brings its own colour into the mesh; one material
        // can then serve the barrel, scope, bolt and magazine.
        var metal = new Material("RifleMetal") { Color = Color.White };
        var barrel = new MeshBuilder();
        // Cylinders rise along Y from their base point, so a 90 degree turn about X lays them
        // along the bore. The lengths must chain: this one starts at -0.05 and is 0.25 long,
        // ending at 0.2 where the next begins. ResetTransform keeps the placement from carrying
        // over to later shapes, such as the box below.
        barrel.At(new Vector3(0f, 0.02f, -0.05f), MathX.Euler(90f, 0f, 0f)).Cylinder(Vector3.Zero, 0.018f, 0.018f, 0.25f, 8, SteelLight).ResetTransform();
        barrel.At(new Vector3(0f, 0.02f, 0.2f), MathX.Euler(90f, 0f, 0f)).Cylinder(Vector3.Zero, 0.013f, 0.01f, 0.98f, 8, Steel).ResetTransform();
        barrel.At(new Vector3(0f, 0.02f, 1.14f), MathX.Euler(90f, 0f, 0f)).Cylinder(Vector3.Zero, 0.02f, 0.02f, 0.09f, 8, Steel).ResetTransform();
        barrel.Box(new Vector3(0f, -0.04f, -0.1f), new Vector3(0.012f, 0.035f, 0.05f), Steel);
        AddMesh(engine, "Barrel", holder.Node, barrel.Build("Rifle barrel"), metal);

        var scope = new MeshBuilder();
        scope.At(new Vector3(0f, 0.1f, -0.2f), MathX.Euler(90f, 0f, 0f)).Cylinder(Vector3.Zero, 0.026f, 0.026f, 0.08f, 10, Steel).ResetTransform();
        scope.At(new Vector3(0f, 0.1f, -0.12f), MathX.Euler(90f, 0f, 0f)).Cylinder(Vector3.Zero, 0.02f, 0.02f, 0.24f, 10, Steel).ResetTransform();
        scope.At(new Vector3(0f, 0.1f, 0.12f), MathX.Euler(90f, 0f, 0f)).Cylinder(Vector3.Zero, 0.02f, 0.032f, 0.06f, 10, Steel).ResetTransform();
        scope.At(new Vector3(0f, 0.1f, 0.18f), MathX.Euler(90f, 0f, 0f)).Cylinder(Vector3.Zero, 0.032f, 0.032f, 0.08f, 10, Steel).ResetTransform();
        // The glass starts at 0.262, just past the tube's end at 0.26, and is slightly narrower
        // (0.028 against 0.032), so the steel shows as a rim around it.
        scope.At(new Vector3(0f, 0.1f, 0.262f), MathX.Euler(90f, 0f, 0f)).Cylinder(Vector3.Zero, 0.028f, 0.028f, 0.002f, 10, Glass).ResetTransform();
        scope.Box(new Vector3(0f, 0.135f, 0f), new Vector3(0.02f, 0.02f, 0.03f), SteelLight);
        scope.Box(new Vector3(0.03f, 0.1f, 0f), new Vector3(0.02f, 0.02f, 0.03f), SteelLight);
        // The mounts span y 0.04 to 0.08, filling the space between the top of the rear barrel
        // section (0.038) and the underside of the scope tube (0.1 less its 0.02 radius).
        scope.Box(new Vector3(0f, 0.06f, -0.08f), new Vector3(0.03f, 0.04f, 0.02f), Steel);
        scope.Box(new Vector3(0f, 0.06f, 0.1f), new Vector3(0.03f, 0.04f, 0.02f), Steel);
        AddMesh(engine, "Scope", holder.Node, scope.Build("Rifle scope"), metal);

        // The bolt turns about the bore axis and slides back; its pivot is on the axis.
        var bolt = engine.CreateObject(BoltBone, holder.Node);
        // Must equal the idle clip's position and boltHome in Controller; if only this one
        // changes, the bolt jumps to the clips' position once they play.
        bolt.Node.LocalPosition = new Vector3(0f, 0.02f, -0.1f);
        var boltMesh = new MeshBuilder();
        // The base at -0.06 and the length of 0.12 centre the rod on the pivot. The handle and
        // knob share this mesh, so they swing and slide with the rod.
        boltMesh.At(Vector3.Zero, MathX.Euler(90f, 0f, 0f)).Cylinder(new Vector3(0f, -0.06f, 0f), 0.011f, 0.011f, 0.12f, 6, SteelLight).ResetTransform();
        boltMesh.Box(new Vector3(0.045f, 0f, -0.04f), new Vector3(0.07f, 0.012f, 0.012f), SteelLight);
        boltMesh.Sphere(new Vector3(0.085f, -0.005f, -0.04f), 0.016f, 3, 6, Steel);
        AddMesh(engine, "BoltMesh", bolt.Node, boltMesh.Build("Rifle bolt"), metal);

        // The node stays at the holder's origin and the mesh carries the offset, so a local
        // position of zero means the magazine is seated.
        var magazine = engine.CreateObject(MagazineName, holder.Node);
        var magMesh = new MeshBuilder().Box(new Vector3(0f, -0.07f, -0.02f), new Vector3(0.035f, 0.07f, 0.08f), Steel).Build("Rifle magazine");
        AddMesh(engine, "MagazineMesh", magazine.Node, magMesh, metal);

        var muzzle = engine.CreateObject(Player.PlayerFire.MuzzlePointName, holder.Node);
        muzzle.Node.LocalPosition = new Vector3(-0.0217f, 0.1584f, 1.2273f);

        var shell = engine.CreateObject("ShellEject", holder.Node);
        // With the bolt closed, its front end is at z -0.04, ahead of this point; drawn back to
        // -0.19 it ends at -0.13, behind it, so the shell appears where the bolt has cleared.
        shell.Node.LocalPosition = new Vector3(0.03f, 0.03f, -0.06f);
        shell.Node.LocalRotation = MathX.Euler(-40f, 90f, 0f);
        // One particle per play, and none when the rifle first appears; the effect is returned so
        // that the caller can play it.
        var shellEffect = shell.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Burst = 1, Duration = 0.1f, Lifetime = new Vector2(0.6f, 0.7f), Speed = new Vector2(1.5f, 2f),
            Size = new Vector2(0.012f, 0.012f), EndSize = 1f, StartColor = Color.FromHex("#D9A441"), EndColor = Color.FromHex("#B8862F"),
            Gravity = 9.8f, ConeAngle = 10f,
        });
        return (holder, muzzle.Node, magazine.Node, shellEffect);
    }

    /// <summary>Idle (still), the bolt cycle with its events, and the magazine change.</summary>
    public static AnimatorController Controller()
    {
        // Single keys hold the bolt closed for the whole loop, which gives the fades out of the
        // other states a fixed pose to blend towards.
        var idle = new AnimationClip("Idle", 1f, loop: true).Rotate(BoltBone, (0f, 0f, 0f, 0f)).Move(BoltBone, (0f, new Vector3(0f, 0.02f, -0.1f)));
        var boltBack = new Vector3(0f, 0.02f, -0.19f);
        var boltHome = new Vector3(0f, 0.02f, -0.1f);
        // The order follows a real bolt: lift 70 degrees by 0.15 s, slide back 0.09 by 0.35, wait
        // until 0.5, slide home by 0.6, and only then turn down by 0.75. Turning and sliding never
        // overlap. The shell event at 0.38 comes just after the bolt is fully back, so keep it
        // later than 0.35 if the timing changes.
        var bolt = new AnimationClip("BoltAction", 0.9f)
            .Rotate(BoltBone, (0f, 0f, 0f, 0f), (0.15f, 0f, 0f, 70f), (0.6f, 0f, 0f, 70f), (0.75f, 0f, 0f, 0f))
            .Move(BoltBone, (0f, boltHome), (0.15f, boltHome), (0.35f, boltBack), (0.5f, boltBack), (0.6f, boltHome))
            .Event(0.05f, nameof(Player.GunAnimation.PlayBoltSfx))
            .Event(0.38f, nameof(Player.GunAnimation.EjectShell));
        // Keeps the bolt turned down while events carry the magazine change. ReleaseTrigger comes
        // at 1.5 s, inside the 1.6 s clip; shortening the clip means moving the events too.
        var reload = new AnimationClip("Reload", 1.6f)
            .Rotate(BoltBone, (0f, 0f, 0f, 0f))
            .Event(0.1f, nameof(Player.GunAnimation.PlayMagEjectSFX))
            .Event(0.7f, nameof(Player.GunAnimation.PlayMagUpMovement))
            .Event(1f, nameof(Player.GunAnimation.PlayMagInsertSFX))
            .Event(1.5f, nameof(Player.GunAnimation.ReleaseTrigger));
        var controller = new AnimatorController()
            .AddParameter(Player.GunAnimation.BoltTrigger, AnimatorParameterType.Trigger)
            .AddParameter(Player.GunAnimation.ReloadTrigger, AnimatorParameterType.Trigger);
        var idleState = controller.AddState("Idle", idle);
        var boltState = controller.AddState("BoltAction", bolt);
        var reloadState = controller.AddState("Reload", reload);
        // Starting from any state lets a trigger act without first returning to idle. The two ways
        // back below have no trigger and depend on exit time alone.
        controller.AnyStateTransitionTo(boltState).When(Player.GunAnimation.BoltTrigger).Fade(0.05f);
        controller.AnyStateTransitionTo(reloadState).When(Player.GunAnimation.ReloadTrigger).Fade(0.1f);
        boltState.TransitionTo(idleState).WithExitTime(1f).Fade(0.05f);
        reloadState.TransitionTo(idleState).WithExitTime(1f).Fade(0.1f);
        return controller;
    }

    /// <summary>
    /// Gives each mesh its own child object, so a mesh follows the node it is put under; that is
    /// how the bolt mesh moves with its bone.
    /// </summary>
    private static void AddMesh(Engine engine, string name, Node parent, Mesh mesh, Material material)
    {
        var obj = engine.CreateObject(name, parent);
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }
}
