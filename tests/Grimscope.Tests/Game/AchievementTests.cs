/*
 * Checks how achievement counts are loaded, raised, stored and shared with the panel. Each test
 * fills or shares a MemoryKeyValueStore, creates a world on it and works through
 * AchievementManager.Instance. A second world on the same store plays a restart, after which the
 * instance must be fetched again.
 */
using Grimscope.Managers;
using Grimscope.Runtime.Storage;

namespace Grimscope.Tests.Game;

public class AchievementTests
{
    [Fact]
    public void A_fresh_install_counts_from_zero_even_when_other_achievement_keys_exist()
    {
        // Two of the six keys alone do not make the stored counts valid, so 40 and 7 are ignored.
        // The int limit test stores all six keys, and there they are read.
        var prefs = new MemoryKeyValueStore();
        prefs.SetInt("Achievement0", 40);
        prefs.SetInt("Achievement3", 7);
        TestWorld.Create(prefs);

        Assert.Equal([0, 0, 0, 0, 0, 0], AchievementManager.Instance.GetAchievementProgress());
    }

    [Fact]
    public void Every_update_stores_all_six_counts_and_they_are_read_back_after_a_restart()
    {
        var prefs = new MemoryKeyValueStore();
        TestWorld.Create(prefs);
        var achievements = AchievementManager.Instance;
        achievements.UpdateAchievement(4);
        // One update of index 4 writes the other five counts too, so a later start finds a
        // complete set.
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(prefs.HasKey($"Achievement{i}"), $"Achievement{i}"));

        achievements.UpdateAchievement(0); // a head hit that kills counts both
        achievements.UpdateAchievement(5);
        achievements.UpdateAchievement(1);

        TestWorld.Create(prefs);
        // Indexes 4, 0, 5 and 1 were each raised once, which leaves 2 and 3 at zero.
        Assert.Equal([1, 1, 0, 0, 1, 1], AchievementManager.Instance.GetAchievementProgress());
    }

    [Fact]
    public void Counts_keep_growing_past_their_requirement()
    {
        var prefs = new MemoryKeyValueStore();
        TestWorld.Create(prefs);
        var achievements = AchievementManager.Instance;
        // The requirement for index 5 is 200, so the last 50 updates show that reaching it does
        // not cap the count.
        for (var i = 0; i < 250; i++) achievements.UpdateAchievement(5);

        Assert.Equal(250, prefs.GetInt("Achievement5"));
        Assert.Equal(200, achievements.GetAchievementRequirements()[5]);
    }

    [Fact]
    public void The_panel_reads_the_names_and_requirements_by_index_and_sees_the_live_counts()
    {
        TestWorld.Create();
        var achievements = AchievementManager.Instance;
        // Fetched before the update and read after it, so the returned counts must be the live
        // ones and not a snapshot.
        var progress = achievements.GetAchievementProgress();
        Assert.Equal(["Take Headshot", "Take Right Arm Shot", "Take Left Arm Shot", "Take Right Leg Shot", "Take Left Leg Shot", "Zombie Killed"],
            achievements.GetAchievementTypes());
        Assert.Equal([100, 50, 50, 50, 50, 200], achievements.GetAchievementRequirements());

        achievements.UpdateAchievement(2);
        Assert.Equal(1, progress[2]);
    }

    [Fact]
    public void An_index_outside_the_six_achievements_is_refused_with_an_error_and_changes_nothing()
    {
        var prefs = new MemoryKeyValueStore();
        var engine = TestWorld.Create(prefs);
        AchievementManager.Instance.UpdateAchievement(6);
        AchievementManager.Instance.UpdateAchievement(-1);

        // A valid update would have stored all six keys, so a missing key shows that neither
        // refused index led to a write.
        Assert.False(prefs.HasKey("Achievement5"));
        Assert.True(engine.Log.Contains("no achievement 6"));
    }

    [Fact]
    public void A_count_at_the_int_limit_stays_there_instead_of_wrapping_negative()
    {
        var prefs = new MemoryKeyValueStore();
        // Counts 0 to 4 start at -3 and count 5 at the limit. A negative count loads as 0, so one
        // update gives 1 and not -2, and index 0 is written back as 0 without being raised itself.
        for (var i = 0; i < 6; i++) prefs.SetInt($"Achievement{i}", i == 5 ? int.MaxValue : -3);
        TestWorld.Create(prefs);
        AchievementManager.Instance.UpdateAchievement(5);
        AchievementManager.Instance.UpdateAchievement(1);

        Assert.Equal(int.MaxValue, prefs.GetInt("Achievement5"));
        Assert.Equal(1, prefs.GetInt("Achievement1"));
        Assert.Equal(0, prefs.GetInt("Achievement0"));
    }
}
