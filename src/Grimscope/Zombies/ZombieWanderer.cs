using System.Numerics;
using Grimscope.Runtime;

namespace Grimscope.Zombies;

/// <summary>
/// Sits on the object that holds a set of wandering zombies and gives them patrol points: 20 points
/// drawn uniformly inside the four-cornered area (10 in each of its two triangles), shuffled so that no
/// point keeps its place, then handed out one per zombie 0.25 s after start.
/// </summary>
public class ZombieWanderer : Component
{
    public const int PointCount = 20;
    public const float HandOutDelay = 0.25f;

    /// <summary>The corners c0 to c3 of the patrol area, in order along its edge.</summary>
    public Node[] cornerPoints = [];

    private ZombieController[] _zombieControllers = [];
    private readonly Vector3[] _patrolPoints = new Vector3[PointCount];
    private readonly Vector3[] _cornerDirections = new Vector3[4];

    public IReadOnlyList<Vector3> PatrolPoints => _patrolPoints;

    protected override void OnStart()
    {
        _zombieControllers = GetComponentsInChildren<ZombieController>(includeInactive: true);
        if (cornerPoints.Length < 4)
        {
            Engine.Log.Error($"ZombieWanderer '{Name}' needs four corner points and has {cornerPoints.Length}; its zombies stay put");
            return;
        }
        MakePoints(cornerPoints[0].Position, cornerPoints[1].Position, cornerPoints[2].Position, cornerPoints[3].Position);
        Invoke(nameof(SetPoints), HandOutDelay);
    }

    private void MakePoints(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3)
    {
        _cornerDirections[0] = c1 - c0;
        _cornerDirections[1] = c3 - c0;
        _cornerDirections[2] = c1 - c2;
        _cornerDirections[3] = c3 - c2;
        var random = Engine.Random;
        for (var i = 0; i < PointCount; i++)
        {
            var r1 = random.Value;
            var r2 = random.Value;
            if (r1 + r2 > 1f)
            {
                r1 = 1f - r1;
                r2 = 1f - r2;
            }
            _patrolPoints[i] = i < PointCount / 2
                ? c0 + r1 * _cornerDirections[1] + r2 * _cornerDirections[0]
                : c2 + r1 * _cornerDirections[3] + r2 * _cornerDirections[2];
        }
        Derange(_patrolPoints, random);
    }

    /// <summary>Sattolo's shuffle: j never equals k, so every point leaves its index.</summary>
    internal static void Derange(Vector3[] points, GameRandom random)
    {
        for (var k = points.Length - 1; k >= 1; k--)
        {
            var j = random.Range(0, k);
            (points[k], points[j]) = (points[j], points[k]);
        }
    }

    private void SetPoints()
    {
        for (var i = 0; i < _zombieControllers.Length && i < PointCount; i++)
            _zombieControllers[i].SetTarget(_patrolPoints[i]);
    }

    /// <summary>The patrol point after <paramref name="index"/>, wrapping round.</summary>
    public Vector3 GetNextPoint(int index) => _patrolPoints[(index + 1) % PointCount];
}
