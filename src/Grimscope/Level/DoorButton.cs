using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Tweens;

namespace Grimscope.Level;

/// <summary>
/// The shootable button beside a gate of the gate level. When the companion calls its gate
/// (ONPlayerReachedGate with this button's <see cref="gateIndex"/>) its marker grows to twice its size and
/// bobs up and down, and the button goes live. A shot always makes the plastic click; on a live button it
/// also bursts the hit effect (child 1) and 0.3 s later swings each gate wing about its own up axis by its
/// entry of <see cref="gateRotations"/> over 1 s, raising ONGateOpened 1.1 s after that. A shot on a button
/// that is not live only sounds; a live button opens its gate once.
/// </summary>
public sealed class DoorButton : TakeDamage
{
    public const int HitParticleChild = 1;
    public const float MarkerScale = 2f;
    public const float MarkerBobHeight = 5f;
    public const float MarkerBobDuration = 0.5f;
    public const float OpenDelay = 0.3f;
    public const float SwingDuration = 1f;
    public const float OpenedDelay = 1.1f;

    /// <summary>Which gate call this button answers.</summary>
    public int gateIndex;

    /// <summary>The gate wings it opens.</summary>
    public Node[] gates = [];

    /// <summary>Degrees each wing turns about its own up axis, one per wing.</summary>
    public float[] gateRotations = [];

    /// <summary>The marker that bobs over the button.</summary>
    public SceneObject? buttonIndicator;

    /// <summary>The button is live; false until its gate is called.</summary>
    public bool canBeTargeted;

    private ParticleEffect? _hitParticle;
    private bool _opened;

    public bool IsOpened => _opened;

    protected override void OnStart()
    {
        if (Node.ChildCount > HitParticleChild) _hitParticle = Node.GetChild(HitParticleChild).Object.GetComponent<ParticleEffect>();
        EventManager.Instance.ONPlayerReachedGate += ONPlayerReachedGate;
    }

    private void ONPlayerReachedGate(int index)
    {
        if (index != gateIndex) return;
        canBeTargeted = true;
        if (buttonIndicator == null) return;
        var marker = buttonIndicator.Node;
        marker.LocalScale = new Vector3(MarkerScale);
        Engine.Tweens().MoveLocalY(marker, MarkerBobHeight, MarkerBobDuration).SetEase(Ease.InOutCubic).SetPingPong();
    }

    public override void Damage(float amount, Vector3 position)
    {
        AudioManager.Instance.PlayEnvironmentHit((int)Type.Plastic);
        if (!canBeTargeted) return;
        canBeTargeted = false;
        _hitParticle?.Play();
        Invoke(nameof(OpenTheGate), OpenDelay);
    }

    private void OpenTheGate()
    {
        _opened = true;
        if (buttonIndicator != null)
        {
            Engine.Tweens().CancelAll(buttonIndicator);
            buttonIndicator.Node.LocalScale = Vector3.Zero;
        }
        for (var i = 0; i < gates.Length && i < gateRotations.Length; i++)
            Engine.Tweens().RotateBy(gates[i], Vector3.UnitY, gateRotations[i], SwingDuration).SetEase(Ease.OutCubic);
        Invoke(nameof(GateOpened), OpenedDelay);
    }

    private void GateOpened() => EventManager.Instance.OnONGateOpened();
}
