using System.Numerics;
using Grimscope.Content.Sprites;
using Grimscope.Level;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Animation;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.UI;
using Grimscope.Utilities;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The player: view rig with the rifle, the five virtual cameras, the main camera, the slow bullet, the
/// touch layer and the scope overlay. Layout (child positions are the components' contract):
/// <code>
/// PlayerRig (at settings.position, turned to settings.yaw; layer Player)
///   0 View (CameraRotation)
///     0 SightLine / 0 ScopeBase / 0 RaycastPoint   (ray origin, ScopeLevelSetter; the aim camera sits on it)
///     1 WeaponRig (SniperAimPositionSwitcher, PlayerFire)
///       0 Sniper (Animator, GunAnimation)  / 0 Rifle (GunManager) / 0 Body (skin material) ...
///       1 AimPose   2 HandRest   3 MuzzleFlash (ParticleEffect)
///     2 IdleEye                                      (the idle camera sits on it)
///   1 Cameras (CameraSwitcher): 0 idle, 1 aim, 2 start, 3 bullet (BulletTimeCamera), 4 final
///   2 Main Camera (Camera, CameraBrain; tag MainCamera)
///   3 BulletTimeBullet / 0 bullet model
///   4 BulletLead (BulletTimeVisuals: what the bullet camera follows) / 0 streak  1 trail  2 impact  3 focus (what it looks at)
/// Touch layer canvas (InputTracker) and scope overlay canvas (ZoomVignette, SwayBar) are separate roots.
/// </code>
/// </summary>
public static class PlayerRigPrefab
{
    public const string RigName = "PlayerRig";
    public const int ViewChild = 0;
    public const int CamerasChild = 1;
    public const int MainCameraChild = 2;

    public static SceneObject Build(SceneContext scene, PlayerRigSettings settings)
    {
        var engine = scene.Engine;
        var rig = scene.Create(RigName);
        rig.Layer = GameLayers.Player;
        rig.Node.Position = settings.position;
        rig.Node.Rotation = MathX.Euler(0f, settings.yaw, 0f);

        var view = scene.Create("View", rig.Node);
        view.Node.LocalRotation = MathX.Euler(settings.startPitch, 0f, 0f);
        view.AddComponent(new CameraRotation
        {
            m_sensitivity = settings.sensitivity,
            m_smooth = settings.smooth,
            xLimits = settings.pitchLimits,
            yLimits = settings.yawLimits,
            timeTrial = settings.timeTrial,
            handlingMax = settings.handlingMax,
            withOutBreathHold = settings.withOutBreathHold,
            breathSwayAmount = settings.breathSwayAmount,
            breathSwaySpeed = settings.breathSwaySpeed,
            rotationRecoil = settings.rotationRecoil,
            rotationRandomizationFactor = settings.rotationRandomizationFactor,
        });

        var sightLine = scene.Create("SightLine", view.Node);
        var scopeBase = scene.Create("ScopeBase", sightLine.Node);
        // PlayerFire puts the ray origin at (0.035, 0.07) on start; the eye is built round that spot.
        scopeBase.Node.LocalPosition = new Vector3(-0.035f, -0.07f, 0f);
        var raycastPoint = scene.Create("RaycastPoint", scopeBase.Node);

        BuildWeapon(scene, view.Node, settings);

        var idleEye = scene.Create("IdleEye", view.Node);
        idleEye.Node.LocalPosition = Vector3.Zero;

        var bulletCamera = BuildCameras(scene, rig.Node, settings, idleEye.Node, raycastPoint.Node);

        var main = scene.Create("Main Camera", rig.Node);
        main.Tag = Camera.MainCameraTag;
        main.AddComponent(new Camera { FieldOfView = settings.idleFieldOfView, NearClip = 0.05f, FarClip = 400f, ClearColor = Color.FromHex("#3B3A52") });
        main.AddComponent(new CameraBrain { DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 0.6f) });

        var bullet = BuildBullet(scene, rig.Node, settings);
        var lead = BuildBulletLead(scene, rig.Node, bullet);
        bulletCamera.Follow = lead.Node;
        bulletCamera.LookAt = lead.Node.GetChild(BulletLeadFocusChild);
        if (bulletCamera.GetComponent<BulletTimeCamera>() is { } swing) swing.visuals = lead.GetComponent<BulletTimeVisuals>();

