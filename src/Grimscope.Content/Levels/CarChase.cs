using System.Numerics;
using Grimscope.Level;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Utilities;
using SurfaceType = Grimscope.Level.Type;

namespace Grimscope.Content.Levels;

/// <summary>
/// The car chase's road and car. The road is laid along the path the car will drive: the plan's speed
/// gate and rotation triggers are played through the car's own rules at 60 steps a second, so the
/// swerves follow the road's bends. Layout:
/// <code>
/// Car chase
///   0 Car (CarController, trigger box, kinematic body; layer Companion)   0 body mesh, nose along -X
///   1 View follower (PlayerFollower on the car, exactly)                 0 PlayerRig
/// Road triggers: SpeedGate, RotationTrigger × n, Finish (tagged, not shootable)
/// Intro dolly (DollyCartController)   0 track   1 cart / 0 camera looking at the car
/// </code>
/// </summary>
public static class CarChase
{
    public const float RoadHalfWidth = 4.2f;
    public const float ShoulderHalfWidth = 7.5f;
    public const float WalkHalfWidth = 13f;
    private const float Step = 1f / 60f;

    /// <summary>Depth along the road (metres) of a road trigger, and of the speed gate, which the car meets at full speed.</summary>
    public const float TriggerDepth = 1.2f;
    public const float SpeedGateDepth = 8f;

    /// <summary>The car's centre line from its start to past the finish, one point per 60th of a second.</summary>
    public static IReadOnlyList<Vector3> Path(CarChasePlan plan)
    {
        lock (Paths)
        {
            if (Paths.TryGetValue(plan, out var known)) return known;
            var points = Simulate(plan);
            Paths[plan] = points;
            return points;
        }
    }

    private static readonly Dictionary<CarChasePlan, List<Vector3>> Paths = new(ReferenceEqualityComparer.Instance);

