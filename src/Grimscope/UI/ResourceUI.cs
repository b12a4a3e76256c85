using System.Globalization;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The money and bullet counters of a level, and where a fired bullet is debited. It keeps its own shown
/// copies of both amounts and moves them with the events that move money or bullets; the stored amounts
/// in <see cref="PlayerResourceManager"/> stay the truth.
///
/// Start: subscribe to the nine events; 0.1 s later copy both amounts from the store, find the labels and
/// show them, and in the campaign, when there are no bullets, signal out-of-bullets 0.25 s after that.
/// Events in the first 0.1 s change only the copies (and the store), which the copy then overwrites.
/// Children: 0 the money counter with its label as child 1; 1 the bullet counter with its label as child 1.
/// </summary>
public sealed class ResourceUI : Component
{
    public const int MoneyCounterChild = 0;
    public const int BulletCounterChild = 1;
    public const int LabelChild = 1;

    public const float CacheDelay = 0.1f;
    public const float OutOfBulletDelay = 0.25f;
    public const float MoneyRefreshDelay = 0.1f;
    public const int MoneyPerIcon = 15;
    public const int BulletPack = 10;
    public const int LostLevelBullets = 10;
    public const int MaxShownBullets = 5000;
    public const int CountUpStep = 5;

    /// <summary>Shooting range: shots spend no bullets and no out-of-bullets signal is sent.</summary>
    public bool shootingRange;

    private TextLabel? _moneyText;
    private TextLabel? _bulletText;
    private int _moneyAmount;
    private int _bulletAmount;
    private bool _outOfBullet;

    /// <summary>The money the counter shows (or will show once its labels are found).</summary>
    public int ShownMoney => _moneyAmount;

    public int ShownBullets => _bulletAmount;

    /// <summary>Set by ONOutOfBullet; nothing reads it.</summary>
    internal bool OutOfBulletSeen => _outOfBullet;

    protected override void OnStart()
    {
        var bus = EventManager.Instance;
        bus.ONBulletShot += ONBulletShot;
        bus.ONUIMoneyArrived += ONMoneyArrived;
        bus.ONUpgradePurchase += ONUpgradePurchase;
        bus.ONSniperSkinPurchased += ONSniperSkinPurchased;
        bus.ONBulletPurchase += OnBulletPurchase;
        bus.ONShootingRangeMoneyCount += ONShootingRangeMoneyCount;
        bus.ONUpdateMoneyCount += ONUpdateMoneyCount;
        bus.ONLevelEnd += ONLevelEnd;
        bus.ONOutOfBullet += OnONOutOfBullet;
        Invoke(nameof(CacheComponents), CacheDelay);
    }

    private void CacheComponents()
    {
        var store = PlayerResourceManager.Instance;
        _moneyAmount = store.GetMoneyAmount();
        _bulletAmount = store.GetBulletAmount();
        if (_bulletAmount == 0 && !shootingRange) Invoke(nameof(SignalOutOfBullet), OutOfBulletDelay);
        _moneyText = Label(MoneyCounterChild);
        _bulletText = Label(BulletCounterChild);
        if (_moneyText == null || _bulletText == null)
            Engine.Log.Error($"ResourceUI '{Name}': the counters need labels at child {LabelChild} of children {MoneyCounterChild} and {BulletCounterChild}");
        ShowMoney(_moneyAmount);
        ShowBullets();
    }

    private TextLabel? Label(int counter) =>
        Node.ChildCount > counter && Node.GetChild(counter).ChildCount > LabelChild
            ? Node.GetChild(counter).GetChild(LabelChild).Object.GetComponent<TextLabel>()
            : null;

    private void SignalOutOfBullet() => EventManager.Instance.OnONOutOfBullet();

    private void UpdateMoneyText()
    {
        _moneyAmount = PlayerResourceManager.Instance.GetMoneyAmount();
        ShowMoney(_moneyAmount);
    }

    private void ONBulletShot()
    {
        var store = PlayerResourceManager.Instance;
        if (shootingRange || !store.GotBullet()) return;
        _bulletAmount = Math.Clamp(_bulletAmount - 1, 0, MaxShownBullets);
        store.SpendBullet();
        ShowBullets();
    }

    private void ONMoneyArrived()
    {
        _moneyAmount += MoneyPerIcon;
        PlayerResourceManager.Instance.EarnMoney(MoneyPerIcon);
        ShowMoney(_moneyAmount);
    }

    // The buyer has already paid the store; only the shown money follows.
    private void ONUpgradePurchase(int amount)
    {
        _moneyAmount -= amount;
        ShowMoney(_moneyAmount);
    }

    private void ONSniperSkinPurchased(int amount)
    {
        _moneyAmount -= amount;
        ShowMoney(_moneyAmount);
    }

    /// <summary>
    /// A pack is always 10 bullets whoever sold it. The seller has already stored the price and the
    /// bullets as one change (<see cref="PlayerResourceManager.BuyBullets"/>), so that no crash and no
    /// missing display can leave money taken without bullets; here only the counters follow, and the
    /// money is re-read shortly.
    /// </summary>
    private void OnBulletPurchase()
    {
        _bulletAmount += BulletPack;
        ShowBullets();
        Invoke(nameof(UpdateMoneyText), MoneyRefreshDelay);
    }

    private void ONShootingRangeMoneyCount(int amount)
    {
        PlayerResourceManager.Instance.EarnMoney(amount);
        StartRoutine(MoneyCountRoutine(amount));
    }

    /// <summary>The label climbs by 5 a frame without passing the total, then settles on it exactly.</summary>
    private IEnumerator<Wait> MoneyCountRoutine(int amount)
    {
        var current = _moneyAmount;
        for (var c = 0; c + CountUpStep <= amount; c += CountUpStep)
        {
            current += CountUpStep;
            ShowMoney(current);
            yield return Wait.NextFrame;
        }
        _moneyAmount += amount;
        ShowMoney(_moneyAmount);
    }

    private void ONUpdateMoneyCount() => UpdateMoneyText();

    // A lost level gives back bullets in the store only: the scene is about to be reloaded.
    private void ONLevelEnd(bool hasSuccess)
    {
        if (!hasSuccess) PlayerResourceManager.Instance.AddBullet(LostLevelBullets);
    }

    private void OnONOutOfBullet() => _outOfBullet = true;

    private void ShowMoney(int amount)
    {
        if (_moneyText != null) _moneyText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowBullets()
    {
        if (_bulletText != null) _bulletText.Text = _bulletAmount.ToString(CultureInfo.InvariantCulture);
    }
}
