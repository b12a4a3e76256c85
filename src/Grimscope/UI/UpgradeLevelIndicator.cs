using Grimscope.Runtime;

namespace Grimscope.UI;

/// <summary>Five segments that light up to show an upgrade level: levels 0 to 4 light 1 to 5, level 5 lights all five. Lit segments are never switched off.</summary>
public sealed class UpgradeLevelIndicator : Component
{
    private readonly SceneObject?[] _onSegments = new SceneObject?[UpgradeLayout.Segments];
    private int _currentLevel;

    public int LitSegments
    {
        get
        {
            var n = 0;
            foreach (var s in _onSegments) if (s is { ActiveSelf: true }) n++;
            return n;
        }
    }

    public void SetCurrentLevel(int level)
    {
        for (var i = 0; i < UpgradeLayout.Segments && i < Node.ChildCount; i++)
        {
            var segment = Node.GetChild(i);
            _onSegments[i] = segment.ChildCount > UpgradeLayout.SegmentLit ? segment.GetChild(UpgradeLayout.SegmentLit).Object : null;
        }
        _currentLevel = level + 1;
        Light();
    }

    public void IncreaseLevel()
    {
        _currentLevel++;
        Light();
    }

    private void Light()
    {
        for (var i = 0; i < Math.Min(_currentLevel, UpgradeLayout.Segments); i++) _onSegments[i]?.SetActive(true);
    }
}
