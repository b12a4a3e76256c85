namespace Grimscope.Managers;

/// <summary>
/// The weapon's upgrade levels (0 to 5 for each <see cref="UpgradeType"/>) and their price tables.
///
/// Levels are read back only once "AttributesChanged" is stored, which the first upgrade writes; before
/// that every level is 0. Levels are loaded when the manager is created (see
/// <see cref="PlayerResourceManager"/> for why not in its first frame) and every change is stored at once.
/// The bullet entry is never raised and always reads 0: a pack always costs entry 0 of its table.
/// </summary>
public sealed class PlayerAttributeManager : Singleton<PlayerAttributeManager>
{
    public const string AttributesChangedKey = "AttributesChanged";
    public const string ZoomKey = "Zoom_ATT";
    public const string HandlingKey = "Handling_ATT";
    public const string DamageKey = "Damage_ATT";

    public const int MaxLevel = 5;

    /// <summary>Price of the next zoom level, by the current zoom level.</summary>
    public int[] zoomUpgradeCosts = [];
    public int[] handlingUpgradeCosts = [];
    public int[] damageUpgradeCosts = [];

    /// <summary>Price of a pack of 10 bullets; only entry 0 is used.</summary>
    public int[] bulletPurchaseCosts = [];

    private static readonly string[] LevelKeys = [ZoomKey, HandlingKey, DamageKey];

    private List<int[]> _upgradeCosts = [];
    private int[] _attributeLevels = new int[4];

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDestroyed) return;
        LoadAttributes();
    }

    private void LoadAttributes()
    {
        _attributeLevels = new int[4];
        var prefs = Engine.Prefs;
        if (prefs.HasKey(AttributesChangedKey))
        {
            for (var i = 0; i < LevelKeys.Length; i++)
            {
                if (!prefs.HasKey(LevelKeys[i])) continue;
                // A damaged store must not push a level outside the range the price tables cover.
                _attributeLevels[i] = Math.Clamp(prefs.GetInt(LevelKeys[i]), 0, MaxLevel);
            }
        }
        _upgradeCosts = [zoomUpgradeCosts, handlingUpgradeCosts, damageUpgradeCosts, bulletPurchaseCosts];
        if (zoomUpgradeCosts.Length == 0 || bulletPurchaseCosts.Length == 0)
            Engine.Log.Error("PlayerAttributeManager has no price tables; place it in the scene with its tables (ManagersPrefab)");
    }

    public int GetAttributeLevel(UpgradeType type) => _attributeLevels[(int)type];

    public int[] GetUpgradeCosts(UpgradeType type) => _upgradeCosts[(int)type];

    /// <summary>One level up, at most 5, and stored. The bullet item has no level and stays at 0.</summary>
    public void UpgradeAttribute(UpgradeType type)
    {
        if (type != UpgradeType.Bullet)
            _attributeLevels[(int)type] = Math.Clamp(_attributeLevels[(int)type] + 1, 0, MaxLevel);
        SaveAttributes();
    }

    public void SaveAttributes()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(AttributesChangedKey, 1);
        for (var i = 0; i < LevelKeys.Length; i++) prefs.SetInt(LevelKeys[i], _attributeLevels[i]);
    }
}
