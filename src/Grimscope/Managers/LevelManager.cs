using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Zombies;

namespace Grimscope.Managers;

/// <summary>
/// Decides, once, that a campaign or time-trial level is won: when every zombie is dead and the
/// companion's task is done, whichever comes last. Then it raises ONLevelCompleted and ONMissionBriefing
/// with the four mission result flags (all zombies killed, every kill a headshot, task completed,
/// companion never bitten; 1 met, 0 not).
///
/// A level with <see cref="noActionLevel"/> has no task: that objective counts as done from the start.
/// In a level with <see cref="noKillLevel"/> the finished task also fulfils the zombie and headshot
/// objectives. A lost level (ONLevelEnd(false)) can no longer be won: otherwise, in a level without a
/// task, shooting the remaining zombies after the loss would pay the briefing over the fail screen.
/// </summary>
public sealed class LevelManager : Component
{
    public const int FlagCount = 4;

    public bool noActionLevel;
    public bool noKillLevel;

    private bool _zombiesCompleted;
    private bool _actionCompleted;
    private bool _isSideKickSafe;
    private int _headshotCount;
    private int _totalZombieCount;
    private bool _levelEnded;
    private bool _levelLost;

    protected override void OnStart()
    {
        _isSideKickSafe = true;
        AudioManager.Instance.PlaySceneAmbiance(true);
        var bus = EventManager.Instance;
        bus.ONSendZombieCount += ONSendZombieCount;
        bus.ONHeadShot += ONHeadShot;
        bus.ONNeckBite += ONNeckBite;
        bus.ONAllZombiesAreDead += ONAllZombiesAreDead;
        bus.ONSideKickActionCompleted += ONSideKickActionCompleted;
        bus.ONLevelEnd += ONLevelEnd;
        if (noActionLevel) _actionCompleted = true;
    }

    private void ONSendZombieCount(int count) => _totalZombieCount = count;

    private void ONHeadShot(Vector3 position) => _headshotCount++;

    private void ONNeckBite(ZombieController zombie) => _isSideKickSafe = false;

    private void ONAllZombiesAreDead()
    {
        _zombiesCompleted = true;
        CheckCompletion();
    }

    private void ONSideKickActionCompleted()
    {
        _actionCompleted = true;
        if (noKillLevel)
        {
            _zombiesCompleted = true;
            _headshotCount = _totalZombieCount;
        }
        CheckCompletion();
    }

    private void ONLevelEnd(bool isSuccess)
    {
        if (!isSuccess && !_levelEnded) _levelLost = true;
    }

    private void CheckCompletion()
    {
        if (!_actionCompleted || !_zombiesCompleted || _levelEnded || _levelLost) return;
        _levelEnded = true;
        var bus = EventManager.Instance;
        bus.OnONLevelCompleted();
        bus.OnONMissionBriefing(BuildMissionFlags());
        AudioManager.Instance.PlayLevelAmbiance(false);
    }

    private int[] BuildMissionFlags() =>
    [
        _zombiesCompleted ? 1 : 0,
        _headshotCount == _totalZombieCount ? 1 : 0,
        _actionCompleted ? 1 : 0,
        _isSideKickSafe ? 1 : 0,
    ];
}
