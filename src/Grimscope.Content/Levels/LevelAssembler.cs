using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Content.Sprites;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;
using Grimscope.Zombies;

namespace Grimscope.Content.Levels;

/// <summary>
/// Builds a campaign level from its <see cref="LevelPlan"/>, in this order: managers, audio and the level
/// rules with the plan's flags; light, fog and sky; the set (the plan's dressing, horizon, props, glass,
/// lamps, gates); the player's view (riding with the car on the car level); the companion of the plan's
/// kind; the car chase; the zombie group; effects; weather; the walkable surface, checked against the
/// plan; and last the level's interface (<see cref="AddInterface"/>). Plans never build interface.
///
/// The check at load fails loudly (<see cref="LevelDataException"/>): every zombie must stand on the
/// walkable area at its own height, and every route point must be reachable from the one before it.
/// </summary>
public static class LevelAssembler
{
    /// <summary>How near (metres, flat) a path must end to a route point for it to count as reachable: her arrival distance.</summary>
    public const float ReachTolerance = 1.9f;

    /// <summary>Tag of every collider of a zombie, so that the car knows what it hit.</summary>
    public const string ZombieTag = CarController.ZombieTag;

    public static SceneBuilder Builder(LevelPlan plan) => scene => Build(scene, plan);

    public static void Build(SceneContext scene, LevelPlan plan)
    {
        ContentPrefetch.Start();
        ManagersPrefab.AddTo(scene);
        AudioManagerPrefab.Add(scene);
        scene.Create(nameof(LevelManager)).AddComponent<LevelManager>(m =>
        {
            m.noActionLevel = plan.NoActionLevel;
            m.noKillLevel = plan.NoKillLevel;
        });

        Atmosphere(scene, plan.Light);
        var set = new LevelSet(scene, plan);
        plan.Dress(set);
        Horizon(set, plan);
        foreach (var prop in plan.Props) set.Prop(prop);
        for (var i = 0; i < plan.Glass.Length; i++) set.GlassPane($"Glass pane {i}", plan.Glass[i].Centre, plan.Glass[i].Size, plan.Glass[i].Yaw);
        Lamps(set, plan.Lamps);
        var gates = GateParts.Build(set, plan.Gates);
        // The road is part of the merged set, so it goes in before the set is finished.
        if (plan.Car != null) CarChase.Road(set, plan.Car);
        set.Finish();

        var car = plan.Car == null ? null : CarChase.Build(set, plan.Car);
        var rig = PlayerView(scene, plan, car);
        if (car != null) CarChase.AddIntroDolly(set, plan.Car!, car, rig);
        var companion = Companion(set, plan);
        ZombieGroup(scene, plan);
        VfxManagerPrefab.Add(scene, plan.Light.Grade);
        Weather(set, plan);

        var surfaces = gates.Stages(set);
        Validate(plan, surfaces, companion);
        scene.Engine.GetSystem<NavigationWorld>().Surface = surfaces[0];
        if (surfaces.Length > 1) scene.Create("Gate navigation").AddComponent(new GateNavigation { stages = surfaces });

        AddInterface(scene, plan);
    }

    /// <summary>The level's interface, in one call: the whole campaign interface with the plan's mission.</summary>
    public static void AddInterface(SceneContext scene, LevelPlan plan) =>
        CampaignInterfacePrefab.Build(scene, new CampaignInterfaceOptions
        {
            isTutorial = plan.IsTutorial,
            missionTitle = plan.Name.ToUpperInvariant(),
            missionLine = plan.Mission,
            campaignProgress = Math.Clamp((plan.BuildIndex - Scenes.SceneList.FirstCampaignLevel + 1) / (float)(Scenes.SceneList.LastCampaignLevel - Scenes.SceneList.FirstCampaignLevel + 1), 0f, 1f),
            addSkinShop = SkinShopPrefab.AddToBriefing,
        });

    // --- Light and air ---

