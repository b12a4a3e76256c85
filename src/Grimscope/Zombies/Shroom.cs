/*
 * Hides a growth when its own zombie is shot in the head. The event carries the struck zombie's
 * ZombieHealth, so TurnOff compares it with the one found at start and ignores other zombies'
 * headshots.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Zombies;

/// <summary>A growth on a zombie's head that disappears when that zombie takes a headshot.</summary>
public class Shroom : Component
{
    private MeshRenderer? _renderer;
    private ZombieHealth? _health;
    private bool _subscribed;

    protected override void OnStart()
    {
        _renderer = GetComponent<MeshRenderer>();
        _health = Object.GetComponentInParent<ZombieHealth>();
        if (_health == null) return;
        EventManager.Instance.ONHeadShotTurnOffShroom += ONHeadShotTurnOffShroom;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        // The flag skips a shroom that found no health at start and so never subscribed.
        if (_subscribed && EventManager.IsInitialized) EventManager.Instance.ONHeadShotTurnOffShroom -= ONHeadShotTurnOffShroom;
    }

    private void ONHeadShotTurnOffShroom(ZombieHealth health) => TurnOff(health);

    public void TurnOff(ZombieHealth health)
    {
        if (health != _health || _renderer == null) return;
        _renderer.Enabled = false;
    }
}
