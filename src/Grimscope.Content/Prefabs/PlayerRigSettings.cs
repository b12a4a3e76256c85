using System.Numerics;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// Where a level puts the player's rig and how the rifle handles. Angles are degrees: pitch positive
/// looks down, yaw positive looks right of <see cref="yaw"/>. The level sets the placement fields; the
/// handling defaults suit a rooftop over a street 30 to 80 m away.
/// </summary>
public sealed class PlayerRigSettings
{
    /// <summary>Eye position of the shooter in the world (on the rooftop).</summary>
    public Vector3 position = new(0f, 8f, -20f);

    /// <summary>Heading of the view's centre, degrees about the up axis (0 looks along +Z).</summary>
    public float yaw;

    /// <summary>Pitch at the scene start: a little down, towards the street.</summary>
    public float startPitch = 10f;

    /// <summary>Pitch range: from just above the horizon to the foot of the building.</summary>
    public Vector2 pitchLimits = new(-8f, 45f);

    /// <summary>Yaw range about <see cref="yaw"/>: the whole street without looking behind.</summary>
    public Vector2 yawLimits = new(-65f, 65f);

    /// <summary>Seconds to bring the rifle up (and down): quick enough for a tap, slow enough to read as a raise.</summary>
    public float aimDownDuration = 0.35f;

    /// <summary>Degrees per pointer unit; the handling upgrade takes 0.01 to 0.06 off at level start.</summary>
    public Vector2 sensitivity = new(0.16f, 0.16f);

    /// <summary>Smoothing time of the turn: takes the jitter out of a finger without feeling late.</summary>
    public Vector2 smooth = new(0.1f, 0.1f);

    /// <summary>Sway amplitude: visible at 9 degrees of zoom, small enough to hit a head with the breath held.</summary>
    public Vector3 breathSwayAmount = new(0.6f, 0.6f, 0f);

    /// <summary>Sway frequencies (radians per second), different per axis so the drift traces a slow loop.</summary>
    public Vector3 breathSwaySpeed = new(1.1f, 0.7f, 0f);

    /// <summary>Recoil kick: up (negative pitch) and a little right, settling back in half a second.</summary>
    public Vector3 rotationRecoil = new(-2.5f, 0.6f, 0f);

    /// <summary>Kick varies by ±20% so consecutive shots do not feel canned.</summary>
    public float rotationRandomizationFactor = 0.2f;

    /// <summary>Spin of the slow bullet (degrees per second) and how fast it turns into its flight.</summary>
    public float bulletRotationSpeed = 540f;

    /// <summary>Seconds of the slow bullet's whole flight.</summary>
    public float bulletTime = 3f;

    /// <summary>Magazine drop and return time of the reload clip.</summary>
    public float magazineMoveTime = 0.25f;

    /// <summary>Rooftop level: the opening shot lingers 1.25 s after the start.</summary>
    public bool roof = true;

    /// <summary>Opening shot pose; null puts it high behind the shooter looking over the street.</summary>
    public Vector3? startCameraPosition;
    public Vector3? startCameraLookAt;

    /// <summary>Field of view of the player's unscoped view.</summary>
    public float idleFieldOfView = 55f;

    /// <summary>What the shot can hit.</summary>
    public int shootableLayers = GameLayers.Shootable;

    public bool timeTrial;
    public bool handlingMax;
    public bool scopeMaxLevel;
    public bool withOutBreathHold;
}
