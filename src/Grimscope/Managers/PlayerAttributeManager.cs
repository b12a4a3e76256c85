using Grimscope.Runtime.Storage;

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
                var stored = prefs.GetInt(LevelKeys[i]);
                _attributeLevels[i] = Math.Clamp(stored, 0, MaxLevel);
                if (stored != _attributeLevels[i])
                    Engine.Log.Warning($"PlayerAttributeManager: stored {LevelKeys[i]} {stored} is outside 0..{MaxLevel}; using {_attributeLevels[i]}");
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

    /// <summary>The flag and the three levels as one stored change: the flag never vouches for levels that were not written.</summary>
    public void SaveAttributes() => Engine.Prefs.RunInTransaction(WriteLevels);

    private void WriteLevels()
    {
        var prefs = Engine.Prefs;
        for (var i = 0; i < LevelKeys.Length; i++) prefs.SetInt(LevelKeys[i], _attributeLevels[i]);
        prefs.SetInt(AttributesChangedKey, 1);
    }

    /// <summary>
    /// Buys one level: takes the price of the current level and raises the level as one stored change.
    /// False (nothing changes) at the top level or when the money is short. Returns the price paid.
    /// </summary>
    public bool BuyUpgrade(UpgradeType type, out int price)
    {
        price = 0;
        if (type == UpgradeType.Bullet) return false;
        var level = _attributeLevels[(int)type];
        var costs = _upgradeCosts[(int)type];
        if (level >= MaxLevel || level >= costs.Length) return false;
        price = costs[level];
        var money = PlayerResourceManager.Instance;
        if (money.GetMoneyAmount() < price) return false;
        _attributeLevels[(int)type] = level + 1;
        var left = money.TakeMoneyUnsaved(price);
        Engine.Prefs.RunInTransaction(() =>
        {
            Engine.Prefs.SetInt(PlayerResourceManager.MoneyKey, left);
            WriteLevels();
        });
        return true;
    }
}
