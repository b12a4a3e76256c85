/*
 * Swaps two post-processing volumes on this node's children in answer to EventManager events.
 * OnStart looks both up once and subscribes; ONBulletTime then brings in the slow-motion volume
 * and ONBulletTimeOnTarget restores the default. Both handlers share the two fields and do nothing
 * unless both were found.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Utilities;

/// <summary>
/// Switches the scene's post-processing look for the bullet-time sequence: the slow-motion volume
/// (child 1) while the visible bullet flies, the default volume (child 0) before and after.
/// </summary>
public sealed class VolumeSwitcher : Component
{
    public const int DefaultVolumeChild = 0;
    public const int BulletTimeVolumeChild = 1;

    private PostProcessVolume? _defaultVolume;
    private PostProcessVolume? _bulletTimeVolume;

    protected override void OnStart()
    {
        // The higher index is tested, so with a single child neither volume is looked up and both
        // fields stay null.
        if (Node.ChildCount > BulletTimeVolumeChild)
        {
            _defaultVolume = Node.GetChild(DefaultVolumeChild).Object.GetComponent<PostProcessVolume>();
            _bulletTimeVolume = Node.GetChild(BulletTimeVolumeChild).Object.GetComponent<PostProcessVolume>();
        }
        if (_defaultVolume == null || _bulletTimeVolume == null)
            Engine.Log.Error($"VolumeSwitcher '{Name}': needs post-processing volumes on children {DefaultVolumeChild} and {BulletTimeVolumeChild}");
        var bus = EventManager.Instance;
        bus.ONBulletTime += ONBulletTime;
        bus.ONBulletTimeOnTarget += ONBulletTimeOnTarget;
    }

    private void ONBulletTime(System.Numerics.Vector3 start, System.Numerics.Vector3 end)
    {
        if (_defaultVolume == null || _bulletTimeVolume == null) return;
        // The incoming volume's object is switched on before the outgoing one's is switched off,
        // so neither swap leaves both inactive midway.
        _defaultVolume.Weight = 0f;
        _bulletTimeVolume.Object.SetActive(true);
        _bulletTimeVolume.Weight = 1f;
        _defaultVolume.Object.SetActive(false);
    }

    private void ONBulletTimeOnTarget()
    {
        if (_defaultVolume == null || _bulletTimeVolume == null) return;
        _defaultVolume.Object.SetActive(true);
        _defaultVolume.Weight = 1f;
        _bulletTimeVolume.Object.SetActive(false);
        _bulletTimeVolume.Weight = 0f;
    }
}
