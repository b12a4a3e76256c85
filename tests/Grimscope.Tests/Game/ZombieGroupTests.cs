/*
 * Checks the order and timing of what a zombie group reports: its count, each death, the last
 * zombie and the end of the group. LevelFixture supplies a group of the wanted size, Kill reports
 * a death the way a zombie would, and BusLog keeps the raised events in order. Open runs 0.6
 * seconds, enough for the opening reports; tests about the opening or a late target skip it and
 * step the clock themselves.
 */
using Grimscope.Managers;

namespace Grimscope.Tests.Game;

public class ZombieGroupTests
{
    [Fact]
    public void In_a_group_of_three_the_second_death_leaves_the_last_zombie_and_the_third_ends_the_group()
    {
        var f = LevelFixture.Build(zombies: 3).Open();
        var audio = AudioManager.Instance;
        Assert.Equal(["count 3"], f.log.lines);

        f.Kill(0, byHeadshot: true);
        Assert.Equal(["count 3", "death Zombie0"], f.log.lines);
        Assert.Equal(0, audio.ZombieChannelsSilenced);

        f.Kill(2, byHeadshot: true);
        // The slice skips lines already checked, leaving only what this kill added. The death
        // comes before "last", and the zombie channels are silenced here once and again when the
        // group ends.
        Assert.Equal(["death Zombie2", "last"], f.log.lines[2..]);
        Assert.Equal(1, audio.ZombieChannelsSilenced);

        f.Kill(1, byHeadshot: false);
        Assert.Equal(["death Zombie1", "all dead"], f.log.lines[4..]);
        Assert.Equal(2, audio.ZombieChannelsSilenced);
    }

    [Fact]
    public void Listeners_of_a_death_still_find_the_zombie_counted_among_the_living()
    {
        var f = LevelFixture.Build(zombies: 2).Open();
        // Minus one can never be a real count, so it would show that the listener was not called.
        var aliveWhenHeard = -1;
        f.Bus.ONZombieDeath += _ => aliveWhenHeard = f.group.AliveCount;

        f.Kill(1, byHeadshot: true);

        // The listener sees 2 and not 1, so the group must raise the death event before it takes
        // the zombie off its living list.
        Assert.Equal(2, aliveWhenHeard);
    }

    [Fact]
    public void A_death_reported_twice_counts_once()
    {
        var f = LevelFixture.Build(zombies: 3).Open();
        f.Kill(0, byHeadshot: true);
        // If the repeat counted, one zombie would be left of three and "last" would be raised too
        // early.
        f.Kill(0, byHeadshot: true);

        Assert.Equal(1, f.log.CountOf("death Zombie0"));
        Assert.DoesNotContain("last", f.log.lines);
        Assert.Equal(2, f.group.AliveCount);
    }

    [Fact]
    public void A_group_of_one_reports_its_count_after_a_quarter_second_and_the_last_zombie_after_half_a_second()
    {
        var f = LevelFixture.Build(zombies: 1);
        // The checks fall at 0.2, 0.3 and 0.55 seconds, on both sides of the quarter-second count
        // and just past the half-second mark for the last zombie.
        f.engine.Run(0.2f);
        Assert.Empty(f.log.lines);
        f.engine.Run(0.1f);
        Assert.Equal(["count 1"], f.log.lines);
        f.engine.Run(0.25f);
        Assert.Equal(["count 1", "last"], f.log.lines);

        f.Kill(0, byHeadshot: true);
        Assert.Equal(["death Zombie0", "all dead"], f.log.lines[2..]);
    }

    [Fact]
    public void A_group_of_none_reports_zero_and_a_last_zombie_and_once_the_level_starts_that_all_are_dead()
    {
        var f = LevelFixture.Build(zombies: 0).Open();
        Assert.DoesNotContain("all dead", f.log.lines);
        f.Bus.OnONLevelStart();
        f.engine.Run(1f);
        // The second start shows that the empty group reports its end only once.
        f.Bus.OnONLevelStart();
        f.engine.Run(1f);

        // Without it a level with no zombies could never be won.
        Assert.Equal(["count 0", "last", "start", "all dead", "start"], f.log.lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Zombies_placed_inactive_appear_a_tenth_of_a_second_after_level_start_and_only_chasers_get_the_target(bool isTutorial)
    {
        var f = LevelFixture.Build(zombies: 2, isTutorial: isTutorial, zombiesInactive: true).Open();
        Assert.Equal(["count 2"], f.log.lines); // inactive zombies are counted too

        f.Bus.OnONLevelStart();
        // After 0.05 seconds the zombies must still be hidden; after 0.15 seconds in total the
        // delay of a tenth is over.
        f.engine.Run(0.05f);
        Assert.All(f.zombies, z => Assert.False(z.Object.ActiveSelf));
        f.engine.Run(0.1f);

        Assert.All(f.zombies, z => Assert.True(z.Object.ActiveSelf));
        // Tutorial zombies appear like the others but keep a null target, although the companion
        // was already sent by Open.
        Assert.All(f.zombies, z => Assert.Same(isTutorial ? null : f.companion, z.ChaseTarget));
    }

    [Fact]
    public void A_target_that_arrives_after_the_zombies_woke_still_reaches_them()
    {
        // Open is left out on purpose, because it would send the companion before the zombies
        // wake.
        var f = LevelFixture.Build(zombies: 2);
        f.engine.Run(0.3f);
        f.Bus.OnONLevelStart();
        f.engine.Run(0.2f);
        Assert.All(f.zombies, z => Assert.Null(z.ChaseTarget));

        f.Bus.OnONSendTargetTransform(f.companion);

        // No frame is stepped after the target is sent, so the group has to pass it on to the
        // awake zombies within the event itself.
        Assert.All(f.zombies, z => Assert.Same(f.companion, z.ChaseTarget));
        Assert.True(f.engine.Log.Contains("before the chase target arrived"));
    }
}
