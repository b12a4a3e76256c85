using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// Fills the achievement cards below it, 0.25 s after it starts, once per menu visit: the first card is
/// "Zombie Killed" (achievement 5), then achievements 0 to 4.
/// </summary>
public sealed class AchievementSetter : Component
{
    public const float FillDelay = 0.25f;

    /// <summary>Which achievement each card shows, by card position.</summary>
    public static readonly int[] CardOrder = [5, 0, 1, 2, 3, 4];

    private AchievementCard[] _achievements = [];

    public IReadOnlyList<AchievementCard> Cards => _achievements;

    protected override void OnStart()
    {
        _achievements = GetComponentsInChildren<AchievementCard>(includeInactive: true);
        Invoke(nameof(SetAchievements), FillDelay);
    }

    public void SetAchievements()
    {
        var manager = AchievementManager.Instance;
        var types = manager.GetAchievementTypes();
        var progress = manager.GetAchievementProgress();
        var requirements = manager.GetAchievementRequirements();
        for (var card = 0; card < _achievements.Length && card < CardOrder.Length; card++)
        {
            var i = CardOrder[card];
            _achievements[card].SetInfo(new AchievementCardInfo(types[i], progress[i], requirements[i]));
        }
    }
}