    private static List<Vector3> Simulate(CarChasePlan plan)
    {
        var points = new List<Vector3>();
        var pos = plan.Start;
        var speed = CarController.GateStartSpeed;
        var yaw = 0f;
        var slowing = -1f;
        var swerve = -1f;
        var swervePeak = 0f;
        var swerveHalf = 0f;
        var reversed = false;
        var nextSwerve = 0;
        var gated = false;
        while (pos.X > plan.FinishX - 20f && points.Count < 100000)
        {
            points.Add(pos);
            if (!gated && pos.X <= plan.SpeedGateX) { gated = true; slowing = 0f; }
            if (slowing >= 0f)
            {
                speed = slowing < 1f ? 30f - 22f * Math.Clamp(Easings.QuadEaseOut(slowing, 0f, 1f, 1f), 0f, 1f) : 8f;
                slowing = slowing < 1f ? slowing + Step : -1f;
            }
            if (nextSwerve < plan.SwerveX.Length && pos.X <= plan.SwerveX[nextSwerve])
            {
                nextSwerve++;
                if (swerve < 0f)
                {
                    swerve = 0f;
                    swervePeak = reversed ? CarController.ReversedSwerveYaw : CarController.NormalSwerveYaw;
                    swerveHalf = reversed ? CarController.ReversedSwerveHalf : CarController.NormalSwerveHalf;
                }
            }
            if (swerve >= 0f)
            {
                var t = swerve < swerveHalf ? swerve : swerve - swerveHalf;
                var e = Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, swerveHalf), 0f, 1f);
                yaw = swerve < swerveHalf ? swervePeak * e : swervePeak - swervePeak * e;
                swerve += Step;
                if (swerve >= swerveHalf * 2f) { swerve = -1f; yaw = 0f; reversed = !reversed; }
            }
            var rotation = MathX.Euler(0f, yaw, 0f);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            pos += Vector3.Transform(-right * speed * Step, rotation);
        }
        return points;
    }

    /// <summary>The road's centre (its Z) where it passes <paramref name="x"/>.</summary>
    public static float RoadZ(CarChasePlan plan, float x)
    {
        var path = Path(plan);
        for (var i = 1; i < path.Count; i++)
            if (path[i].X <= x)
            {
                var a = path[i - 1];
                var b = path[i];
                var t = MathF.Abs(a.X - b.X) < 1e-5f ? 0f : (a.X - x) / (a.X - b.X);
                return a.Z + (b.Z - a.Z) * t;
            }
        return path.Count > 0 ? path[^1].Z : plan.Start.Z;
    }

    /// <summary>A point beside the road: <paramref name="side"/> metres from its centre (+ is +Z).</summary>
    public static Vector3 Beside(CarChasePlan plan, float x, float side) => new(x, 0f, RoadZ(plan, x) + side);

    /// <summary>The rig's eye: behind the car, up and to the side, looking down the road (-X).</summary>
    public static ViewRig View(CarChasePlan plan, float yawLimit, float pitchMin, float pitchMax, float startPitch) =>
        new(plan.Start + new Vector3(plan.ViewBack, plan.ViewHeight, plan.ViewSide), -90f, yawLimit, pitchMin, pitchMax, startPitch);

    /// <summary>The road, its verges and walkable strip, and the tagged triggers along it.</summary>
    public static void Road(LevelSet set, CarChasePlan plan)
    {
        var path = Path(plan);
        var asphalt = Color.FromHex("#2F3236");
        var verge = Color.FromHex("#5A4A36");
        var line = Color.FromHex("#E2D9A8");
        var stride = 12;
        for (var i = stride; i < path.Count; i += stride)
        {
            var a = path[i - stride];
            var b = path[i];
            var along = Vector3.Normalize(b - a);
            var side = new Vector3(-along.Z, 0f, along.X);
            void Band(float inner, float outer, float y, Color c)
            {
                foreach (var s in new[] { -1f, 1f })
                {
                    var ai = a + side * (s * inner) + new Vector3(0f, y, 0f);
                    var ao = a + side * (s * outer) + new Vector3(0f, y, 0f);
                    var bi = b + side * (s * inner) + new Vector3(0f, y, 0f);
                    var bo = b + side * (s * outer) + new Vector3(0f, y, 0f);
                    set.Flat.QuadOut(ai, bi, bo, ao, a + new Vector3(0f, -5f, 0f), c);
                }
            }
            Band(0f, RoadHalfWidth, 0.03f, asphalt);
            Band(RoadHalfWidth, ShoulderHalfWidth, 0.015f, verge);
            if ((i / stride) % 3 == 0)
            {
                var mid = (a + b) * 0.5f;
                set.Flat.Box(mid + new Vector3(0f, 0.045f, 0f), new Vector3(2.2f, 0.02f, 0.14f), line);
            }
        }
        // Walkable: chunks along the road wide enough for the zombies that come out of the trees.
        for (var x = plan.Start.X + 20f; x > plan.FinishX - 30f; x -= 6f)
        {
            var z0 = RoadZ(plan, x);
            var z1 = RoadZ(plan, x - 6f);
            set.Walkable(new Vector2(x - 6.5f, MathF.Min(z0, z1) - WalkHalfWidth), new Vector2(x + 0.5f, MathF.Max(z0, z1) + WalkHalfWidth));
        }
        // The car meets the gate at 30 m/s: deep enough along the road that the longest frame the engine
        // allows (1/3 s, 10 m) cannot carry the car over it; its near edge stays where a thin one's would be.
        Trigger(set, CarController.SpeedGateTag, Beside(plan, plan.SpeedGateX - (SpeedGateDepth - TriggerDepth) / 2f, 0f), SpeedGateDepth);
        foreach (var x in plan.SwerveX) Trigger(set, CarController.RotationTriggerTag, Beside(plan, x, 0f));
        Trigger(set, CarController.FinishTag, Beside(plan, plan.FinishX, 0f));
        // A road block at the finish: where the drive ends if the road is not clear.
        var finish = Beside(plan, plan.FinishX - 3f, 0f);
        foreach (var dz in new[] { -3f, 0f, 3f })
            set.Prop(new PropSpot(PropKind.Barrier, finish + new Vector3(0f, 0f, dz), 90f, Blocks: false));
    }

    private static void Trigger(LevelSet set, string tag, Vector3 at, float depth = TriggerDepth)
    {
        var obj = set.Scene.Create(tag);
        obj.Tag = tag;
        obj.Layer = GameLayers.Default;
        obj.Node.Position = at + new Vector3(0f, 1.5f, 0f);
        obj.AddComponent(new BoxCollider { Size = new Vector3(depth, 3f, 40f), IsTrigger = true });
    }

    /// <summary>The car with Ilvy at the wheel, parked at the start facing -X.</summary>
    public static SceneObject Build(LevelSet set, CarChasePlan plan)
    {
        var scene = set.Scene;
        var root = scene.Create("Car chase");
        var car = scene.Create("Car", root.Node);
        car.Layer = GameLayers.Companion;
        car.Node.Position = plan.Start;
        var body = scene.Create("Body", car.Node);
        body.Node.LocalRotation = MathX.Euler(0f, -90f, 0f);
        var mesh = new MeshBuilder();
        var hatch = TownKit.Car(Color.FromHex("#D8B23A"));
        body.AddComponent(new MeshRenderer { Mesh = hatch, Material = new Material("Getaway car") { Color = Color.White } });
        var driver = scene.Create("Ilvy at the wheel", body.Node);
        driver.Node.LocalPosition = new Vector3(-0.35f, 1.05f, 0.1f);
        driver.AddComponent(new MeshRenderer
        {
            Mesh = mesh.Sphere(new Vector3(0f, 0.22f, 0f), 0.13f, 4, 7, Color.FromHex("#E3B58F")).Sphere(new Vector3(0f, 0.26f, -0.03f), 0.14f, 4, 7, Color.FromHex("#8A3B1C")).Box(new Vector3(0f, -0.05f, 0f), new Vector3(0.38f, 0.34f, 0.26f), Color.FromHex("#F07A22")).Build("Driver"),
            Material = new Material("Driver") { Color = Color.White },
        });
        car.AddComponent(new BoxCollider { Size = new Vector3(4f, 1.5f, 1.9f), Center = new Vector3(0f, 0.75f, 0f), IsTrigger = true });
        car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        car.AddComponent(new CarController());
        var headlights = scene.Create("Headlights", car.Node);
        headlights.Node.LocalPosition = new Vector3(-4f, 1f, 0f);
        headlights.AddComponent(new Light { Type = LightType.Point, Color = Color.FromHex("#FFF1C8"), Intensity = 2.2f, Range = 14f });
        return car;
    }

    /// <summary>Puts the player's rig on a follower of the car, so the view rides along the road.</summary>
    public static void RideAlong(Grimscope.Runtime.Scenes.SceneContext scene, SceneObject car, SceneObject rig)
    {
        var follower = scene.Create("View follower", car.Node.Parent);
        follower.Node.Position = car.Node.Position;
        follower.AddComponent(new PlayerFollower { smoothFollow = false });
        rig.Node.SetParent(follower.Node, worldPositionStays: true);
    }

    /// <summary>The opening sweep: a camera on a dolly cart flies from ahead of the car past it up to the player's eye, then hands over.</summary>
    public static void AddIntroDolly(LevelSet set, CarChasePlan plan, SceneObject car, SceneObject rig)
    {
        var scene = set.Scene;
        var dolly = scene.Create("Intro dolly");
        var track = scene.Create("Track", dolly.Node);
        var eye = rig.Node.Position;
        var start = plan.Start;
        var dollyTrack = track.AddComponent(new DollyTrack
        {
            Waypoints =
            [
                start + new Vector3(-22f, 2.2f, -5f),
                start + new Vector3(-10f, 1.6f, -5.5f),
                start + new Vector3(2f, 3f, -4f),
                start + new Vector3(plan.ViewBack * 0.6f, plan.ViewHeight * 0.7f, plan.ViewSide * 0.5f),
                eye,
            ],
        });
        var cart = scene.Create("Cart", dolly.Node);
        cart.AddComponent(new DollyCart { Track = dollyTrack });
        var camera = scene.Create("Dolly camera", cart.Node);
        camera.AddComponent(new VirtualCamera { Priority = 40, FieldOfView = 50f, LookAt = car.Node, BlendIn = CameraBlend.Cut });
        dolly.AddComponent<DollyCartController>();
        set.Solid("Verge", Beside(plan, plan.Start.X, 0f) + new Vector3(0f, -0.3f, 0f), new Vector3(2f, 0.2f, 2f), SurfaceType.Soil);
    }
}
