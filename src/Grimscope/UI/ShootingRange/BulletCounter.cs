using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.UI.ShootingRange;

/// <summary>The five shot icons of the practice (children 1 to 5): each shot hides one, from the last to the first; shots after the fifth change nothing.</summary>
public sealed class BulletCounter : Component
{
    private SceneObject[] _bullets = [];
    private int _shotCount;

    public int ShotCount => _shotCount;
    public int IconsShown => _bullets.Count(b => b.ActiveSelf);

    protected override void OnStart()
    {
        var last = RangeLayout.FirstBulletIconChild + RangeLayout.BulletIconCount;
        if (Node.ChildCount < last)
            Engine.Log.Error($"BulletCounter '{Name}': needs its {RangeLayout.BulletIconCount} icons at children {RangeLayout.FirstBulletIconChild} to {last - 1}");
        else
            _bullets = [.. Enumerable.Range(RangeLayout.FirstBulletIconChild, RangeLayout.BulletIconCount).Select(i => Node.GetChild(i).Object)];
        EventManager.Instance.ONBulletShot += ONBulletShot;
    }

    public void ONBulletShot()
    {
        var i = _bullets.Length - 1 - _shotCount;
        if (i >= 0 && i < _bullets.Length) _bullets[i].SetActive(false);
        _shotCount++;
    }
}
