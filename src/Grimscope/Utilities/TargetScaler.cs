using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Utilities;

/// <summary>
/// For an object near the range target that must look different through the scope (a lane's distance
/// board): with the scope up it shrinks to a quarter and drops to world height 4 at the same place, so
/// it does not cover the target; with the scope down it is back where and as big as it started.
/// </summary>
public sealed class TargetScaler : Component
{
    public const float ScopeHeight = 4f;

    public Vector3 _defaultScale = Vector3.One;
    public Vector3 _scopeScale = new(0.25f, 0.25f, 0.25f);

    private Vector3 _startPosition;
    private Vector3 _scopePosition;

    protected override void OnStart()
    {
        _startPosition = Node.Position;
        _scopePosition = new Vector3(_startPosition.X, ScopeHeight, _startPosition.Z);
        EventManager.Instance.ONAimDownSight += ONAimDownSight;
    }

    public void ONAimDownSight(bool isAiming)
    {
        Node.LocalScale = isAiming ? _scopeScale : _defaultScale;
        Node.Position = isAiming ? _scopePosition : _startPosition;
    }
}
