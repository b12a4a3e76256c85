using Grimscope.Runtime.Storage;

namespace Grimscope.Managers;

/// <summary>
/// The player's money, bullets and the skin price table. Every change is stored at once.
///
/// Loading: when "TutorialPlayed" is stored, money and bullets come from "MoneyAmount" and
/// "BulletAmount" (0 where absent). Before that (the first level, until the gun reward is closed) the
/// player has 50 bullets and no money in memory, and nothing is stored on load; what is spent and earned
/// meanwhile is stored but not read back, because <see cref="SetStartConditions"/> replaces both.
///
/// The stored values are loaded when the manager is created, not in its first frame, so that a caller
/// in the same frame neither reads the defaults nor has its change overwritten by the load.
/// </summary>
public sealed class PlayerResourceManager : Singleton<PlayerResourceManager>
{
    public const string MoneyKey = "MoneyAmount";
    public const string BulletKey = "BulletAmount";
    public const string TutorialPlayedKey = "TutorialPlayed";

    public const int FirstLevelBullets = 50;
    public const int StartMoney = 150;
    public const int StartBullets = 30;

    /// <summary>Price of each weapon skin, by skin index.</summary>
    public int[] sniperSkinPrices = [];

    private int _moneyAmount;
    private int _bulletAmount;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDestroyed) return; // a duplicate: the registered instance keeps its state
        LoadResources();
    }

    private void LoadResources()
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(TutorialPlayedKey))
        {
            if (prefs.HasKey(MoneyKey)) _moneyAmount = ReadAmount(MoneyKey);
            if (prefs.HasKey(BulletKey)) _bulletAmount = ReadAmount(BulletKey);
        }
        else
        {
            _bulletAmount = FirstLevelBullets;
        }
    }

    // The game never stores a negative amount; a damaged store must not let the player owe bullets.
    private int ReadAmount(string key)
    {
        var value = Engine.Prefs.GetInt(key);
        if (value >= 0) return value;
        Engine.Log.Warning($"PlayerResourceManager: stored {key} {value} is negative; using 0");
        return 0;
    }

    public int GetMoneyAmount() => _moneyAmount;

    public int GetBulletAmount() => _bulletAmount;

    public bool GotBullet() => _bulletAmount > 0;

    /// <summary>Adds the money, stopping at int.MaxValue rather than wrapping to a debt.</summary>
    public void EarnMoney(int earnAmount)
    {
        if (!IsAmount(earnAmount, nameof(EarnMoney))) return;
        _moneyAmount = SaturatingAdd(_moneyAmount, earnAmount);
        Engine.Prefs.SetInt(MoneyKey, _moneyAmount);
    }

    /// <summary>Takes the money if the player has that much; false (and nothing changes) otherwise.</summary>
    public bool SpendMoney(int spendAmount)
    {
        if (!IsAmount(spendAmount, nameof(SpendMoney))) return false;
        if (_moneyAmount < spendAmount) return false;
        _moneyAmount -= spendAmount;
        Engine.Prefs.SetInt(MoneyKey, _moneyAmount);
        return true;
    }

    /// <summary>
    /// Sells a pack: takes <paramref name="price"/> and adds <paramref name="bullets"/> as one stored
    /// change, so a crash or a failed write can never leave the money taken without the bullets.
    /// False (and nothing changes) when the money is short. The sellers raise ONBulletPurchase after.
    /// </summary>
    public bool BuyBullets(int price, int bullets)
    {
        if (_moneyAmount < price || price < 0 || bullets <= 0) return false;
        _moneyAmount -= price;
        _bulletAmount = SaturatingAdd(_bulletAmount, bullets);
        StoreMoneyAndBullets();
        return true;
    }

    private void StoreMoneyAndBullets()
    {
        var prefs = Engine.Prefs;
        prefs.RunInTransaction(() =>
        {
            prefs.SetInt(MoneyKey, _moneyAmount);
            prefs.SetInt(BulletKey, _bulletAmount);
        });
    }

    /// <summary>Lowers the money in memory only, for a buyer that stores it together with what was bought; the new amount.</summary>
    internal int TakeMoneyUnsaved(int amount)
    {
        _moneyAmount -= amount;
        return _moneyAmount;
    }

    /// <summary>Adds the bullets, stopping at int.MaxValue rather than wrapping.</summary>
    public void AddBullet(int amount)
    {
        if (!IsAmount(amount, nameof(AddBullet))) return;
        _bulletAmount = SaturatingAdd(_bulletAmount, amount);
        Engine.Prefs.SetInt(BulletKey, _bulletAmount);
    }

    /// <summary>One bullet fired. The shot that empties the magazine raises ONOutOfBullet; at 0 nothing happens.</summary>
    public void SpendBullet()
    {
        if (_bulletAmount <= 0) return;
        _bulletAmount--;
        Engine.Prefs.SetInt(BulletKey, _bulletAmount);
        if (_bulletAmount == 0) EventManager.Instance.OnONOutOfBullet();
    }

    /// <summary>
    /// Ends the first-level state: 150 money and 30 bullets, stored with the "TutorialPlayed" flag.
    /// Only the first call counts. The gun reward of the first level calls this whenever it is closed,
    /// and the first level is played again after the shooting range; a second call would wipe the
    /// player's money and bullets.
    /// </summary>
    public void SetStartConditions()
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(TutorialPlayedKey)) return;
        // One change: the flag must never be stored without the amounts it vouches for.
        prefs.RunInTransaction(() =>
        {
            prefs.SetInt(BulletKey, StartBullets);
            prefs.SetInt(MoneyKey, StartMoney);
            prefs.SetInt(TutorialPlayedKey, 1);
        });
        _moneyAmount = StartMoney;
        _bulletAmount = StartBullets;
    }

    /// <summary>a + b for amounts that are never negative, held at int.MaxValue instead of overflowing.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Min((long)a + b, int.MaxValue);

    // A negative amount would turn an earning into a loss or a purchase into a gift: a caller's fault.
    private bool IsAmount(int amount, string operation)
    {
        if (amount >= 0) return true;
        Engine.Log.Error($"PlayerResourceManager.{operation}: refused the negative amount {amount}");
        return false;
    }

    /// <summary>The skin's price; a skin without a price in the table cannot be bought (int.MaxValue).</summary>
    public int GetSkinPrice(int index)
    {
        if (index >= 0 && index < sniperSkinPrices.Length) return sniperSkinPrices[index];
        Engine.Log.Error($"PlayerResourceManager: no price for skin {index} ({sniperSkinPrices.Length} prices)");
        return int.MaxValue;
    }
}