    private static void Atmosphere(SceneContext scene, LightPlan light)
    {
        var rendering = scene.Engine.GetSystem<RenderingSystem>();
        rendering.AmbientSky = light.AmbientSky;
        rendering.AmbientGround = light.AmbientGround;
        rendering.AmbientIntensity = light.Ambient;
        rendering.FogEnabled = true;
        rendering.FogColor = light.FogColor;
        rendering.FogStart = light.FogStart;
        rendering.FogEnd = light.FogEnd;

        var sun = scene.Create("Sun");
        sun.Node.Rotation = MathX.Euler(light.SunEuler.X, light.SunEuler.Y, light.SunEuler.Z);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = light.SunColor, Intensity = light.SunIntensity });
        var fill = scene.Create("Sky fill");
        fill.Node.Rotation = MathX.Euler(light.FillEuler.X, light.FillEuler.Y, light.FillEuler.Z);
        fill.AddComponent(new Light { Type = LightType.Directional, Color = light.FillColor, Intensity = light.FillIntensity });

        scene.Create("Grade").AddComponent(new PostProcessVolume { Profile = light.Grade, Weight = 1f });
    }

    /// <summary>
    /// A ring of low hills and tree tops far out in the fog, round the player's view, so the sky meets
    /// land rather than the edge of the world. One unlit-looking mesh in the horizon colour.
    /// </summary>
    private static void Horizon(LevelSet set, LevelPlan plan)
    {
        var light = plan.Light;
        // Every level gets a horizon; a plan without its own height takes the kit's rolling hills.
        var height = light.HorizonHeight > 0f ? light.HorizonHeight : 9f;
        HorizonKit.Build(set.Scene, plan.View.Position, HorizonStyle.Hills(light.Horizon, height, plan.BuildIndex), set.Grounds);
    }

    private static void Lamps(LevelSet set, LampSpot[] lamps)
    {
        foreach (var lamp in lamps)
        {
            var at = lamp.Position;
            Vector3 bulb;
            if (lamp.Post)
            {
                var foot = at with { Y = 0f };
                TownKit.LampPost(set.Mesh, set.Glow, foot, lamp.ArmX);
                bulb = TownKit.LampBulb(foot, lamp.ArmX);
                set.Solid("Lamp post", foot + new Vector3(0f, 2.3f, 0f), new Vector3(0.25f, 4.6f, 0.25f), Level.Type.Metal);
                set.Block(foot, new Vector3(0.3f, 2f, 0.3f));
            }
            else bulb = at;
            var light = set.Scene.Create("Lamp light");
            light.Node.Position = bulb;
            light.AddComponent(new Light { Type = LightType.Point, Color = lamp.Color, Intensity = lamp.Intensity, Range = lamp.Range });
        }
    }

    private static void Weather(LevelSet set, LevelPlan plan)
    {
        if (plan.Weather.Rain)
        {
            // Rain falls round the player's view: what is seen of it is the near streaks.
            var rain = set.Scene.Create("Rain");
            rain.Node.Position = plan.View.Position + Vector3.Transform(new Vector3(0f, 8f, 18f), MathX.Euler(0f, plan.View.Yaw, 0f));
            rain.Node.Rotation = MathX.Euler(90f, 0f, 0f);
            rain.AddComponent(new ParticleEffect
            {
                Loop = true, Duration = 1f, Burst = 0, RatePerSecond = 260f, MaxParticles = 400, Lifetime = new Vector2(0.9f, 1.2f), Speed = new Vector2(16f, 19f),
                Size = new Vector2(0.025f, 0.035f), EndSize = 1f, StartColor = new Color(0.75f, 0.82f, 0.95f, 0.5f), EndColor = new Color(0.75f, 0.82f, 0.95f, 0.2f),
                ConeAngle = 4f, Radius = 22f,
            });
        }
        if (plan.Weather.Lightning)
        {
            var storm = set.Scene.Create("Lightning");
            storm.Node.Rotation = MathX.Euler(50f, plan.View.Yaw + 180f, 0f);
            // A dim blue light: the controller's flash strengths (up to 10) then light the fields without blinding.
            storm.AddComponent(new Light { Type = LightType.Directional, Color = Color.FromHex("#161A28"), Intensity = 0f });
            storm.AddComponent(new LightningController { defaultIntensity = 0f, frequency = plan.Weather.LightningEvery });
        }
    }

    // --- The view ---

    private static SceneObject PlayerView(SceneContext scene, LevelPlan plan, SceneObject? car)
    {
        var view = plan.View;
        var rig = PlayerRigPrefab.Build(scene, new PlayerRigSettings
        {
            position = view.Position,
            yaw = view.Yaw,
            startPitch = view.StartPitch,
            pitchLimits = new Vector2(view.PitchMin, view.PitchMax),
            yawLimits = new Vector2(-view.YawLimit, view.YawLimit),
            idleFieldOfView = view.FieldOfView,
            roof = true,
        });
        var main = rig.Node.GetChild(PlayerRigPrefab.MainCameraChild).Object.GetComponent<Camera>();
        if (main != null) main.ClearColor = plan.Light.Sky;
        if (car != null) CarChase.RideAlong(scene, car, rig);
        return rig;
    }

    // --- The companion ---

    private static SceneObject? Companion(LevelSet set, LevelPlan plan)
    {
        var c = plan.Companion;
        if (c == null) return null;
        var scene = set.Scene;
        var engine = scene.Engine;
        var points = new Node[c.Route.Length];
        for (var i = 0; i < c.Route.Length; i++)
        {
            var spot = scene.Create($"Route point {i}");
            spot.Node.Position = c.Route[i];
            points[i] = spot.Node;
        }
        var ilvy = engine.Instantiate(CompanionPrefab.Create(engine, worksAtTask: c.Kind is CompanionKind.Worker or CompanionKind.Roof), c.Start, MathX.Euler(0f, c.StartYaw, 0f));
        var controller = ilvy.GetComponent<SideKickController>()!;
        var movement = ilvy.GetComponent<SideKickMovement>()!;
        var action = ilvy.GetComponent<SideKickAction>()!;
        action.fillTime = c.FillTime;
        switch (c.Kind)
        {
            case CompanionKind.Worker:
                controller.targets = points;
                break;
            case CompanionKind.Waiting:
                controller.targets = points;
                action.Enabled = false;
                break;
            case CompanionKind.Roof:
                controller.Enabled = false;
                movement.Enabled = false;
                var (shoulder, zoom) = RoofCameras(set, plan, ilvy);
                ilvy.AddComponent(new SideKickRoof { targets = points, shoulderCam = shoulder, zombieZoomCam = zoom });
                break;
            case CompanionKind.Gate:
                // She can still be bitten: the street companion's bite handling, with no walk of its own.
                controller.targets = [];
                movement.Enabled = false;
                action.Enabled = false;
                ilvy.AddComponent(new GateSceneSideKick { targets = points });
                ilvy.AddComponent<SideKickGateHandler>();
                ilvy.AddComponent<GateSceneMovement>();
                break;
        }
        return ilvy;
    }

    /// <summary>The rooftop's two camera moments: over her shoulder while she walks, then the zombies close up.</summary>
    private static (SceneObject Shoulder, SceneObject Zoom) RoofCameras(LevelSet set, LevelPlan plan, SceneObject ilvy)
    {
        var scene = set.Scene;
        var spot = plan.Companion!.Route[0];
        var shoulder = scene.Create("Shoulder camera");
        shoulder.AddComponent(new VirtualCamera { Priority = 18, FieldOfView = 50f, LookAt = ilvy.Node, BlendIn = new CameraBlend(CameraBlendStyle.EaseInOut, 0.8f) });
        shoulder.AddComponent(new CameraFollow { Binding = FollowBinding.World, Offset = new Vector3(1.2f, 2.6f, -4.5f), Damping = new Vector3(0.4f) });
        shoulder.GetComponent<VirtualCamera>()!.Follow = ilvy.Node;
        shoulder.SetActive(false);

        // The zombies' side: from her spot towards the middle of the horde, looking at it.
        var horde = plan.Zombies.Length == 0 ? spot : plan.Zombies.Aggregate(Vector3.Zero, (a, z) => a + z.Position) / plan.Zombies.Length;
        var zoom = scene.Create("Zombie zoom camera");
        var towards = MathX.NormalizedOrZero(horde - spot);
        zoom.Node.Position = Vector3.Lerp(spot, horde, 0.55f) + new Vector3(0f, 6f, 0f) - towards * 4f;
        zoom.Node.Rotation = MathX.LookRotation(horde + new Vector3(0f, 1f, 0f) - zoom.Node.Position);
        zoom.AddComponent(new VirtualCamera { Priority = 19, FieldOfView = 32f, BlendIn = new CameraBlend(CameraBlendStyle.EaseInOut, 0.6f) });
        zoom.SetActive(false);
        return (shoulder, zoom);
    }

    // --- The zombies ---

    private static void ZombieGroup(SceneContext scene, LevelPlan plan)
    {
        var engine = scene.Engine;
        var group = scene.Create("Zombies");
        var hasWanderers = plan.Zombies.Any(z => z.Role == ZombieRole.Wanderer);
        // The wanderers patrol as a squad: their ZombieWanderer sits on their own parent inside the group.
        var squad = hasWanderers ? scene.Create("Wanderers", group.Node) : null;
        for (var i = 0; i < plan.Zombies.Length; i++)
        {
            var spot = plan.Zombies[i];
            var look = ZombieLook.Pick(plan.LookSeed + i * 7, isAggro: spot.Role == ZombieRole.Chaser && spot.Speed > 1f);
            var parent = spot.Role == ZombieRole.Wanderer ? squad!.Node : group.Node;
            var zombie = engine.Instantiate(ZombiePrefab.Create(engine, look), spot.Position, MathX.Euler(0f, spot.Yaw, 0f), parent);
            zombie.Name = spot.Name;
            var controller = zombie.GetComponent<ZombieController>()!;
            controller.isWanderer = spot.Role == ZombieRole.Wanderer;
            controller.isStatic = spot.Role == ZombieRole.Static;
            var agent = zombie.GetComponent<NavAgent>();
            if (agent != null && spot.Speed > 0f) agent.Speed = spot.Speed;
            foreach (var collider in zombie.GetComponentsInChildren<Collider>(includeInactive: true)) collider.Object.Tag = ZombieTag;
        }
        if (squad != null)
        {
            var corners = new Node[plan.WanderArea.Length];
            for (var i = 0; i < corners.Length; i++)
            {
                var corner = scene.Create($"Wander corner {i}");
                corner.Node.Position = plan.WanderArea[i];
                corners[i] = corner.Node;
            }
            squad.AddComponent(new ZombieWanderer { cornerPoints = corners });
        }
        group.AddComponent(new ZombieParent { isTutorial = plan.IsTutorial });
    }

    // --- The check at load ---

    /// <summary>Fails loudly on scene data that cannot play; <paramref name="stages"/> are the walkable surfaces with 0, 1, 2 ... gates open.</summary>
    public static void Validate(LevelPlan plan, NavSurface[] stages, SceneObject? companion)
    {
        var nav = stages[0];
        var open = stages[^1];
        foreach (var z in plan.Zombies)
        {
            if (!open.IsWalkable(z.Position))
                throw new LevelDataException($"Level {plan.BuildIndex} ({plan.Name}): zombie '{z.Name}' at {z.Position} stands off the walkable area.");
            if (MathF.Abs(open.HeightAt(z.Position) - z.Position.Y) > 0.3f)
                throw new LevelDataException($"Level {plan.BuildIndex} ({plan.Name}): zombie '{z.Name}' at {z.Position} is not on the ground there (ground height {open.HeightAt(z.Position):0.0}).");
        }
        if (plan.Zombies.Any(z => z.Role == ZombieRole.Wanderer))
        {
            if (plan.WanderArea.Length != 4)
                throw new LevelDataException($"Level {plan.BuildIndex} ({plan.Name}): wanderers need a patrol area of four corners, not {plan.WanderArea.Length}.");
            foreach (var corner in plan.WanderArea)
                if (!open.IsWalkable(corner))
                    throw new LevelDataException($"Level {plan.BuildIndex} ({plan.Name}): patrol corner {corner} is off the walkable area.");
        }
        var c = plan.Companion;
        if (c == null) return;
        if (!nav.IsWalkable(c.Start))
            throw new LevelDataException($"Level {plan.BuildIndex} ({plan.Name}): Ilvy starts at {c.Start}, off the walkable area.");
        var from = c.Start;
        var path = new List<Vector3>();
        for (var i = 0; i < c.Route.Length; i++)
        {
            // Along a gate route, point i is walked to with the gates before it open.
            var surface = c.Kind == CompanionKind.Gate ? stages[Math.Min(i, stages.Length - 1)] : nav;
            var to = c.Route[i];
            var reached = surface.FindPath(from, to, path) && path.Count > 0
                && Vector2.Distance(new Vector2(path[^1].X, path[^1].Z), new Vector2(to.X, to.Z)) <= ReachTolerance;
            if (!reached)
                throw new LevelDataException($"Level {plan.BuildIndex} ({plan.Name}): route point {i} at {to} cannot be reached from {from}.");
            from = path[^1];
        }
    }
}
