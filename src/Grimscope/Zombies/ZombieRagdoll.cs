using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;

namespace Grimscope.Zombies;

/// <summary>
/// The zombie's death physics. Its hit zones are kinematic bodies with trigger colliders on the rig's
/// bones while it lives; at death the animator lets go, every body becomes dynamic with gravity and a
/// solid collider, and the hit body is knocked away from the player and slightly up.
/// The rig is root child 1; the root bone is its first child.
/// Once the body has lain still a moment (or at the latest <see cref="SettleAfter"/> seconds after death) it
/// is frozen where it lies: its bodies turn kinematic, still solid for whatever falls on them, so a heap
/// of the dead costs the physics nothing and never keeps it sub-stepping.
/// </summary>
public class ZombieRagdoll : Component
{
    public const int RigChild = 1;
    public const float Impulse = 150f;
    public const float LargeImpulse = 300f;
    public const float LiftShare = 0.45f;

    /// <summary>Seconds every bone must stay slower than the still speeds before the body is frozen.</summary>
    public const float StillTime = 0.3f;
    public const float StillSpeed = 0.2f;
    public const float StillSpin = 1f;
    /// <summary>No body lies unfrozen longer than this after death (a slow twitch on a slope, say).</summary>
    public const float SettleAfter = 4f;
    /// <summary>Every body gets at least this long to fall before it may be frozen.</summary>
    public const float FallTime = 0.5f;

    /// <summary>A big zombie: twice the knock-back.</summary>
    public bool largeScale;

    private Node? _rootBone;
    private RigidBody[] _bodies = [];
    private Collider[] _colliders = [];
    private ZombieAnimation? _animation;
    private bool _active;
    private bool _settled;

    public bool IsActive => _active;

    /// <summary>True once the dead body has come to rest and been frozen in place.</summary>
    public bool IsSettled => _settled;
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    protected override void OnStart()
    {
        _animation = GetComponent<ZombieAnimation>();
        if (Node.ChildCount > RigChild && Node.GetChild(RigChild).ChildCount > 0)
            _rootBone = Node.GetChild(RigChild).GetChild(0);
        if (_rootBone == null) return;
        _bodies = _rootBone.Object.GetComponentsInChildren<RigidBody>(includeInactive: true);
        _colliders = _rootBone.Object.GetComponentsInChildren<Collider>(includeInactive: true);
    }

    /// <summary>Goes limp; <paramref name="hitBody"/> takes the knock (the position is not used).</summary>
    public void ActivateRagdoll(Vector3 position, RigidBody? hitBody)
    {
        if (_active) return;
        _active = true;
        _animation?.TurnOffAnimator();
        var camera = Camera.Main(Engine)?.Node ?? Engine.FindWithTag(Camera.MainCameraTag)?.Node;
        var direction = camera == null ? Vector3.Zero : MathX.NormalizedOrZero(Node.Position - camera.Position);
        for (var i = 0; i < _bodies.Length; i++)
        {
            if (i < _colliders.Length) _colliders[i].IsTrigger = false;
            _bodies[i].IsKinematic = false;
            _bodies[i].UseGravity = true;
        }
        if (_bodies.Length > 0) StartRoutine(SettleRoutine());
        if (hitBody == null) return;
        var f = largeScale ? LargeImpulse : Impulse;
        hitBody.AddForce(new Vector3(f * direction.X, f * LiftShare, f * direction.Z), ForceMode.Impulse);
    }

    private IEnumerator<Wait> SettleRoutine()
    {
        var elapsed = 0f;
        var still = 0f;
        while (elapsed < SettleAfter)
        {
            yield return Wait.NextFrame;
            elapsed += Time.DeltaTime;
            still = AllStill() ? still + Time.DeltaTime : 0f;
            if (elapsed >= FallTime && still >= StillTime) break;
        }
        Settle();
    }

    private bool AllStill()
    {
        foreach (var body in _bodies)
        {
            if (!body.IsLive || body.IsKinematic || body.IsSleeping) continue;
            if (body.Velocity.LengthSquared() > StillSpeed * StillSpeed) return false;
            if (body.AngularVelocity.LengthSquared() > StillSpin * StillSpin) return false;
        }
        return true;
    }

    private void Settle()
    {
        _settled = true;
        foreach (var body in _bodies)
        {
            if (!body.IsLive) continue;
            body.UseGravity = false;
            body.IsKinematic = true;
        }
    }
}
