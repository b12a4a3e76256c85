using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;

namespace Grimscope.UI;

/// <summary>
/// The tutorial's scope ray: ten times a second a ray from the rifle's sight (500 units, trigger
/// colliders included, against the shootable layers) says whether something shootable is under the
/// cross-hair (ONTargetingZombie). The ray point is child 0 of child 0 of child 0 of its parent.
/// </summary>
public sealed class TutorialCaster : Component
{
    public const float CheckInterval = 0.1f;
    public const float RayLength = 500f;
    public static readonly Vector2 RayPointOffset = new(0.035f, 0.07f);

    public int _shootableLayers = GameLayers.Shootable;
    public Node? _raycastPoint;

    private float _nextCheck;

    protected override void OnStart()
    {
        if (_raycastPoint == null)
        {
            var p = Node.Parent;
            if (p is { ChildCount: > 0 } && p.GetChild(0) is { ChildCount: > 0 } a && a.GetChild(0) is { ChildCount: > 0 } b)
            {
                _raycastPoint = b.GetChild(0);
                var z = _raycastPoint.LocalPosition.Z;
                _raycastPoint.LocalPosition = new Vector3(RayPointOffset.X, RayPointOffset.Y, z);
            }
        }
        if (_raycastPoint == null && Engine.FindObjectOfType<Player.PlayerFire>() == null)
            Engine.Log.Error($"TutorialCaster '{Name}': no ray point under its parent and no rifle in the scene; the scope message will not follow the aim");
    }

    protected override void OnUpdate()
    {
        // Away from the rifle's own hierarchy (an interface object), the rifle's sight is the ray point.
        _raycastPoint ??= Engine.FindObjectOfType<Player.PlayerFire>()?.RaycastPoint;
        if (_raycastPoint == null || Time.GameTime < _nextCheck) return;
        _nextCheck = Time.GameTime + CheckInterval;
        RaycastTarget();
    }

    public void RaycastTarget()
    {
        var hit = Engine.GetSystem<PhysicsWorld>().RayCast(_raycastPoint!.Position, _raycastPoint.Forward, out _, RayLength, _shootableLayers);
        EventManager.Instance.OnONTargetingZombie(hit);
    }
}