        BuildTouchLayer(scene);
        rig.AddComponent<PauseKey>(p => p.pausedOverlay = BuildPausedOverlay(scene));
        ScopeOverlay.Build(scene, settings.aimDownDuration);
        HudFeedbackPrefab.Add(scene);
        BuildLetterbox(scene, bulletCamera);
        return rig;
    }

    private static SceneObject BuildWeapon(SceneContext scene, Node view, PlayerRigSettings settings)
    {
        var engine = scene.Engine;
        var weaponRig = scene.Create("WeaponRig", view);
        weaponRig.AddComponent(new SniperAimPositionSwitcher { aimDownDuration = settings.aimDownDuration });
        weaponRig.AddComponent(new PlayerFire { timeTrial = settings.timeTrial, _shootableLayers = settings.shootableLayers });

        // Hip pose: low right, canted, muzzle a little left of the view's centre.
        var sniper = scene.Create("Sniper", weaponRig.Node);
        sniper.Node.LocalPosition = new Vector3(0.2f, -0.2f, 0.28f);
        sniper.Node.LocalRotation = MathX.Euler(4f, -6f, 8f);
        var (skinHolder, _, magazine, shell) = RifleModel.Build(engine, sniper.Node);
        skinHolder.AddComponent(new GunManager { _sniperSkins = RifleModel.Skins });
        sniper.AddComponent(new Animator { Controller = RifleModel.Controller() });
        sniper.AddComponent(new GunAnimation { magazineMoveTime = settings.magazineMoveTime, _magazine = magazine, shellEffect = shell });

        // Aim pose: centred under the eye, the scope just below the line of sight so nothing of the
        // rifle shows inside the scope picture.
        var aimPose = scene.Create("AimPose", weaponRig.Node);
        aimPose.Node.LocalPosition = new Vector3(0f, -0.16f, 0.06f);
        aimPose.Node.LocalRotation = Quaternion.Identity;

        scene.Create("HandRest", weaponRig.Node);

        var flash = scene.Create("MuzzleFlash", weaponRig.Node);
        flash.AddComponent(new ParticleEffect
        {
            // Small and brief: through a 5-degree scope a bigger flash would hide the hit it points at.
            PlayOnAwake = false, Burst = 8, Duration = 0.03f, Lifetime = new Vector2(0.03f, 0.06f), Speed = new Vector2(1.5f, 3f),
            Size = new Vector2(0.015f, 0.035f), EndSize = 0.3f, StartColor = Color.FromHex("#FFE3A0"), EndColor = Color.FromHex("#FF7A1A").WithAlpha(0f),
            ConeAngle = 14f, Additive = true,
        });
        return weaponRig;
    }

    private static SceneObject BuildBullet(SceneContext scene, Node rig, PlayerRigSettings settings)
    {
        var bulletObj = scene.Create("BulletTimeBullet", rig);
        bulletObj.AddComponent(new BulletTimeBullet { bulletTime = settings.bulletTime, rotationSpeed = settings.bulletRotationSpeed });
        var model = scene.Create("BulletModel", bulletObj.Node);
        // The model's length runs along its own up axis, which points along the flight.
        model.Node.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var mesh = new MeshBuilder()
            .Cylinder(new Vector3(0f, -0.03f, 0f), 0.012f, 0.012f, 0.03f, 8, Color.FromHex("#C9A24A"))
            .Cylinder(Vector3.Zero, 0.011f, 0.011f, 0.015f, 8, Color.FromHex("#B87333"))
            .Cylinder(new Vector3(0f, 0.015f, 0f), 0.011f, 0f, 0.025f, 8, Color.FromHex("#B87333"))
            .Box(new Vector3(0.006f, 0f, 0f), new Vector3(0.004f, 0.05f, 0.004f), Color.FromHex("#E8D08A"))
            .Build("Bullet");
        var bulletMaterial = new Material("Bullet") { Color = Color.White };
        // Bright enough to read as a glowing round against any street at dusk.
        bulletMaterial.SetFloat(Material.Emission, 0.85f);
        model.AddComponent(new MeshRenderer { Mesh = mesh, Material = bulletMaterial });
        return bulletObj;
    }

    public const int BulletLeadFocusChild = 3;

    /// <summary>
    /// What the kill cam follows: a lead node (not a child of the bullet, whose children are fixed) with a
    /// hot streak behind it, a spark trail and the impact burst. Layout:
    /// BulletLead (BulletTimeVisuals) / 0 Streak  1 Trail  2 Impact  3 Focus
    /// </summary>
    private static SceneObject BuildBulletLead(SceneContext scene, Node rig, SceneObject bullet)
    {
        var lead = scene.Create("BulletLead", rig);
        var streak = scene.Create("Streak", lead.Node);
        // A long thin cone trailing the bullet, additive: the heat streak of a round in slow motion.
        var cone = new MeshBuilder().Cylinder(new Vector3(0f, -2.4f, 0f), 0f, 0.011f, 2.4f, 10, Color.White).Build("Bullet streak");
        streak.Node.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var streakMaterial = new Material("Bullet streak", MaterialShader.Unlit) { Color = Color.FromHex("#FFB45A").WithAlpha(0.35f), Transparent = true, Additive = true, DoubleSided = true };
        streak.AddComponent(new MeshRenderer { Mesh = cone, Material = streakMaterial });
        var core = scene.Create("Streak core", streak.Node);
        core.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Cylinder(new Vector3(0f, -0.9f, 0f), 0f, 0.0045f, 0.9f, 8, Color.White).Build("Bullet streak core"),
            Material = new Material("Bullet streak core", MaterialShader.Unlit) { Color = Color.FromHex("#FFF6DA").WithAlpha(0.9f), Transparent = true, Additive = true, DoubleSided = true },
        });
        var trail = scene.Create("Trail", lead.Node);
        trail.Node.LocalRotation = MathX.Euler(0f, 180f, 0f);
        trail.AddComponent(new ParticleEffect
        {
            PlayOnAwake = true, Loop = true, Burst = 0, RatePerSecond = 90f, Duration = 1f, Lifetime = new Vector2(0.5f, 0.9f), Speed = new Vector2(0.02f, 0.12f),
            Size = new Vector2(0.012f, 0.03f), EndSize = 3f, StartColor = Color.FromHex("#FFE7B0").WithAlpha(0.5f), EndColor = Color.FromHex("#B0C8FF").WithAlpha(0f), ConeAngle = 25f, Additive = true,
        });
        var impact = scene.Create("Impact", lead.Node);
        impact.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Burst = 70, Duration = 0.1f, Lifetime = new Vector2(0.5f, 1.1f), Speed = new Vector2(1f, 3.2f),
            Size = new Vector2(0.04f, 0.09f), EndSize = 1.8f, StartColor = Color.FromHex("#C0141E"), EndColor = Color.FromHex("#5A0A0E").WithAlpha(0f), ConeAngle = 70f, Gravity = 0.6f,
        });
        var flash = scene.Create("Impact flash", impact.Node);
        flash.AddComponent(new ParticleEffect
        {
            PlayOnAwake = false, Burst = 5, Duration = 0.05f, Lifetime = new Vector2(0.06f, 0.12f), Speed = new Vector2(0.2f, 0.6f),
            Size = new Vector2(0.05f, 0.09f), EndSize = 1.2f, StartColor = Color.FromHex("#FFF1C9"), EndColor = Color.FromHex("#FF8A3D").WithAlpha(0f), ConeAngle = 180f, Additive = true,
        });
        var focus = scene.Create("Focus", lead.Node);
        lead.AddComponent(new BulletTimeVisuals
        {
            focus = focus.Node,
            bullet = bullet.GetComponent<BulletTimeBullet>(),
            lead = lead.Node,
            streak = streak,
            impactEffect = impact.GetComponent<ParticleEffect>(),
        });
        return lead;
    }

    /// <summary>Black bars for the kill cam, over everything; it switches the rest of the interface off while it runs.</summary>
    private static void BuildLetterbox(SceneContext scene, VirtualCamera bulletCamera)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "KillCam", sortingOrder: 45);
        var root = UiFactory.CreateStretched(canvas.Node, "Letterbox");
        foreach (var (name, y) in new[] { ("Top", 1f), ("Bottom", 0f) })
        {
            var bar = UiFactory.CreateRect(root.Node, name, new Vector2(0.5f, y), Vector2.Zero, Vector2.Zero);
            bar.AnchorMin = new Vector2(0f, y);
            bar.AnchorMax = new Vector2(1f, y);
            bar.Pivot = new Vector2(0.5f, y);
            UiFactory.AddImage(bar, null, Color.Black).RaycastTarget = false;
        }
        var feedback = scene.Engine.FindObjectsOfType<Canvas>(includeInactive: true).Where(c => c.Name == HudFeedbackPrefab.CanvasName).ToArray();
        root.Object.AddComponent(new KillCamLetterbox { bulletCamera = bulletCamera, keepVisible = feedback });
    }

    /// <summary>The five cameras of the director; returns the bullet camera, whose target is the bullet built after it.</summary>
    private static VirtualCamera BuildCameras(SceneContext scene, Node rig, PlayerRigSettings settings, Node idleEye, Node raycastPoint)
    {
        var cameras = scene.Create("Cameras", rig);
        cameras.AddComponent(new CameraSwitcher { roof = settings.roof });

        var idle = scene.Create("IdleCamera", cameras.Node);
        idle.AddComponent(new VirtualCamera { Priority = 15, FieldOfView = settings.idleFieldOfView, BlendIn = new CameraBlend(CameraBlendStyle.EaseInOut, 0.25f) });
        idle.AddComponent(new PoseFollower { target = idleEye });

        var aim = scene.Create("AimCamera", cameras.Node);
        var aimCamera = aim.AddComponent(new VirtualCamera { Priority = 10, FieldOfView = ScopeLevelSetter.StartFieldOfView, BlendIn = new CameraBlend(CameraBlendStyle.EaseInOut, 0.25f) });
        aim.AddComponent(new PoseFollower { target = raycastPoint });
        // On the scope's eye, which stays switched on while the director turns the aim camera on and off.
        raycastPoint.Object.AddComponent(new ScopeLevelSetter { scopeMaxLevel = settings.scopeMaxLevel, scopeCamera = aimCamera });
        aim.SetActive(false);

        var start = scene.Create("StartCamera", cameras.Node);
        var startPos = settings.startCameraPosition ?? settings.position + Vector3.Transform(new Vector3(0f, 6f, -9f), MathX.Euler(0f, settings.yaw, 0f));
        var lookAt = settings.startCameraLookAt ?? settings.position + Vector3.Transform(new Vector3(0f, -6f, 30f), MathX.Euler(0f, settings.yaw, 0f));
        start.Node.Position = startPos;
        start.Node.Rotation = MathX.LookRotation(lookAt - startPos);
        start.AddComponent(new VirtualCamera { Priority = 30, FieldOfView = 50f });

        var bulletCam = scene.Create("BulletTimeCamera", cameras.Node);
        // Riding 2-2.6 m behind the bullet, it would see the inside of the rooftop and the rifle at the
        // start of the flight: clip everything nearer than the bullet.
        var bulletVirtual = bulletCam.AddComponent(new VirtualCamera { Priority = 10, FieldOfView = 25f, BlendIn = CameraBlend.Cut, NearClip = 1.6f });
        bulletCam.AddComponent(new CameraFollow { Binding = FollowBinding.LockToTarget, Offset = new Vector3(0.7f, 1.5f, -2f) });
        bulletCam.AddComponent<BulletTimeCamera>();
        bulletCam.SetActive(false);

        var final = scene.Create("FinalCamera", cameras.Node);
        final.AddComponent(new VirtualCamera { Priority = 10, FieldOfView = 40f, BlendIn = new CameraBlend(CameraBlendStyle.EaseInOut, 0.8f) });
        final.AddComponent(new CameraFollow { Binding = FollowBinding.World, Offset = new Vector3(3f, 2.5f, -5f), Damping = new Vector3(0.5f, 0.5f, 0.5f) });
        final.SetActive(false);
        return bulletVirtual;
    }

    /// <summary>The settings panel of a level: over the PAUSED screen (50), under the level controls (60).</summary>
    public const int PausedSettingsOrder = 55;

    /// <summary>A dimmed screen with "PAUSED" over everything, absorbing presses while the game is paused.</summary>
    private static SceneObject BuildPausedOverlay(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "Paused", sortingOrder: 50);
        var dim = UiFactory.CreateStretched(canvas.Node, "Dim");
        UiFactory.AddImage(dim, null, Color.Black.WithAlpha(0.55f));
        var title = UiFactory.CreateRect(dim.Node, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(900f, 160f));
        UiFactory.AddText(title, "PAUSED", 110f, Palette.Amber, bold: true).OutlineWidth = 4f;
        var hint = UiFactory.CreateRect(dim.Node, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(900f, 80f));
        UiFactory.AddText(hint, "Press Esc to resume", 46f, Palette.Bone);
        // The player's settings are one press away while paused; their panel draws over this screen.
        var settings = UiFactory.CreateButton(dim.Node, "Settings", new Vector2(0.5f, 0.5f), new Vector2(0f, -230f), new Vector2(520f, 130f), SpriteLibrary.ButtonDark, "SETTINGS", 60f);
        settings.Object.AddComponent<Grimscope.UI.MainMenu.SettingsButton>();
        SettingsPanelPrefab.Build(scene, PausedSettingsOrder);
        canvas.Object.SetActive(false);
        return canvas.Object;
    }

    /// <summary>A full-screen, invisible press layer beneath every other interface canvas.</summary>
    private static void BuildTouchLayer(SceneContext scene)
    {
        var canvas = UiFactory.CreateCanvas(scene.Engine, "TouchLayer", sortingOrder: -10);
        var rect = UiFactory.CreateStretched(canvas.Node, "InputTracker");
        UiFactory.AddImage(rect, null, Color.White.WithAlpha(0f));
        rect.Object.AddComponent<InputTracker>();
    }
}
