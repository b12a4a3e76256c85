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
/// reach the head at <see cref="impactAt"/> seconds, where the impact effect bursts and the lead stops,
/// so the camera holds still on the frozen zombie (the freeze) until the hand-back. The zombie's own
/// death and blood follow at the real arrival. The camera looks at <see cref="focus"/>, which runs
/// ahead of the bullet by half the way left (at most half of <see cref="lookAhead"/>), so that in the
/// last moments the bullet and the head it is about to hit share the frame.
/// </summary>
public sealed class BulletTimeVisuals : Component
{
    public const float DefaultImpactAt = 2.35f;

    public BulletTimeBullet? bullet;
    public Node? lead;
    public ParticleEffect? impactEffect;
    public SceneObject? streak;
    public Node? focus;
    public float lookAhead = 1.2f;
    public float impactAt = DefaultImpactAt;

    /// <summary>How far short of the hit point the picture stops, so the bullet meets the skin rather than the skull's centre.</summary>
    public float stopShort = 0.08f;

    private Vector3 _start;
    private Vector3 _end;
    private float _t = -1f;
    private bool _impacted;

    /// <summary>Seconds since the flight began (smoothed frame time), or -1 before it.</summary>
    public float Elapsed => _t;

    public bool Impacted => _impacted;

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
        PlaceFocus();
        streak?.SetActive(true);
    }

    protected override void OnLateUpdate()
    {
        if (_t < 0f || lead == null) return;
        _t += Time.SmoothDeltaTime;
        var e = MathX.Clamp01(_t / MathF.Max(0.01f, impactAt));
        if (!_impacted)
        {
            lead.Position = Vector3.Lerp(_start, _end, e);
            var model = bullet != null && bullet.Node.ChildCount > BulletTimeBullet.BulletChild ? bullet.Node.GetChild(BulletTimeBullet.BulletChild) : null;
            if (model != null) model.Position = lead.Position;
            if (e >= 1f) Impact(model);
        }
        PlaceFocus();
    }

    private void PlaceFocus()
    {
        if (focus == null || lead == null) return;
        var ahead = _end - lead.Position;
        var left = ahead.Length();
        focus.Position = left > 1e-5f ? lead.Position + ahead / left * (MathF.Min(left, lookAhead) * 0.5f) : lead.Position;
    }

    private void Impact(Node? model)
    {
        _impacted = true;
        streak?.SetActive(false);
        model?.Object.SetActive(false);
        if (impactEffect != null)
        {
            impactEffect.Node.Position = _end;
            impactEffect.Play(withChildren: true);
        }
    }
}
