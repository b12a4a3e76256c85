/*
 * Keeps one array of callbacks per game event and calls them in order when the event is raised.
 * Every event has four parts that must stay together: a field, a line in NextLevelReset, an
 * add/remove pair and a raise method. The pairs go through Subscribe and Unsubscribe, which
 * replace the array instead of changing it, so a raise can walk the one it read without a lock.
 * Handlers run on the raising thread before the raise returns. No value is kept between raises, so
 * a component must subscribe before the raise it wants to hear.
 */
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Zombies;

namespace Grimscope.Managers;

/// <summary>
/// The game's event bus. Components subscribe with <c>+=</c> when they start and raise an event with its
/// <c>On</c> + event name operation; a raise calls every subscriber synchronously, in subscription order.
///
/// Each subscriber list is an immutable array. Subscribing or unsubscribing builds a new array and
/// publishes it with a compare-and-swap (retrying on contention), so changes are lock-free and safe from
/// any thread; a raise reads the array once and walks it, so a handler that subscribes or unsubscribes
/// during a raise changes only later raises, and raising allocates nothing.
/// <see cref="NextLevelReset"/> empties every list; the game calls it before every scene change.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    /// <summary>
    /// The fields start as empty arrays, not null, so a raise with no subscribers runs its loop
    /// zero times and Subscribe can read old.Length at once.
    /// </summary>
    private Action<bool>[] _onLevelEnd = [];
    private Action[] _onLevelStart = [];
    private Action[] _onLevelCompleted = [];
    /// <summary>
    /// An array of callbacks that each take an int array: the outer brackets are the subscriber
    /// list, the inner ones the event's argument.
    /// </summary>
    private Action<int[]>[] _onMissionBriefing = [];
    private Action<Vector3>[] _onEnvironmentHit = [];
    private Action<Vector3>[] _onBodyHit = [];
    private Action<Vector3>[] _onHeadShot = [];
    private Action<ZombieHealth>[] _onHeadShotTurnOffShroom = [];
    private Action<Vector3>[] _onFinalBodyHit = [];
    private Action<Node>[] _onSendTargetTransform = [];
    private Action<bool>[] _onAimDownSight = [];
    private Action[] _onSniperBoltAction = [];
    private Action[] _onBulletShot = [];
    private Action<int>[] _onSendZombieCount = [];
    private Action<ZombieController>[] _onZombieDeath = [];
    private Action[] _onLastZombie = [];
    private Action[] _onLastZombieBulletTimeActionComing = [];
    private Action<Node>[] _onSendLastZombiePosition = [];
    private Action[] _onInitiateBulletTime = [];
    private Action<Vector3, Vector3>[] _onBulletTime = [];
    private Action[] _onBulletTimeOnTarget = [];
    private Action[] _onAllZombiesAreDead = [];
    private Action<ZombieController>[] _onNeckBite = [];
    private Action[] _onSideKickActionCompleted = [];
    private Action[] _onGateOpened = [];
    private Action<int>[] _onPlayerReachedGate = [];
    private Action<bool>[] _onTargetingZombie = [];
    private Action<Vector2>[] _onPointerDown = [];
    private Action[] _onPointerUp = [];
    private Action[] _onUpdateMoneyCount = [];
    private Action[] _onUIMoneyArrived = [];
    private Action<int>[] _onUpgradePurchase = [];
    private Action[] _onBulletPurchase = [];
    private Action<bool>[] _onOpenUpgradePanel = [];
    private Action[] _onOutOfBullet = [];
    private Action<bool>[] _onOpenSkinShopPanel = [];
    private Action<RenderTexture>[] _onSniperGalleryTextureChange = [];
    private Action<int>[] _onSniperSkinPurchased = [];
    private Action<int>[] _onSniperSkinChange = [];
    private Action<int>[] _onShootingRangeSelected = [];
    private Action[] _onStartTargetMovement = [];
    private Action<int, Vector3>[] _onRangeTargetHit = [];
    private Action<int>[] _onTargetShotsCompleted = [];
    private Action<int>[] _onShootingRangeMoneyCount = [];
    private Action[] _onMenuButtonPressed = [];
    private Action<bool>[] _onOpenAchievementPanel = [];
    private Action<int>[] _onTimeTrialEnd = [];
    /// <summary>
    /// This list and the next three are raised by BackendManager, on the main thread.
    /// </summary>
    private Action[] _onBackendSignedIn = [];
    private Action[] _onLeaderBoardReady = [];
    private Action[] _onLeaderBoardUpdating = [];
    private Action[] _onUsernameSubmitted = [];
    private Action<bool>[] _onOpenTrialModePanel = [];
    private Action[] _onOpenTrialModeSelection = [];
    private Action[] _onOpenLeaderboardPanel = [];

    /// <summary>Empties every subscriber list.</summary>
    public void NextLevelReset()
    {
        // Each list is emptied by its own write, so the reset as a whole is not one atomic step,
        // and a raise already walking an old array finishes it. A component that outlives the
        // reset hears nothing more until it subscribes again; a late -= finds no match and does
        // nothing.
        Volatile.Write(ref _onLevelEnd, []);
        Volatile.Write(ref _onLevelStart, []);
        Volatile.Write(ref _onLevelCompleted, []);
        Volatile.Write(ref _onMissionBriefing, []);
        Volatile.Write(ref _onEnvironmentHit, []);
        Volatile.Write(ref _onBodyHit, []);
        Volatile.Write(ref _onHeadShot, []);
        Volatile.Write(ref _onHeadShotTurnOffShroom, []);
        Volatile.Write(ref _onFinalBodyHit, []);
        Volatile.Write(ref _onSendTargetTransform, []);
        Volatile.Write(ref _onAimDownSight, []);
        Volatile.Write(ref _onSniperBoltAction, []);
        Volatile.Write(ref _onBulletShot, []);
        Volatile.Write(ref _onSendZombieCount, []);
        Volatile.Write(ref _onZombieDeath, []);
        Volatile.Write(ref _onLastZombie, []);
        Volatile.Write(ref _onLastZombieBulletTimeActionComing, []);
        Volatile.Write(ref _onSendLastZombiePosition, []);
        Volatile.Write(ref _onInitiateBulletTime, []);
        Volatile.Write(ref _onBulletTime, []);
        Volatile.Write(ref _onBulletTimeOnTarget, []);
        Volatile.Write(ref _onAllZombiesAreDead, []);
        Volatile.Write(ref _onNeckBite, []);
        Volatile.Write(ref _onSideKickActionCompleted, []);
        Volatile.Write(ref _onGateOpened, []);
        Volatile.Write(ref _onPlayerReachedGate, []);
        Volatile.Write(ref _onTargetingZombie, []);
        Volatile.Write(ref _onPointerDown, []);
        Volatile.Write(ref _onPointerUp, []);
        Volatile.Write(ref _onUpdateMoneyCount, []);
        Volatile.Write(ref _onUIMoneyArrived, []);
        Volatile.Write(ref _onUpgradePurchase, []);
        Volatile.Write(ref _onBulletPurchase, []);
        Volatile.Write(ref _onOpenUpgradePanel, []);
        Volatile.Write(ref _onOutOfBullet, []);
        Volatile.Write(ref _onOpenSkinShopPanel, []);
        Volatile.Write(ref _onSniperGalleryTextureChange, []);
        Volatile.Write(ref _onSniperSkinPurchased, []);
        Volatile.Write(ref _onSniperSkinChange, []);
        Volatile.Write(ref _onShootingRangeSelected, []);
        Volatile.Write(ref _onStartTargetMovement, []);
        Volatile.Write(ref _onRangeTargetHit, []);
        Volatile.Write(ref _onTargetShotsCompleted, []);
        Volatile.Write(ref _onShootingRangeMoneyCount, []);
        Volatile.Write(ref _onMenuButtonPressed, []);
        Volatile.Write(ref _onOpenAchievementPanel, []);
        Volatile.Write(ref _onTimeTrialEnd, []);
        Volatile.Write(ref _onBackendSignedIn, []);
        Volatile.Write(ref _onLeaderBoardReady, []);
        Volatile.Write(ref _onLeaderBoardUpdating, []);
        Volatile.Write(ref _onUsernameSubmitted, []);
        Volatile.Write(ref _onOpenTrialModePanel, []);
        Volatile.Write(ref _onOpenTrialModeSelection, []);
        // A list left out of this method would keep its callbacks, and the objects they belong to,
        // through every scene change.
        Volatile.Write(ref _onOpenLeaderboardPanel, []);
    }

    /// <summary>
    /// The accessors are written out, so the event has no hidden delegate field and cannot be
    /// invoked by its own name, even inside this class; raising goes through the method below.
    /// </summary>
    public event Action<bool> ONLevelEnd
    {
        add => Subscribe(ref _onLevelEnd, value);
        remove => Unsubscribe(ref _onLevelEnd, value);
    }

    public void OnONLevelEnd(bool isSuccess)
    {
        // One read gives the array for the whole raise. With [A, B], if A unsubscribes B while it
        // runs, B is still called this time and is missing only from the next raise.
        var list = Volatile.Read(ref _onLevelEnd);
        // Nothing catches here: a handler that throws ends the loop, the callbacks after it are
        // not called, and the exception reaches whoever raised the event.
        for (var n = 0; n < list.Length; n++) list[n](isSuccess);
    }

    public event Action ONLevelStart
    {
        add => Subscribe(ref _onLevelStart, value);
        remove => Unsubscribe(ref _onLevelStart, value);
    }

    public void OnONLevelStart()
    {
        var list = Volatile.Read(ref _onLevelStart);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    /// <summary>
    /// Separate from ONLevelEnd: raising one does not raise the other, and this one carries no
    /// success flag.
    /// </summary>
    public event Action ONLevelCompleted
    {
        add => Subscribe(ref _onLevelCompleted, value);
        remove => Unsubscribe(ref _onLevelCompleted, value);
    }

    public void OnONLevelCompleted()
    {
        var list = Volatile.Read(ref _onLevelCompleted);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<int[]> ONMissionBriefing
    {
        add => Subscribe(ref _onMissionBriefing, value);
        remove => Unsubscribe(ref _onMissionBriefing, value);
    }

    public void OnONMissionBriefing(int[] missionResults)
    {
        var list = Volatile.Read(ref _onMissionBriefing);
        // Every handler gets the same array object, so one that sorts or changes it changes what
        // the later handlers see; a handler that alters the results should work on a copy.
        for (var n = 0; n < list.Length; n++) list[n](missionResults);
    }

    /// <summary>
    /// The hit events are independent lists. A handler that wants every hit must subscribe to the
    /// environment, body, head and final body events one by one.
    /// </summary>
    public event Action<Vector3> ONEnvironmentHit
    {
        add => Subscribe(ref _onEnvironmentHit, value);
        remove => Unsubscribe(ref _onEnvironmentHit, value);
    }

    /// <summary>
    /// Vector3 is a struct, so each handler gets a copy and cannot disturb the value seen by the
    /// next.
    /// </summary>
    public void OnONEnvironmentHit(Vector3 position)
    {
        var list = Volatile.Read(ref _onEnvironmentHit);
        for (var n = 0; n < list.Length; n++) list[n](position);
    }

    public event Action<Vector3> ONBodyHit
    {
        add => Subscribe(ref _onBodyHit, value);
        remove => Unsubscribe(ref _onBodyHit, value);
    }

    public void OnONBodyHit(Vector3 position)
    {
        var list = Volatile.Read(ref _onBodyHit);
        for (var n = 0; n < list.Length; n++) list[n](position);
    }

    public event Action<Vector3> ONHeadShot
    {
        add => Subscribe(ref _onHeadShot, value);
        remove => Unsubscribe(ref _onHeadShot, value);
    }

    public void OnONHeadShot(Vector3 position)
    {
        var list = Volatile.Read(ref _onHeadShot);
        for (var n = 0; n < list.Length; n++) list[n](position);
    }

    /// <summary>
    /// A head shot has two events with different arguments: this one hands over a ZombieHealth,
    /// ONHeadShot only a position. Neither raises the other, so the raising code must call both if
    /// both groups of handlers are to hear it.
    /// </summary>
    public event Action<ZombieHealth> ONHeadShotTurnOffShroom
    {
        add => Subscribe(ref _onHeadShotTurnOffShroom, value);
        remove => Unsubscribe(ref _onHeadShotTurnOffShroom, value);
    }

    public void OnONHeadShotTurnOffShroom(ZombieHealth zombieHealth)
    {
        var list = Volatile.Read(ref _onHeadShotTurnOffShroom);
        for (var n = 0; n < list.Length; n++) list[n](zombieHealth);
    }

    public event Action<Vector3> ONFinalBodyHit
    {
        add => Subscribe(ref _onFinalBodyHit, value);
        remove => Unsubscribe(ref _onFinalBodyHit, value);
    }

    public void OnONFinalBodyHit(Vector3 position)
    {
        var list = Volatile.Read(ref _onFinalBodyHit);
        for (var n = 0; n < list.Length; n++) list[n](position);
    }

    public event Action<Node> ONSendTargetTransform
    {
        add => Subscribe(ref _onSendTargetTransform, value);
        remove => Unsubscribe(ref _onSendTargetTransform, value);
    }

    public void OnONSendTargetTransform(Node target)
    {
        var list = Volatile.Read(ref _onSendTargetTransform);
        for (var n = 0; n < list.Length; n++) list[n](target);
    }

    public event Action<bool> ONAimDownSight
    {
        add => Subscribe(ref _onAimDownSight, value);
        remove => Unsubscribe(ref _onAimDownSight, value);
    }

    /// <summary>
    /// One event covers both states through the flag. Two raises with the same value both reach the
    /// handlers, so a handler that switches something must go by the flag and not by counting
    /// calls.
    /// </summary>
    public void OnONAimDownSight(bool isAiming)
    {
        var list = Volatile.Read(ref _onAimDownSight);
        for (var n = 0; n < list.Length; n++) list[n](isAiming);
    }

    public event Action ONSniperBoltAction
    {
        add => Subscribe(ref _onSniperBoltAction, value);
        remove => Unsubscribe(ref _onSniperBoltAction, value);
    }

    public void OnONSniperBoltAction()
    {
        var list = Volatile.Read(ref _onSniperBoltAction);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    /// <summary>
    /// Carries neither a position nor a result; those travel through the hit events.
    /// </summary>
    public event Action ONBulletShot
    {
        add => Subscribe(ref _onBulletShot, value);
        remove => Unsubscribe(ref _onBulletShot, value);
    }

    public void OnONBulletShot()
    {
        var list = Volatile.Read(ref _onBulletShot);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<int> ONSendZombieCount
    {
        add => Subscribe(ref _onSendZombieCount, value);
        remove => Unsubscribe(ref _onSendZombieCount, value);
    }

    /// <summary>
    /// The count is passed on as given, with no check for zero or repeats; a zero does not raise
    /// ONAllZombiesAreDead from here.
    /// </summary>
    public void OnONSendZombieCount(int count)
    {
        var list = Volatile.Read(ref _onSendZombieCount);
        for (var n = 0; n < list.Length; n++) list[n](count);
    }

    public event Action<ZombieController> ONZombieDeath
    {
        add => Subscribe(ref _onZombieDeath, value);
        remove => Unsubscribe(ref _onZombieDeath, value);
    }

    /// <summary>
    /// Handlers get the controller itself while the raise is running, so the raiser must keep it
    /// usable until the call returns.
    /// </summary>
    public void OnONZombieDeath(ZombieController zombie)
    {
        var list = Volatile.Read(ref _onZombieDeath);
        for (var n = 0; n < list.Length; n++) list[n](zombie);
    }

    public event Action ONLastZombie
    {
        add => Subscribe(ref _onLastZombie, value);
        remove => Unsubscribe(ref _onLastZombie, value);
    }

    /// <summary>
    /// Tells only that the moment has come; the node goes out through ONSendLastZombiePosition in a
    /// raise of its own, and the order of the two is up to the caller.
    /// </summary>
    public void OnONLastZombie()
    {
        var list = Volatile.Read(ref _onLastZombie);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONLastZombieBulletTimeActionComing
    {
        add => Subscribe(ref _onLastZombieBulletTimeActionComing, value);
        remove => Unsubscribe(ref _onLastZombieBulletTimeActionComing, value);
    }

    /// <summary>
    /// Raises ONLastZombieBulletTimeActionComing. The method name lacks the last word, so a search
    /// for OnON plus the event name misses it.
    /// </summary>
    public void OnONLastZombieBulletTimeAction()
    {
        var list = Volatile.Read(ref _onLastZombieBulletTimeActionComing);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<Node> ONSendLastZombiePosition
    {
        add => Subscribe(ref _onSendLastZombiePosition, value);
        remove => Unsubscribe(ref _onSendLastZombiePosition, value);
    }

    /// <summary>
    /// Despite the name, the argument is a Node and not a Vector3, so a handler written for the hit
    /// events does not fit here.
    /// </summary>
    public void OnONSendLastZombiePosition(Node target)
    {
        var list = Volatile.Read(ref _onSendLastZombiePosition);
        for (var n = 0; n < list.Length; n++) list[n](target);
    }

    public event Action ONInitiateBulletTime
    {
        add => Subscribe(ref _onInitiateBulletTime, value);
        remove => Unsubscribe(ref _onInitiateBulletTime, value);
    }

    /// <summary>
    /// ONInitiateBulletTime, ONBulletTime and ONBulletTimeOnTarget are three lists with no sequence
    /// enforced between them; the callers keep the order.
    /// </summary>
    public void OnONInitiateBulletTime()
    {
        var list = Volatile.Read(ref _onInitiateBulletTime);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<Vector3, Vector3> ONBulletTime
    {
        add => Subscribe(ref _onBulletTime, value);
        remove => Unsubscribe(ref _onBulletTime, value);
    }

    /// <summary>
    /// Both arguments have the same type, so the compiler does not notice a swapped call; start
    /// comes first, in the raise and in the handlers.
    /// </summary>
    public void OnONBulletTime(Vector3 startPosition, Vector3 endPosition)
    {
        var list = Volatile.Read(ref _onBulletTime);
        for (var n = 0; n < list.Length; n++) list[n](startPosition, endPosition);
    }

    public event Action ONBulletTimeOnTarget
    {
        add => Subscribe(ref _onBulletTimeOnTarget, value);
        remove => Unsubscribe(ref _onBulletTimeOnTarget, value);
    }

    public void OnONBulletTimeOnTarget()
    {
        var list = Volatile.Read(ref _onBulletTimeOnTarget);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONAllZombiesAreDead
    {
        add => Subscribe(ref _onAllZombiesAreDead, value);
        remove => Unsubscribe(ref _onAllZombiesAreDead, value);
    }

    /// <summary>
    /// Rests on the caller's decision alone: this class counts nothing and would pass on a second
    /// raise in the same level.
    /// </summary>
    public void OnONAllZombiesAreDead()
    {
        var list = Volatile.Read(ref _onAllZombiesAreDead);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<ZombieController> ONNeckBite
    {
        add => Subscribe(ref _onNeckBite, value);
        remove => Unsubscribe(ref _onNeckBite, value);
    }

    public void OnONNeckBite(ZombieController zombie)
    {
        var list = Volatile.Read(ref _onNeckBite);
        for (var n = 0; n < list.Length; n++) list[n](zombie);
    }

    public event Action ONSideKickActionCompleted
    {
        add => Subscribe(ref _onSideKickActionCompleted, value);
        remove => Unsubscribe(ref _onSideKickActionCompleted, value);
    }

    public void OnONSideKickActionCompleted()
    {
        var list = Volatile.Read(ref _onSideKickActionCompleted);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONGateOpened
    {
        add => Subscribe(ref _onGateOpened, value);
        remove => Unsubscribe(ref _onGateOpened, value);
    }

    public void OnONGateOpened()
    {
        var list = Volatile.Read(ref _onGateOpened);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<int> ONPlayerReachedGate
    {
        add => Subscribe(ref _onPlayerReachedGate, value);
        remove => Unsubscribe(ref _onPlayerReachedGate, value);
    }

    public void OnONPlayerReachedGate(int i)
    {
        var list = Volatile.Read(ref _onPlayerReachedGate);
        for (var n = 0; n < list.Length; n++) list[n](i);
    }

    public event Action<bool> ONTargetingZombie
    {
        add => Subscribe(ref _onTargetingZombie, value);
        remove => Unsubscribe(ref _onTargetingZombie, value);
    }

    /// <summary>
    /// Here value is an ordinary argument; in the add and remove accessors above, the same word is
    /// the callback being subscribed.
    /// </summary>
    public void OnONTargetingZombie(bool value)
    {
        var list = Volatile.Read(ref _onTargetingZombie);
        for (var n = 0; n < list.Length; n++) list[n](value);
    }

    public event Action<Vector2> ONPointerDown
    {
        add => Subscribe(ref _onPointerDown, value);
        remove => Unsubscribe(ref _onPointerDown, value);
    }

    /// <summary>
    /// A press carries a position and the release, ONPointerUp, does not, so a handler that needs
    /// the release point must get it elsewhere.
    /// </summary>
    public void OnONPointerDown(Vector2 mousePosition)
    {
        var list = Volatile.Read(ref _onPointerDown);
        for (var n = 0; n < list.Length; n++) list[n](mousePosition);
    }

    public event Action ONPointerUp
    {
        add => Subscribe(ref _onPointerUp, value);
        remove => Unsubscribe(ref _onPointerUp, value);
    }

    public void OnONPointerUp()
    {
        var list = Volatile.Read(ref _onPointerUp);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONUpdateMoneyCount
    {
        add => Subscribe(ref _onUpdateMoneyCount, value);
        remove => Unsubscribe(ref _onUpdateMoneyCount, value);
    }

    /// <summary>
    /// No amount is passed: handlers must look up the current one themselves, unlike those of
    /// ONShootingRangeMoneyCount, which are given a number.
    /// </summary>
    public void OnONUpdateMoneyCount()
    {
        var list = Volatile.Read(ref _onUpdateMoneyCount);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONUIMoneyArrived
    {
        add => Subscribe(ref _onUIMoneyArrived, value);
        remove => Unsubscribe(ref _onUIMoneyArrived, value);
    }

    public void OnONUIMoneyArrived()
    {
        var list = Volatile.Read(ref _onUIMoneyArrived);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<int> ONUpgradePurchase
    {
        add => Subscribe(ref _onUpgradePurchase, value);
        remove => Unsubscribe(ref _onUpgradePurchase, value);
    }

    public void OnONUpgradePurchase(int amount)
    {
        var list = Volatile.Read(ref _onUpgradePurchase);
        for (var n = 0; n < list.Length; n++) list[n](amount);
    }

    public event Action ONBulletPurchase
    {
        add => Subscribe(ref _onBulletPurchase, value);
        remove => Unsubscribe(ref _onBulletPurchase, value);
    }

    public void OnONBulletPurchase()
    {
        var list = Volatile.Read(ref _onBulletPurchase);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<bool> ONOpenUpgradePanel
    {
        add => Subscribe(ref _onOpenUpgradePanel, value);
        remove => Unsubscribe(ref _onOpenUpgradePanel, value);
    }

    /// <summary>
    /// The same event announces opening and closing, so a handler must test the flag instead of
    /// assuming that a call means open.
    /// </summary>
    public void OnONOpenUpgradePanel(bool isOpening)
    {
        var list = Volatile.Read(ref _onOpenUpgradePanel);
        for (var n = 0; n < list.Length; n++) list[n](isOpening);
    }

    public event Action ONOutOfBullet
    {
        add => Subscribe(ref _onOutOfBullet, value);
        remove => Unsubscribe(ref _onOutOfBullet, value);
    }

    /// <summary>
    /// Repeated raises are not merged: two calls in a row run every handler twice.
    /// </summary>
    public void OnONOutOfBullet()
    {
        var list = Volatile.Read(ref _onOutOfBullet);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<bool> ONOpenSkinShopPanel
    {
        add => Subscribe(ref _onOpenSkinShopPanel, value);
        remove => Unsubscribe(ref _onOpenSkinShopPanel, value);
    }

    public void OnONOpenSkinShopPanel(bool isOpening)
    {
        var list = Volatile.Read(ref _onOpenSkinShopPanel);
        for (var n = 0; n < list.Length; n++) list[n](isOpening);
    }

    public event Action<RenderTexture> ONSniperGalleryTextureChange
    {
        add => Subscribe(ref _onSniperGalleryTextureChange, value);
        remove => Unsubscribe(ref _onSniperGalleryTextureChange, value);
    }

    /// <summary>
    /// Passes on the texture it is given; this class neither keeps nor releases it, so its lifetime
    /// is managed outside the bus.
    /// </summary>
    public void OnONSniperGalleryTextureChange(RenderTexture newTexture)
    {
        var list = Volatile.Read(ref _onSniperGalleryTextureChange);
        for (var n = 0; n < list.Length; n++) list[n](newTexture);
    }

    public event Action<int> ONSniperSkinPurchased
    {
        add => Subscribe(ref _onSniperSkinPurchased, value);
        remove => Unsubscribe(ref _onSniperSkinPurchased, value);
    }

    /// <summary>
    /// A purchase does not raise ONSniperSkinChange; if the handlers of that event are to react as
    /// well, the caller must raise it too.
    /// </summary>
    public void OnONSniperSkinPurchased(int value)
    {
        var list = Volatile.Read(ref _onSniperSkinPurchased);
        for (var n = 0; n < list.Length; n++) list[n](value);
    }

    public event Action<int> ONSniperSkinChange
    {
        add => Subscribe(ref _onSniperSkinChange, value);
        remove => Unsubscribe(ref _onSniperSkinChange, value);
    }

    /// <summary>
    /// The index is not checked against any list of skins, so handlers that use it for a lookup
    /// rely on the raiser for its range.
    /// </summary>
    public void OnONSniperSkinChange(int skinIndex)
    {
        var list = Volatile.Read(ref _onSniperSkinChange);
        for (var n = 0; n < list.Length; n++) list[n](skinIndex);
    }

    public event Action<int> ONShootingRangeSelected
    {
        add => Subscribe(ref _onShootingRangeSelected, value);
        remove => Unsubscribe(ref _onShootingRangeSelected, value);
    }

    public void OnONShootingRangeSelected(int index)
    {
        var list = Volatile.Read(ref _onShootingRangeSelected);
        for (var n = 0; n < list.Length; n++) list[n](index);
    }

    public event Action ONStartTargetMovement
    {
        add => Subscribe(ref _onStartTargetMovement, value);
        remove => Unsubscribe(ref _onStartTargetMovement, value);
    }

    public void OnONStartTargetMovement()
    {
        var list = Volatile.Read(ref _onStartTargetMovement);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<int, Vector3> ONRangeTargetHit
    {
        add => Subscribe(ref _onRangeTargetHit, value);
        remove => Unsubscribe(ref _onRangeTargetHit, value);
    }

    /// <summary>
    /// Nothing is added up here: a handler that wants a running sum of point over several hits must
    /// keep it itself.
    /// </summary>
    public void OnONRangeTargetHit(int point, Vector3 position)
    {
        var list = Volatile.Read(ref _onRangeTargetHit);
        for (var n = 0; n < list.Length; n++) list[n](point, position);
    }

    public event Action<int> ONTargetShotsCompleted
    {
        add => Subscribe(ref _onTargetShotsCompleted, value);
        remove => Unsubscribe(ref _onTargetShotsCompleted, value);
    }

    public void OnONTargetShotsCompleted(int points)
    {
        var list = Volatile.Read(ref _onTargetShotsCompleted);
        for (var n = 0; n < list.Length; n++) list[n](points);
    }

    public event Action<int> ONShootingRangeMoneyCount
    {
        add => Subscribe(ref _onShootingRangeMoneyCount, value);
        remove => Unsubscribe(ref _onShootingRangeMoneyCount, value);
    }

    public void OnONShootingRangeMoneyCount(int amount)
    {
        var list = Volatile.Read(ref _onShootingRangeMoneyCount);
        for (var n = 0; n < list.Length; n++) list[n](amount);
    }

    public event Action ONMenuButtonPressed
    {
        add => Subscribe(ref _onMenuButtonPressed, value);
        remove => Unsubscribe(ref _onMenuButtonPressed, value);
    }

    public void OnONMenuButtonPressed()
    {
        var list = Volatile.Read(ref _onMenuButtonPressed);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<bool> ONOpenAchievementPanel
    {
        add => Subscribe(ref _onOpenAchievementPanel, value);
        remove => Unsubscribe(ref _onOpenAchievementPanel, value);
    }

    public void OnONOpenAchievementPanel(bool isOpening)
    {
        var list = Volatile.Read(ref _onOpenAchievementPanel);
        for (var n = 0; n < list.Length; n++) list[n](isOpening);
    }

    public event Action<int> ONTimeTrialEnd
    {
        add => Subscribe(ref _onTimeTrialEnd, value);
        remove => Unsubscribe(ref _onTimeTrialEnd, value);
    }

    /// <summary>
    /// The duration is a whole number with no unit stated here, so the raiser and the handlers must
    /// agree on one.
    /// </summary>
    public void OnONTimeTrialEnd(int duration)
    {
        var list = Volatile.Read(ref _onTimeTrialEnd);
        for (var n = 0; n < list.Length; n++) list[n](duration);
    }

    public event Action ONBackendSignedIn
    {
        add => Subscribe(ref _onBackendSignedIn, value);
        remove => Unsubscribe(ref _onBackendSignedIn, value);
    }

    /// <summary>
    /// BackendManager raises this before it sets HasSignedIn, so during the raise for the first
    /// sign-in a handler still reads false there.
    /// </summary>
    public void OnONBackendSignedIn()
    {
        var list = Volatile.Read(ref _onBackendSignedIn);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONLeaderBoardReady
    {
        add => Subscribe(ref _onLeaderBoardReady, value);
        remove => Unsubscribe(ref _onLeaderBoardReady, value);
    }

    /// <summary>
    /// Comes after the last row has been added, at one second per entry: a board of 10 rows is
    /// ready about 10 seconds after its load routine starts, an empty one without that wait.
    /// </summary>
    public void OnONLeaderBoardReady()
    {
        var list = Volatile.Read(ref _onLeaderBoardReady);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONLeaderBoardUpdating
    {
        add => Subscribe(ref _onLeaderBoardUpdating, value);
        remove => Unsubscribe(ref _onLeaderBoardUpdating, value);
    }

    /// <summary>
    /// BackendManager raises this once a score has been accepted and the reload is scheduled 1.5
    /// seconds ahead, so that reload has not begun when the handlers run.
    /// </summary>
    public void OnONLeaderBoardUpdating()
    {
        var list = Volatile.Read(ref _onLeaderBoardUpdating);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONUsernameSubmitted
    {
        add => Subscribe(ref _onUsernameSubmitted, value);
        remove => Unsubscribe(ref _onUsernameSubmitted, value);
    }

    /// <summary>
    /// BackendManager raises this only when the backend accepts the name; a refusal goes to the
    /// onFailed callback of SubmitUserName instead.
    /// </summary>
    public void OnONUsernameSubmitted()
    {
        var list = Volatile.Read(ref _onUsernameSubmitted);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action<bool> ONOpenTrialModePanel
    {
        add => Subscribe(ref _onOpenTrialModePanel, value);
        remove => Unsubscribe(ref _onOpenTrialModePanel, value);
    }

    public void OnONOpenTrialModePanel(bool isOpening)
    {
        var list = Volatile.Read(ref _onOpenTrialModePanel);
        for (var n = 0; n < list.Length; n++) list[n](isOpening);
    }

    /// <summary>
    /// Has no flag, unlike ONOpenTrialModePanel, so it can announce opening but has no way to say
    /// closing.
    /// </summary>
    public event Action ONOpenTrialModeSelection
    {
        add => Subscribe(ref _onOpenTrialModeSelection, value);
        remove => Unsubscribe(ref _onOpenTrialModeSelection, value);
    }

    public void OnONOpenTrialModeSelection()
    {
        var list = Volatile.Read(ref _onOpenTrialModeSelection);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    public event Action ONOpenLeaderboardPanel
    {
        add => Subscribe(ref _onOpenLeaderboardPanel, value);
        remove => Unsubscribe(ref _onOpenLeaderboardPanel, value);
    }

    public void OnONOpenLeaderboardPanel()
    {
        var list = Volatile.Read(ref _onOpenLeaderboardPanel);
        for (var n = 0; n < list.Length; n++) list[n]();
    }

    /// <summary>
    /// Takes the field by reference, so one routine serves every event and can swap the field
    /// itself. The same callback may be added twice and is then called twice per raise.
    /// </summary>
    private static void Subscribe<T>(ref T[] list, T? callback) where T : Delegate
    {
        // Adding null is legal C#; without this check the null would be stored and later raises
        // would fail on it.
        if (callback == null) return;
        while (true)
        {
            var old = Volatile.Read(ref list);
            // A fresh array each time: a raise may be walking old at this moment, and its contents
            // must not change under it.
            var next = new T[old.Length + 1];
            Array.Copy(old, next, old.Length);
            next[old.Length] = callback;
            // The swap succeeds only if the field still holds old. If another thread has meanwhile
            // turned [A] into [A, B], the loop starts again from there and publishes [A, B, C], so
            // B is not lost. A reset in between works alike: C lands in the emptied list and the
            // old callbacks do not return.
            if (Interlocked.CompareExchange(ref list, next, old) == old) return;
        }
    }

    /// <summary>Removes the last callback equal to <paramref name="callback"/> (same target and operation).</summary>
    private static void Unsubscribe<T>(ref T[] list, T? callback) where T : Delegate
    {
        if (callback == null) return;
        while (true)
        {
            var old = Volatile.Read(ref list);
            // Delegates compare by target and method, so -= works with a newly made delegate for
            // the same method. A second lambda with the same text does not match.
            var index = Array.LastIndexOf(old, callback);
            // Finding nothing, as after NextLevelReset, is a normal case and leaves the field
            // untouched.
            if (index < 0) return;
            // A match was found, so old has at least one element and the new length cannot be
            // negative.
            var next = new T[old.Length - 1];
            Array.Copy(old, 0, next, 0, index);
            // Closes the gap: removing B from [A, B, C] has index 1, so one element is copied
            // before it and 3 - 1 - 1 = 1 after it, giving [A, C]. For the last element this
            // length is 0 and nothing is copied.
            Array.Copy(old, index + 1, next, index, old.Length - index - 1);
            // If the swap fails, the search is repeated too, because the callback may sit at
            // another index in the new array or be gone.
            if (Interlocked.CompareExchange(ref list, next, old) == old) return;
        }
    }
}
