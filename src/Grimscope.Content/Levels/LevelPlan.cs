using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Levels;

/// <summary>
/// One campaign level as data: the place (its set dressing, light, fog and horizon), the player's view
/// with its limits, the companion's route and task, the zombies with their roles, the props, the level
/// flags and the mission text. <see cref="LevelAssembler"/> builds every level from its plan; the plans
/// themselves live in <c>Plans/</c>, one small file each, and <see cref="CampaignPlans"/> lists them.
/// </summary>
public sealed record LevelPlan
{
    public required int BuildIndex { get; init; }

    /// <summary>Short name of the place, for logs and test output.</summary>
    public required string Name { get; init; }

    /// <summary>The line under the start button.</summary>
    public required string Mission { get; init; }

    public required LightPlan Light { get; init; }

    /// <summary>Builds the static set: ground, buildings, walkable area and its obstacles.</summary>
    public required Action<LevelSet> Dress { get; init; }

    public required ViewRig View { get; init; }

    /// <summary>Ilvy and her task; null on the car level, where the car is the zombies' target.</summary>
    public CompanionPlan? Companion { get; init; }

    public required ZombieSpot[] Zombies { get; init; }

    /// <summary>Corners (in order round the edge) of the patch the wanderers patrol; needed when any zombie wanders.</summary>
    public Vector3[] WanderArea { get; init; } = [];

    /// <summary>Zombie looks are drawn from this seed onwards, so each level has its own crowd.</summary>
    public int LookSeed { get; init; } = 11;

    public PropSpot[] Props { get; init; } = [];
    public GlassSpot[] Glass { get; init; } = [];
    public LampSpot[] Lamps { get; init; } = [];

    /// <summary>The level has no companion task: the task objective counts as done from the start.</summary>
    public bool NoActionLevel { get; init; }

    /// <summary>Completing the companion's task completes the level, zombies left or not.</summary>
    public bool NoKillLevel { get; init; }

    /// <summary>The zombies appear at level start but are given no target.</summary>
    public bool IsTutorial { get; init; }

    public CarChasePlan? Car { get; init; }

    /// <summary>Gates along the companion's route, in the order she reaches them.</summary>
    public GatePlan[] Gates { get; init; } = [];

    public WeatherPlan Weather { get; init; } = WeatherPlan.Clear;
}

/// <summary>Where the player's rig stands and how far the view may turn (degrees; positive pitch looks down).</summary>
public sealed record ViewRig(Vector3 Position, float Yaw, float YawLimit, float PitchMin, float PitchMax, float StartPitch, float FieldOfView = 55f);

/// <summary>What the companion does in a level.</summary>
public enum CompanionKind
{
    /// <summary>Walks to a work spot, fills her task bar, walks to a final spot when done (route: work, final).</summary>
    Worker,

    /// <summary>Walks to a work spot and waits there waving, no task (route: spot, final). For task-less levels.</summary>
    Waiting,

    /// <summary>The rooftop companion: walks to her spot with the shoulder camera, calls for help there (route: spot).</summary>
    Roof,

    /// <summary>Walks a route of gates, waiting at each for its button to be shot; the last point ends her task.</summary>
    Gate,
}

/// <summary>The companion: where she starts, her route (meaning by <see cref="Kind"/>) and the seconds her task bar takes.</summary>
public sealed record CompanionPlan(CompanionKind Kind, Vector3 Start, float StartYaw, Vector3[] Route, float FillTime = 30f);

/// <summary>Light and air of a place: the sky and fog, ambient light, a sun (or moon) and a fill, and the colour grade.</summary>
public sealed record LightPlan(
    Color Sky, Color AmbientSky, Color AmbientGround, float Ambient,
    Color FogColor, float FogStart, float FogEnd,
    Vector3 SunEuler, Color SunColor, float SunIntensity,
    Vector3 FillEuler, Color FillColor, float FillIntensity,
    PostProcessProfile Grade,
    Color Horizon, float HorizonHeight = 14f);

/// <summary>Rain, lightning and the like.</summary>
public sealed record WeatherPlan(bool Rain, Vector2 LightningEvery)
{
    public static readonly WeatherPlan Clear = new(false, Vector2.Zero);
    public bool Lightning => LightningEvery.Y > 0f;
}

/// <summary>A point light (a lamp, a fire): its colour, strength and reach.</summary>
public sealed record LampSpot(Vector3 Position, Color Color, float Intensity, float Range, bool Post = true, float ArmX = 1f);

/// <summary>A glass pane that breaks when shot: centre, size and turn about up (degrees).</summary>
public sealed record GlassSpot(Vector3 Centre, Vector3 Size, float Yaw = 0f);

/// <summary>The car chase: the car starts at <see cref="Start"/> facing so that it drives along world −X.</summary>
/// <param name="SpeedGateX">X of the speed gate (the car brakes from 30 to 8 there).</param>
/// <param name="SwerveX">X positions of the rotation triggers.</param>
/// <param name="FinishX">X of the finish: reaching it loses the level.</param>
public sealed record CarChasePlan(Vector3 Start, float SpeedGateX, float[] SwerveX, float FinishX, float ViewHeight = 13f, float ViewBack = 16f, float ViewSide = 9f);

/// <summary>A two-wing gate across the route, centred at <see cref="Position"/>, its wings hinged at each side;
/// the button stands at <see cref="Button"/> with its marker above it.</summary>
public sealed record GatePlan(Vector3 Position, float Yaw, float Width, Vector3 Button, float OpenDegrees = 100f);
