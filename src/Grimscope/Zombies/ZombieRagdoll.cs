using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Zombies;

/// <summary>
/// The zombie's death physics. Its hit zones are kinematic bodies with trigger colliders on the rig's
/// bones while it lives; at death the animator lets go, every body becomes dynamic with gravity and a
/// solid collider, and the hit body is knocked away from the player and slightly up.
/// The rig is root child 1; the root bone is its first child.
/// </summary>
public class ZombieRagdoll : Component
{
    public const int RigChild = 1;
    public const float Impulse = 150f;
    public const float LargeImpulse = 300f;
    public const float LiftShare = 0.45f;

    /// <summary>A big zombie: twice the knock-back.</summary>
    public bool largeScale;

    private Node? _rootBone;
    private RigidBody[] _bodies = [];
    private Collider[] _colliders = [];
    private ZombieAnimation? _animation;
    private bool _active;

    public bool IsActive => _active;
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
        if (hitBody == null) return;
        var f = largeScale ? LargeImpulse : Impulse;
        hitBody.AddForce(new Vector3(f * direction.X, f * LiftShare, f * direction.Z), ForceMode.Impulse);
    }
}
