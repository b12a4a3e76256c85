using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Level;

/// <summary>
/// What the kill cam shows of the slow bullet. The flight itself (3 s, arrival about half a unit short
/// of the hit point) is <see cref="BulletTimeBullet"/>'s and its timing is left alone; but the director
/// hands the view back to the player at 2.8 s, before that arrival, so the picture leads the logic:
/// the <see cref="lead"/> (what the bullet camera follows, with the bright streak) and the bullet model
/// reach the head at <see cref="impactAt"/> seconds, slowing all the way in (a cubic ease-out, so the
/// last metre takes a good part of a second), where the impact effect bursts and the lead stops, so the
/// camera holds still on the frozen zombie (the freeze) until the hand-back. The zombie's own death and
/// blood follow at the real arrival. From <see cref="framingFrom"/> the camera turns from the chase to a
/// place beside the head (<see cref="Framing"/> runs 0 to 1 by then), and <see cref="focus"/>, what it
/// looks at, moves from the bullet to halfway between the bullet and the head.
///
/// The lead moves in the frame update, before the camera's routine and rig read it; the model is put on
/// it after every update, as the bullet's own routine moves the model's parent.
/// </summary>
public sealed class BulletTimeVisuals : Component
{
    public const float DefaultImpactAt = 2.35f;
    public const float DefaultFramingFrom = 1.2f;

    public BulletTimeBullet? bullet;
    public Node? lead;
    public Node? focus;
    public ParticleEffect? impactEffect;
    public SceneObject? streak;
    public float impactAt = DefaultImpactAt;
    public float framingFrom = DefaultFramingFrom;

    /// <summary>How far short of the hit point the picture stops, so the bullet meets the skin rather than the skull's centre.</summary>
    public float stopShort = 0.08f;

    private Vector3 _start;
    private Vector3 _end;
    private float _t = -1f;
    private bool _impacted;

    /// <summary>Seconds since the flight began (smoothed frame time), or -1 before it.</summary>
    public float Elapsed => _t;

    public bool Impacted => _impacted;

    /// <summary>Where the pictured bullet stops: the head, just short of the hit point.</summary>
    public Vector3 ImpactPoint => _end;

    /// <summary>0 while the camera chases the bullet, rising smoothly to 1 at the impact, when it is beside the head.</summary>
    public float Framing
    {
        get
        {
            if (_t < 0f) return 0f;
            var k = MathX.Clamp01((_t - framingFrom) / MathF.Max(0.01f, impactAt - framingFrom));
            return k * k * (3f - 2f * k);
        }
    }

    /// <summary>Share of the way to the head the pictured bullet has come after <paramref name="seconds"/> of flight.</summary>
    public float Progress(float seconds)
    {
        var e = MathX.Clamp01(seconds / MathF.Max(0.01f, impactAt));
        var rest = 1f - e;
        return 1f - rest * rest * rest;
    }

    protected override void OnStart()
    {
        lead?.Object.SetActive(false);
        EventManager.Instance.ONBulletTime += ONBulletTime;
    }

    private void ONBulletTime(Vector3 startPosition, Vector3 endPosition)
    {
        _start = startPosition;
        var d = endPosition - startPosition;
        var len = d.Length();
        _end = len > stopShort * 2f ? endPosition - d / len * stopShort : endPosition;
        _t = 0f;
        _impacted = false;
        if (lead == null) return;
        lead.Object.SetActive(true);
        lead.Position = _start;
        if (len > 1e-5f) lead.Rotation = MathX.LookRotation(d / len);
        streak?.SetActive(true);
        PlaceFocus();
    }

    protected override void OnUpdate()
    {
        if (_t < 0f || lead == null) return;
        _t += Time.SmoothDeltaTime;
        if (!_impacted)
        {
            lead.Position = Vector3.Lerp(_start, _end, Progress(_t));
            if (_t >= impactAt) Impact();
        }
        PlaceFocus();
    }

    protected override void OnLateUpdate()
    {
        if (_t < 0f || lead == null || _impacted) return;
        if (Model() is { } model) model.Position = lead.Position;
    }

    private Node? Model() =>
        bullet != null && bullet.Node.ChildCount > BulletTimeBullet.BulletChild ? bullet.Node.GetChild(BulletTimeBullet.BulletChild) : null;

    private void PlaceFocus()
    {
        if (focus == null || lead == null) return;
        focus.Position = Vector3.Lerp(lead.Position, _end, 0.5f * Framing);
    }

    private void Impact()
    {
        _impacted = true;
        lead!.Position = _end;
        streak?.SetActive(false);
        Model()?.Object.SetActive(false);
        if (impactEffect != null)
        {
            impactEffect.Node.Position = _end;
            impactEffect.Play(withChildren: true);
        }
    }
}
