using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;

namespace Grimscope.Utilities;

/// <summary>Starts a dolly cart along its track at level start and switches the whole rig off at the end of the track.</summary>
public sealed class DollyCartController : Component
{
    public const float CartSpeed = 0.3f;

    public DollyCart? _cart;
    private bool _canTrack;

    protected override void OnStart()
    {
        _cart ??= GetComponentInChildren<DollyCart>();
        _canTrack = true;
        EventManager.Instance.ONLevelStart += ONLevelStart;
    }

    private void ONLevelStart()
    {
        if (_cart != null) _cart.Speed = CartSpeed;
    }

    protected override void OnUpdate()
    {
        if (!_canTrack || _cart == null || _cart.Position < 0.99f) return;
        _canTrack = false;
        Object.SetActive(false);
    }
}
