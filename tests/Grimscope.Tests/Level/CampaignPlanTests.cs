using Grimscope.Content;
using Grimscope.Content.Autopilot;
using Grimscope.Content.Levels;
using Grimscope.Content.Levels.Plans;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.Zombies;

namespace Grimscope.Tests.Level;

/// <summary>Every campaign level played whole by the autopilot, headless, through the real input path.</summary>
public class CampaignPlanTests
{
    public static TheoryData<int, int> LevelsAndSeeds()
    {
        var data = new TheoryData<int, int>();
        foreach (var plan in CampaignPlans.All)
            foreach (var seed in new[] { 1, 2, 3 })
                data.Add(plan.BuildIndex, seed);
        return data;
    }

    /// <summary>What one autopilot run of a level saw.</summary>
    internal sealed class Run
    {
        public int[]? flags;
        public bool lost;
        public int headshots;
        public int zombies;
        public int deaths;
        public bool bitten;
        public bool taskCompleted;
        public int aliveAtBriefing = -1;
        public float seconds;
        public string state = "";

        public override string ToString() => $"after {seconds:0.0} s, {deaths} of {zombies} zombies dead, {state}";
    }

    /// <param name="unevenFrames">Each frame's length drawn anew between 0.6 and 1.4 times <paramref name="frameTime"/>,
    /// as a busy desktop delivers them.</param>
    internal static Run Play(int buildIndex, int seed, float maxSeconds = 150f, float frameTime = 1f / 60f, bool unevenFrames = false)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = seed, Log = new(echo: false) });
        using var host = new HeadlessHost(engine, frameTime);
        if (unevenFrames)
        {
            var jitter = new Random(seed);
            host.AfterFrame += _ => host.FrameTime = frameTime * (0.6f + 0.8f * jitter.NextSingle());
        }
        engine.InputSource = new Autopilot(engine);
        host.LoadScene(buildIndex);
        host.Step();
        var run = new Run();
        var bus = EventManager.Instance;
        bus.ONMissionBriefing += f =>
        {
            run.flags = f;
            run.aliveAtBriefing = engine.FindObjectOfType<ZombieParent>()!.AliveCount;
        };
        bus.ONLevelEnd += won => run.lost |= !won;
        bus.ONHeadShot += _ => run.headshots++;
        bus.ONSendZombieCount += n => run.zombies = n;
        bus.ONZombieDeath += _ => run.deaths++;
        bus.ONNeckBite += _ => run.bitten = true;
        bus.ONSideKickActionCompleted += () => run.taskCompleted = true;
        host.RunUntil(() => run.flags != null || run.lost, maxSeconds);
        run.seconds = engine.Time.GameTime;
        var alive = engine.FindObjectsOfType<ZombieController>().Where(z => !z.IsDead).Select(z => $"{z.Name}@{z.Node.Position:0}{(z.IsBiting ? " biting" : "")}");
        var ilvy = engine.FindObjectOfType<Grimscope.Player.SideKickAnimation>()?.Node.Position;
        run.state = $"shots {((Autopilot)engine.InputSource!).ShotsTaken}, Ilvy at {ilvy:0.0}, alive: {string.Join(", ", alive)}";
        return run;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void The_autopilot_wins_every_level_and_the_flags_are_those_its_play_earned(int buildIndex, int seed)
    {
        var plan = CampaignPlans.ForIndex(buildIndex)!;
        var run = Play(buildIndex, seed);

        Assert.False(run.lost, $"level {buildIndex} ({plan.Name}), seed {seed}: lost {run}");
        Assert.True(run.flags != null, $"level {buildIndex} ({plan.Name}), seed {seed}: not over {run}");
        var allDead = run.deaths == run.zombies;
        int[] earned =
        [
            allDead || plan.NoKillLevel ? 1 : 0,
            (allDead && run.headshots == run.zombies) || plan.NoKillLevel ? 1 : 0,
            run.taskCompleted || plan.NoActionLevel ? 1 : 0,
            run.bitten ? 0 : 1,
        ];
        Assert.Equal(earned, run.flags);
        // Her task alone ends a no-kill level, with zombies still about; a task-less level ends on the last death.
        if (plan.NoKillLevel) Assert.True(run.aliveAtBriefing > 0, $"level {buildIndex}: all zombies were dead at the briefing");
        if (plan.NoActionLevel) Assert.Equal(0, run.aliveAtBriefing);
    }

    /// <summary>A slow desktop: the aim has to land in seconds, not frames, or a zombie reaches the car.</summary>
    [Theory]
    [InlineData(1, 13f)]
    [InlineData(2, 15f)]
    [InlineData(3, 14f)]
    public void The_autopilot_wins_the_car_chase_at_a_low_uneven_frame_rate(int seed, float fps)
    {
        var run = Play(ForestHighway.BuildIndex, seed, frameTime: 1f / fps, unevenFrames: true);

        Assert.False(run.lost, $"seed {seed} at {fps} fps: lost {run}");
        Assert.True(run.flags != null, $"seed {seed} at {fps} fps: not over {run}");
    }

    /// <summary>Twelve frames a second, steady and uneven: the shot leaves on the release, at what the last frame
    /// showed, so the car level plays as it does at sixty.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_autopilot_wins_the_car_chase_at_twelve_frames_a_second_with_every_zombie_shot_in_the_head(int seed, bool uneven)
    {
        var run = Play(ForestHighway.BuildIndex, seed, frameTime: 1f / 12f, unevenFrames: uneven);

        Assert.False(run.lost, $"seed {seed}: lost {run}");
        Assert.True(run.flags != null, $"seed {seed}: not over {run}");
        Assert.Equal(run.zombies, run.headshots);
    }

    /// <summary>The dead of each yard wait at its shut gate; she waits far enough back that they are shot on their way to her.</summary>
    [Theory]
    [InlineData(1, 60f)]
    [InlineData(2, 60f)]
    [InlineData(3, 60f)]
    [InlineData(1, 12f)]
    [InlineData(2, 12f)]
    [InlineData(3, 12f)]
    public void In_the_compound_no_zombie_reaches_Ilvy_when_a_gate_opens(int seed, float fps)
    {
        var run = Play(Compound.BuildIndex, seed, frameTime: 1f / fps);

        Assert.True(run.flags != null, $"seed {seed} at {fps} fps: not over {run}");
        Assert.False(run.bitten, $"seed {seed} at {fps} fps: Ilvy was bitten {run}");
    }

    [Fact]
    public void Winning_the_last_level_continues_the_campaign_at_build_index_9()
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = 1, Log = new(echo: false) });
        using var host = new HeadlessHost(engine);
        engine.InputSource = new Autopilot(engine);
        host.LoadScene(TownSquare.BuildIndex);
        host.Step();
        var won = false;
        EventManager.Instance.ONMissionBriefing += _ => won = true;
        Assert.True(host.RunUntil(() => won, 150f), "the autopilot wins the finale");
        Assert.Equal(TownSquare.BuildIndex, engine.Scenes.SceneCount - 1);

        GameManager.Instance.OpenNextLevel();
        host.Step();

        Assert.Equal(9, engine.Scenes.ActiveSceneIndex);
    }
}
