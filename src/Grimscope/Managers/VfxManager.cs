using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Managers;

/// <summary>
/// The hit traces of one level: a puff at every surface impact, a blood spray at each non-lethal zombie
/// hit, a big burst with a pool on the ground at each headshot and kill. Not a process-wide manager: one
/// per level scene.
///
/// Children (the contract with the effects prefab): 0 the headshot effect, whose first child is the
/// blood pool; 1 the body-hit effect. The impact copies are added after them at start. The blood effects
/// are single instances, moved and restarted; impacts come from a pool that grows by one copy whenever
/// every copy is busy and never shrinks (the template switches its own object off when it finishes).
/// </summary>
public sealed class VfxManager : Component
{
    public const int HeadShotChild = 0;
    public const int BodyHitChild = 1;
    public const int PondChild = 0;

    public const float GroundHeight = -0.22f;
    public const float TimeTrialGroundHeight = 15.92f;

    /// <summary>How far above the hit point an impact puff appears, so it is not half inside the surface.</summary>
    public const float ImpactLift = 0.2f;

    /// <summary>Rooftop level: no blood pool (there is no ground under the roof's edge).</summary>
    public bool roof;

    /// <summary>The time-trial map's ground lies higher.</summary>
    public bool timeTrial;

    /// <summary>The surface impact effect that is copied into the pool.</summary>
    public SceneObject? impactTemplate;

    private int _poolCount = 10;
    private readonly List<ParticleEffect> _bulletImpactPool = [];
    private ParticleEffect? _headShotParticle;
    private Node? _headShotPond;
    private ParticleEffect? _bodyHitParticle;

    /// <summary>The impact copies made so far.</summary>
    public IReadOnlyList<ParticleEffect> ImpactPool => _bulletImpactPool;

    protected override void OnStart()
    {
        if (Node.ChildCount > HeadShotChild)
        {
            var headShot = Node.GetChild(HeadShotChild);
            _headShotParticle = headShot.Object.GetComponent<ParticleEffect>();
            if (headShot.ChildCount > PondChild) _headShotPond = headShot.GetChild(PondChild);
        }
        if (Node.ChildCount > BodyHitChild) _bodyHitParticle = Node.GetChild(BodyHitChild).Object.GetComponent<ParticleEffect>();
        if (_headShotParticle == null || _bodyHitParticle == null)
            Engine.Log.Error($"VfxManager '{Name}': the blood effects are missing (children {HeadShotChild} and {BodyHitChild})");

        var bus = EventManager.Instance;
        bus.ONEnvironmentHit += OnBulletImpact;
        bus.ONBodyHit += ONBodyHit;
        bus.ONHeadShot += ONHeadShot;
        bus.ONFinalBodyHit += ONFinalBodyHit;

        for (var i = 0; i < _poolCount; i++) AddImpactCopy();
    }

    private ParticleEffect? AddImpactCopy()
    {
        if (impactTemplate == null) return null;
        var copy = Engine.Instantiate(impactTemplate, Node);
        copy.SetActive(false);
        var effect = copy.GetComponent<ParticleEffect>();
        if (effect != null) _bulletImpactPool.Add(effect);
        return effect;
    }

    /// <summary>A surface was hit: the first idle copy (or a new one) puffs just above the point.</summary>
    private void OnBulletImpact(Vector3 position)
    {
        ParticleEffect? impact = null;
        foreach (var e in _bulletImpactPool)
        {
            if (!e.Object.ActiveSelf) { impact = e; break; }
        }
        impact ??= AddImpactCopy();
        if (impact == null) return;
        impact.Node.Position = new Vector3(position.X, position.Y + ImpactLift, position.Z);
        impact.Object.SetActive(true);
        impact.Play(withChildren: true);
    }

    /// <summary>A non-lethal hit: the spray moves there and restarts.</summary>
    private void ONBodyHit(Vector3 position)
    {
        if (_bodyHitParticle == null) return;
        _bodyHitParticle.Node.Position = position;
        _bodyHitParticle.Play(withChildren: true);
    }

    private void ONHeadShot(Vector3 position) => BloodBurst(position);

    /// <summary>A kill: the headshot burst; on a roof without its pool.</summary>
    private void ONFinalBodyHit(Vector3 position)
    {
        BloodBurst(position);
        if (roof) _headShotPond?.Object.SetActive(false);
    }

    private void BloodBurst(Vector3 position)
    {
        if (_headShotParticle == null) return;
        _headShotParticle.Node.Position = position;
        if (_headShotPond != null)
        {
            var p = _headShotPond.Position;
            _headShotPond.Position = new Vector3(p.X, timeTrial ? TimeTrialGroundHeight : GroundHeight, p.Z);
        }
        _headShotParticle.Play(withChildren: true);
    }
}
