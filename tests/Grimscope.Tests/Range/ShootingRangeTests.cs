/*
 * Tests a shooting range round from choosing a distance to the money in the store. Most tests use
 * RangeFixture to bring the target to its stop, fire shots with known points on the face, then run
 * game time to just before and just after a deadline. Results are read from the fixture's event
 * log, the components and the stored balance. One test instead lets the autopilot play the whole
 * round through pointer input.
 */
using System.Numerics;
using Grimscope.Content.Range;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime.Input;
using Grimscope.UI;
using Grimscope.UI.ShootingRange;

namespace Grimscope.Tests.Range;

public sealed class ShootingRangeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_distance_sends_the_target_to_its_stop_and_starts_the_practice_only_on_arrival(int distance)
    {
        using var f = new RangeFixture();
        var home = f.Mover.Node.LocalPosition;
        // Picks another distance first, so that the tint has to move when the real choice follows;
        // for case 2 it is simply chosen twice.
        f.Choose(2);
        f.Choose(distance);
        f.host.Step();
        Assert.True(f.Selector.StartButton!.Object.ActiveSelf);
        f.PressStart();
        // A second click must not start a second run; the single "start" at the end shows it.
        f.PressStart();

        f.host.RunFor(TargetMover.StartDelay - 0.05f);
        Assert.Equal(home, f.Mover.Node.LocalPosition);
        // The total is now 0.05 s short of the delay plus the travel, so the practice must not
        // have begun; the next 0.1 s carries it 0.05 s past.
        f.host.RunFor(TargetMover.TravelSeconds);
        Assert.Equal(0, f.Count("start"));
        f.host.RunFor(0.1f);

        var stop = f.Mover.TargetPoints[distance].LocalPosition;
        Assert.Equal(ShootingRangeScene.Distances[distance], stop.Z);
        Assert.Equal(stop, f.Mover.Node.LocalPosition);
        Assert.Equal(1, f.Count("start"));
        // Only the last choice stays tinted.
        Assert.Equal([distance], f.engine.FindObjectsOfType<DistanceSelect>().Where(d => d.IsSelected).Select(d => d.Index));
        f.host.RunFor(3f);
        Assert.Equal(1, f.Count("start"));
    }

    /// <summary>Face-local distance from the centre (m) and the points it scores; null: the bullet misses the target.</summary>
    [Theory]
    [InlineData(0f, 20)]
    [InlineData(0.109f, 20)]
    [InlineData(0.111f, 10)]
    [InlineData(0.259f, 10)]
    [InlineData(0.261f, 5)]
    [InlineData(0.429f, 5)]
    [InlineData(0.431f, 2)]
    [InlineData(0.599f, 2)]
    [InlineData(0.601f, 1)]
    [InlineData(0.759f, 1)]
    [InlineData(0.761f, 0)]
    [InlineData(0.88f, 0)]
    [InlineData(0.95f, null)]
    public void The_zone_table_scores_each_ring_up_to_its_edge_and_the_bare_board_nothing(float radius, int? points)
    {
        using var f = new RangeFixture();
        f.Practise(0);
        // Along a diagonal, so the ring edge (not the square board's edge) decides.
        var along = radius < 0.9f ? new Vector2(radius * 0.6f, radius * 0.8f) : new Vector2(radius, 0f);
        // (0.6, 0.8) is a unit vector, so radius 0.259 lands at about (0.155, 0.207), still 0.259
        // from the centre. The 0.95 case goes straight along X, past the side of the board.
        var hit = f.Hit(along);
        Assert.Equal(points.HasValue, hit);
        // A hit worth nothing and a miss differ: the bare board logs "hit 0", while a miss logs no
        // hit line.
        Assert.Equal(points.HasValue ? [$"hit {points}"] : [], f.log.Where(l => l.StartsWith("hit", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_total_is_announced_once_1_5_s_after_the_fifth_shot_and_the_payout_is_credited_once()
    {
        using var f = new RangeFixture();
        f.Practise(1);
        var frame = f.engine.FindObjectOfType<RangeTargetFrame>()!;
        var counter = f.engine.FindObjectOfType<BulletCounter>()!;
        // The worked example: 10, 20 (bull's-eye), 5, 5 and a miss at 1.5x.
        f.Shot(new Vector2(0.2f, 0f));
        f.Shot(Vector2.Zero);
        f.Shot(new Vector2(0f, 0.35f));
        f.Shot(new Vector2(-0.35f, 0f));
        // Four of the five shots are fired, so one icon is left.
        Assert.Equal(1, counter.IconsShown);
        // A miss raises only the shot event: it uses up a bullet and adds no points.
        f.Shot(null);
        Assert.Equal(0, counter.IconsShown);
        Assert.Equal(40, frame.TotalPoints);

        // 1.45 s is just short of the 1.5 s delay and the next 0.1 s passes it.
        f.host.RunFor(1.45f);
        Assert.Equal(0, f.Count("completed 40"));
        f.host.RunFor(0.1f);
        Assert.Equal(1, f.Count("completed 40"));
        // A sixth shot after the round must not announce a second total, even 3 s later.
        f.Shot(null);
        f.host.RunFor(3f);
        Assert.Equal(1, f.log.Count(l => l.StartsWith("completed", StringComparison.Ordinal)));

        Assert.True(f.host.RunUntil(() => f.Result.ContinueButton!.Object.ActiveSelf, 10f));
        // 40 points x 10 x 1.5 for the middle distance makes 600.
        Assert.Equal(["payout 600"], f.log.Where(l => l.StartsWith("payout", StringComparison.Ordinal)));
        f.host.RunFor(1f);
        // 600 once, and 15 for each of the three coins that flew to the counter.
        Assert.Equal(100 + 600 + 3 * 15, f.Money);
        Assert.Equal("0", f.Result.MoneyShown);
    }

    [Fact]
    public void The_score_frame_hides_under_the_scope_comes_back_0_45_s_after_and_stays_hidden_if_the_scope_is_raised_again()
    {
        using var f = new RangeFixture();
        f.Practise(0);
        var frame = f.engine.FindObjectOfType<RangeTargetFrame>()!.Group;
        Assert.Equal(1f, frame.Alpha);
        f.Bus.OnONAimDownSight(true);
        // Checked without a step in between, so the frame has to hide within the event itself.
        Assert.Equal(0f, frame.Alpha);
        f.Bus.OnONAimDownSight(false);
        // 0.4 s falls short of the 0.45 s return and the 0.1 s after it goes past.
        f.host.RunFor(0.4f);
        Assert.Equal(0f, frame.Alpha);
        f.host.RunFor(0.1f);
        Assert.Equal(1f, frame.Alpha);

        // Down and straight up again: the pending return must not paint the frame over the sight picture.
        f.Bus.OnONAimDownSight(true);
        f.Bus.OnONAimDownSight(false);
        f.host.RunFor(0.2f);
        f.Bus.OnONAimDownSight(true);
        // The first lowering was 0.7 s ago by the end of this run, beyond its 0.45 s, so a return
        // that was not cancelled would have shown the frame.
        f.host.RunFor(0.5f);
        Assert.Equal(0f, frame.Alpha);
    }

    [Fact]
    public void Leaving_during_the_count_still_credits_the_payout_exactly_once()
    {
        using var f = new RangeFixture();
        f.Practise(2);
        f.Shot(Vector2.Zero);
        // Four misses finish the round with only the bull's-eye's 20 points.
        for (var i = 0; i < 4; i++) f.Shot(null);
        // Ends 0.3 s after the result is due, while the amount is still being counted; the missing
        // payout line below confirms that nothing has been announced yet.
        f.host.RunFor(RangeTargetFrame.EndDelay + RewardCalculator.ShowDelay + 0.3f);
        Assert.Equal(1, f.Count("completed 20"));
        Assert.Equal(0, f.log.Count(l => l.StartsWith("payout", StringComparison.Ordinal)));

        // Loading the empty scene takes the range away in the middle of the count, and the store
        // must still receive the money.
        f.engine.Scenes.LoadScene(1);
        f.host.RunFor(1f);

        Assert.Equal(100 + RewardCalculator.MoneyFor(20, 2f), f.Money);
        // Pins the sum as a number too: 20 x 10 x 2 = 400, for a balance of 500.
        Assert.Equal(400, RewardCalculator.MoneyFor(20, 2f));
    }

    /// <summary>
    /// For example, 7 points at distance 1 give 7 x 10 x 1.5 = 105. The cases use multipliers of 1,
    /// 1.5 and 2 for distances 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 105)]
    [InlineData(40, 1, 600)]
    [InlineData(0, 2, 0)]
    [InlineData(33, 0, 330)]
    [InlineData(33, 2, 660)]
    public void Money_is_points_times_ten_times_the_distance_multiplier_truncated(int points, int distance, int money) =>
        Assert.Equal(money, RewardCalculator.MoneyFor(points, RewardCalculator.Modifiers[distance].Modifier));

    [Fact]
    public void Every_hit_leaves_its_own_mark_on_the_face_and_the_marks_stay()
    {
        using var f = new RangeFixture();
        f.Practise(0);
        Vector2[] spots = [new(0f, 0f), new(0.3f, 0.1f), new(-0.5f, -0.2f)];
        foreach (var s in spots) f.Shot(s);
        f.host.RunFor(5f);
        var spawner = f.engine.FindObjectOfType<DecalSpawner>()!;
        // The spawner holds a pool of decals, so only the active ones count as marks.
        var active = spawner.Decals.Where(d => d.ActiveSelf).ToList();
        Assert.Equal(3, active.Count);
        // Active decal i is compared with spot i, so the test relies on the pool handing out
        // decals in the order of the shots.
        for (var i = 0; i < spots.Length; i++)
        {
            // On the painted surface (a few millimetres proud of it), where the bullet went in, and part of the target.
            var local = f.Face.Node.InverseTransformPoint(active[i].Node.Position);
            Assert.Equal(spots[i].X, local.X, 3);
            Assert.Equal(spots[i].Y, local.Y, 3);
            Assert.InRange(local.Z, -0.01f, 0f);
            Assert.True(active[i].Node.IsChildOf(f.Mover.Node));
        }
    }

    [Fact]
    public void The_autopilot_shoots_five_times_through_the_pointer_a_sixth_press_fires_nothing_and_the_payout_is_in_the_store()
    {
        using var f = new RangeFixture();
        var pilot = new Content.Autopilot.Autopilot(f.engine) { RangeDistance = 1 };
        // Replacing the input source makes the pilot's shots travel the same way as a player's
        // presses.
        f.engine.InputSource = pilot;
        var shots = 0;
        f.Bus.ONBulletShot += () => shots++;

        Assert.True(f.host.RunUntil(() => f.Result.ContinueButton!.Object.ActiveSelf, 60f), $"{shots} shots, log: {string.Join(", ", f.log)}");
        Assert.Equal(5, shots);
        Assert.Equal(5, pilot.ShotsTaken);
        // The pilot's aim decides the total, so it is parsed from the log: "completed 40" gives
        // 40.
        var total = int.Parse(f.log.Single(l => l.StartsWith("completed", StringComparison.Ordinal))["completed ".Length..]);
        Assert.True(total > 0, "the autopilot hits the target");
        f.host.RunFor(1.5f);
        // The 45 is the three coins at 15 each, which the 1.5 s run above leaves time to land.
        Assert.Equal(100 + RewardCalculator.MoneyFor(total, 1.5f) + 45, f.Money);

        // A player's own press and release, as long as a full aim, after the fifth shot.
        var input = new ScriptedInput();
        f.engine.InputSource = input;
        input.MoveTo(200f, 300f);
        input.Press();
        // Held for a full second, so a missing shot cannot be put down to a press too short to
        // aim.
        f.host.RunFor(1f);
        input.Release();
        f.host.RunFor(1f);
        Assert.Equal(5, shots);
        Assert.True(f.engine.FindObjectOfType<InputTracker>()!.InputCancelled);
    }
}
