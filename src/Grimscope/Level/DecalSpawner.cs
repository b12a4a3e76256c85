using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Level;

/// <summary>
/// Hit marks on the range target. At start it makes <see cref="_poolCount"/> copies of the mark template as
/// its own children, switched off. Each <c>ONRangeTargetHit</c> takes the first unused mark, puts it at the
/// hit point (keeping its rotation, which lies flat on the face), switches it on with its effect (child 1).
/// Marks stay for the visit; when all are in use a hit leaves none. Every mark shares one mesh and one
/// material, so however many there are the renderer draws them in one instanced call.
/// The spawner sits on the target, so the marks are on its surface wherever it is.
/// </summary>
public sealed class DecalSpawner : Component
{
    public const int EffectChild = 1;

    /// <summary>The hit mark to copy (scene data): child 0 the hole, child 1 its splinter puff.</summary>
    public SceneObject? decalTemplate;

    public int _poolCount = 10;

    /// <summary>How far in front of the hit point a mark floats, so it never sinks into the paint.</summary>
    public float surfaceOffset = 0.004f;

    private readonly List<SceneObject> _decalList = new();

    public IReadOnlyList<SceneObject> Decals => _decalList;

    protected override void OnStart()
    {
        GeneratePool();
        EventManager.Instance.ONRangeTargetHit += ONRangeTargetHit;
    }

    public void GeneratePool()
    {
        if (decalTemplate == null)
        {
            Engine.Log.Error($"DecalSpawner '{Name}': no hit-mark template");
            return;
        }
        for (var i = 0; i < _poolCount; i++)
        {
            var mark = Engine.Instantiate(decalTemplate, Node);
            mark.Node.LocalRotation = decalTemplate.Node.LocalRotation;
            mark.SetActive(false);
            _decalList.Add(mark);
        }
    }

    public void ONRangeTargetHit(int points, Vector3 position)
    {
        foreach (var mark in _decalList)
        {
            if (mark.ActiveSelf) continue;
            // Towards the shooter: the face looks along the spawner's −z.
            mark.Node.Position = position - Node.Forward * surfaceOffset;
            mark.SetActive(true);
            if (mark.Node.ChildCount > EffectChild) mark.Node.GetChild(EffectChild).Object.SetActive(true);
            return;
        }
    }
}
