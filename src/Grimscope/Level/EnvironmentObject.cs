using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Level;

/// <summary>
/// A prop that answers a shot by its surface: an impact puff where the bullet landed and the impact
/// sound of its material. A glass pane also breaks: its shatter effect (child 0) is left in the world
/// where the pane stood, plays, and the pane is gone, so later shots pass through.
/// </summary>
public sealed class EnvironmentObject : TakeDamage
{
    /// <summary>Child position of a glass pane's shatter effect.</summary>
    public const int ShatterEffectChild = 0;

    public Type objectType;

    public override void Damage(float amount, Vector3 position)
    {
        EventManager.Instance.OnONEnvironmentHit(position);
        AudioManager.Instance.PlayEnvironmentHit((int)objectType);
        if (objectType == Type.Glass) Shatter();
    }

    private void Shatter()
    {
        if (Node.ChildCount > ShatterEffectChild)
        {
            var shatter = Node.GetChild(ShatterEffectChild);
            shatter.SetParent(null, worldPositionStays: true);
            shatter.Object.SetActive(true);
            shatter.Object.GetComponent<ParticleEffect>()?.Play(withChildren: true);
        }
        Object.SetActive(false);
    }
}
