using System.Globalization;

namespace Grimscope.Managers;

/// <summary>
/// Lifetime counts of six kinds of hits and kills, kept in "Achievement0" to "Achievement5".
/// Every update saves all six keys, so a stored "Achievement5" means progress was saved; without it
/// nothing is read and every count starts at 0. Counts only grow and keep growing past their
/// requirement (the panel clamps what it shows).
/// </summary>
public sealed class AchievementManager : Singleton<AchievementManager>
{
    public const int HeadshotIndex = 0;
    public const int ZombieKilledIndex = 5;
    public const int Count = 6;

    private readonly string[] _achievementTypes =
    [
        "Take Headshot",
        "Take Right Arm Shot",
        "Take Left Arm Shot",
        "Take Right Leg Shot",
        "Take Left Leg Shot",
        "Zombie Killed",
    ];

    private readonly int[] _achievementsProgress = new int[Count];
    private readonly int[] _achievementRequirements = [100, 50, 50, 50, 50, 200];

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDestroyed) return;
        LoadProgress();
    }

    /// <summary>The stored key of achievement <paramref name="index"/>.</summary>
    public static string Key(int index) => "Achievement" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>One more of achievement <paramref name="index"/> (0 to 5); all six counts are saved.</summary>
    public void UpdateAchievement(int index)
    {
        if (index < 0 || index >= Count)
        {
            Engine.Log.Error($"AchievementManager: no achievement {index}");
            return;
        }
        // Held at int.MaxValue: a count that wrapped would store a negative number for ever.
        _achievementsProgress[index] = PlayerResourceManager.SaturatingAdd(_achievementsProgress[index], 1);
        SaveProgress();
    }

    public int[] GetAchievementProgress() => _achievementsProgress;

    public int[] GetAchievementRequirements() => _achievementRequirements;

    public string[] GetAchievementTypes() => _achievementTypes;

    private void LoadProgress()
    {
        var prefs = Engine.Prefs;
        if (!prefs.HasKey(Key(ZombieKilledIndex))) return;
        for (var i = 0; i < Count; i++) _achievementsProgress[i] = Math.Max(0, prefs.GetInt(Key(i), 0));
    }

    private void SaveProgress()
    {
        var prefs = Engine.Prefs;
        for (var i = 0; i < Count; i++) prefs.SetInt(Key(i), _achievementsProgress[i]);
    }
}
