/*
 * Exercises path finding and walking on flat ground with box obstacles. The agent tests build an
 * engine through Field, place agents through Agent, set destinations and step the headless host
 * while watching position, velocity and path. Where only planning matters, they compare paths
 * without running a frame, since a path can be read as soon as SetDestination returns. The
 * remaining tests bake a NavSurface directly and check FindPath and LineWalkable against geometry
 * or a brute-force answer.
 */
using System.Numerics;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Navigation;

namespace Grimscope.Runtime.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Ground reaches from -10 to 10 on X and Z. The obstacles callback runs before the surface is
    /// handed to the navigation world, and the caller owns the returned host and must dispose it.
    /// </summary>
    private static (Engine Engine, HeadlessHost Host) Field(Action<NavSurface>? obstacles = null)
    {
        var engine = new Engine(new EngineOptions { RandomSeed = 1 });
        var host = new HeadlessHost(engine);
        var surface = new NavSurface(cellSize: 0.2f, agentRadius: 0.3f).AddGroundRect(new Vector2(-10f), new Vector2(10f));
        obstacles?.Invoke(surface);
        engine.GetSystem<NavigationWorld>().Surface = surface;
        return (engine, host);
    }

    /// <summary>
    /// The radius of 0.35 set here belongs to the agent and differs from the 0.3 the surface uses
    /// to keep paths clear of obstacles. With the default stopping distance of 0 the agent walks
    /// right up to its goal.
    /// </summary>
    private static NavAgent Agent(Engine engine, string name, Vector3 at, float stopping = 0f)
    {
        var obj = engine.CreateObject(name);
        obj.Node.Position = at;
        return obj.AddComponent<NavAgent>(a => { a.Speed = 3f; a.StoppingDistance = stopping; a.Radius = 0.35f; });
    }

    [Fact]
    public void An_agent_walks_around_a_wall_and_stops_within_its_stopping_distance()
    {
        // The wall covers X -4 to 4 and Z -0.5 to 0.5, squarely across the straight line from
        // start to goal.
        var (engine, host) = Field(s => s.AddObstacle(new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 1f)));
        using var _ = host;
        var agent = Agent(engine, "Walker", new Vector3(0f, 0f, -5f), stopping: 0.5f);
        var goal = new Vector3(0f, 0f, 5f);
        agent.SetDestination(goal);
        var crossedWall = false;

        var arrived = host.RunUntil(() =>
        {
            var p = agent.Node.Position;
            // Latched with |=, so one frame inside the wall's footprint fails the test even if the
            // agent comes out again.
            crossedWall |= MathF.Abs(p.X) < 4f && MathF.Abs(p.Z) < 0.5f;
            // Being near is not enough, as the agent could be passing through; it must also have
            // nearly stopped. The 0.55 is the stopping distance of 0.5 plus 0.05 of slack.
            return Vector3.Distance(p, goal) <= 0.55f && agent.Velocity.Length() < 0.05f;
        }, 15f);

        Assert.True(arrived, $"agent ended at {agent.Node.Position}");
        Assert.False(crossedWall);
        Assert.True(agent.Path.Count >= 3, "the path should bend around the wall");
        host.RunFor(1f);
        // The lower bound shows that the agent holds its distance after arriving and does not
        // creep on to the goal.
        Assert.InRange(Vector3.Distance(agent.Node.Position, goal), 0.4f, 0.55f);
    }

    [Fact]
    public void An_agent_asked_again_for_the_same_spot_keeps_walking_around_walls_and_a_rebake_makes_it_plan_anew()
    {
        // Field does not return the surface, so the callback captures it here for the later change
        // and bake.
        NavSurface? surface = null;
        var (engine, host) = Field(s => { surface = s; s.AddObstacle(new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 1f)); });
        using var _ = host;
        var agent = Agent(engine, "Chaser", new Vector3(0f, 0f, -5f), stopping: 0.5f);
        var goal = new Vector3(0f, 0f, 5f);
        var crossedWall = false;
        var frames = 0;
        agent.SetDestination(goal);

        // Re-asked for the goal every few frames, the way a chaser re-aims; a second wall goes up on the way.
        var arrived = host.RunUntil(() =>
        {
            var p = agent.Node.Position;
            crossedWall |= MathF.Abs(p.X) < 4f && MathF.Abs(p.Z) < 0.5f;
            // The second wall covers X -2 to 6 and Z 2.2 to 2.8. This line runs before the counter
            // goes up, so frames is still 60 on the call after the bake and the check starts one
            // call later.
            crossedWall |= frames > 60 && p.X > -2f && p.X < 6f && MathF.Abs(p.Z - 2.5f) < 0.3f;
            if (++frames == 60)
            {
                // The wall goes up across the remaining way while the agent is walking. No new
                // goal is given here, so the bake has to invalidate the path it already follows.
                surface!.AddObstacle(new Vector3(2f, 1f, 2.5f), new Vector3(8f, 2f, 0.6f));
                surface.Bake();
            }
            // The offset is added to the unchanging goal and does not build up, so each request
            // names the same spot, 0.01 from the first one.
            if (frames % 9 == 0) agent.SetDestination(goal + new Vector3(0.01f, 0f, 0f));
            return Vector3.Distance(p, goal) <= 0.55f && agent.Velocity.Length() < 0.05f;
        }, 20f);

        Assert.True(arrived, $"agent ended at {agent.Node.Position}");
        Assert.False(crossedWall, "the agent walked through a wall");
    }

    /// <summary>A wall between the agent and its goal, and a post beside the goal; the goal then moves by the offset
    /// (the rows within a metre that stay in sight of the last leg bend it; further, or into the post, search anew).</summary>
    [Theory]
    [InlineData(0.5f, 0f, true)]
    [InlineData(-0.6f, -0.4f, true)]
    [InlineData(-1.5f, 0f, false)]
    [InlineData(0f, 0.6f, false)]
    public void A_destination_moved_a_little_bends_the_last_leg_and_one_moved_further_or_out_of_reach_is_searched_anew(float dx, float dz, bool bent)
    {
        // The post covers X -0.2 to 0.2 and Z 5.4 to 5.8. The offset (0, 0.6) moves the goal to Z
        // 5.6, its middle, so that row is searched anew although it moves less than a metre;
        // (-1.5, 0) is simply too far.
        var (engine, host) = Field(s => s.AddObstacle(new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 1f)).AddObstacle(new Vector3(0f, 1f, 5.6f), new Vector3(0.4f, 2f, 0.4f)));
        using var _ = host;
        var agent = Agent(engine, "Chaser", new Vector3(0f, 0f, -5f));
        var goal = new Vector3(0f, 0f, 5f);
        agent.SetDestination(goal);
        // Copied so that the old path can still be compared after the next SetDestination.
        var before = agent.Path.ToArray();
        Assert.True(before.Length >= 3, "the path should bend around the wall");

        var moved = goal + new Vector3(dx, 0f, dz);
        agent.SetDestination(moved);

        // No frame has run, so this agent plans from the same position as the first. Having no
        // earlier path to adapt, it shows what a full search gives for the moved goal.
        var fresh = Agent(engine, "Fresh", new Vector3(0f, 0f, -5f));
        fresh.SetDestination(moved);
        if (bent)
        {
            // Only the last point may differ: the earlier corners are kept and the end is exactly
            // the moved goal.
            Assert.Equal(before[..^1], agent.Path.ToArray()[..^1]);
            Assert.Equal(moved, agent.Path[^1]);
        }
        else
        {
            // Round the other end of the wall, or to the walkable spot nearest the post: what a new search finds.
            Assert.Equal(fresh.Path.ToArray(), agent.Path.ToArray());
        }
    }

    /// <summary>The goal stands in a walled pen the agent cannot enter, so its path ends short at the pen's wall;
    /// the goal then moves inside the pen by the offset.</summary>
    [Theory]
    [InlineData(0f, 0.6f, true)]
    [InlineData(-1.6f, 0f, false)]
    public void A_path_that_ends_short_of_an_unreachable_spot_is_kept_while_the_spot_moves_a_little(float dx, float dz, bool kept)
    {
        // The four walls overlap at the corners and leave no gap. Their outer faces lie at X -3.2
        // and 3.2 and at Z 1.8 and 8.2, the limits used to check where the path ends.
        var (engine, host) = Field(s => s
            .AddObstacle(new Vector3(0f, 1f, 2f), new Vector3(6f, 2f, 0.4f)).AddObstacle(new Vector3(0f, 1f, 8f), new Vector3(6f, 2f, 0.4f))
            .AddObstacle(new Vector3(-3f, 1f, 5f), new Vector3(0.4f, 2f, 6.4f)).AddObstacle(new Vector3(3f, 1f, 5f), new Vector3(0.4f, 2f, 6.4f)));
        using var _ = host;
        var agent = Agent(engine, "Chaser", new Vector3(0f, 0f, -5f));
        var goal = new Vector3(0.5f, 0f, 5f);
        agent.SetDestination(goal);
        var before = agent.Path.ToArray();
        var end = before[^1];
        Assert.True(MathF.Abs(end.X) > 3.2f || end.Z < 1.8f || end.Z > 8.2f, $"the path should end outside the pen, not at {end}");

        var moved = goal + new Vector3(dx, 0f, dz);
        agent.SetDestination(moved);

        var fresh = Agent(engine, "Fresh", new Vector3(0f, 0f, -5f));
        fresh.SetDestination(moved);
        // Moving by 0.6 must leave the old path untouched, while moving by 1.6 must give the same
        // path as a new search.
        Assert.Equal(kept ? before : fresh.Path.ToArray(), agent.Path.ToArray());
        // Guards the comparison above: if a new search gave the old path again, keeping and
        // searching could not be told apart.
        Assert.NotEqual(before, fresh.Path.ToArray());
    }

    [Fact]
    public void An_agent_faces_its_way_stops_on_command_and_resumes()
    {
        var (engine, host) = Field();
        using var _ = host;
        var agent = Agent(engine, "Walker", new Vector3(-6f, 0f, 0f));
        var goal = new Vector3(6f, 0f, 0f);
        agent.SetDestination(goal);
        host.RunFor(1f);
        // A dot product above 0.99 allows about 8 degrees off the direction of travel.
        Assert.True(Vector3.Dot(agent.Node.Forward, Vector3.UnitX) > 0.99f, $"facing {agent.Node.Forward}");

        agent.Stop();
        // The first second gives the agent time to slow down; only the second one is measured for
        // drift.
        host.RunFor(1f);
        var held = agent.Node.Position;
        host.RunFor(1f);
        Assert.Equal(0f, agent.Velocity.Length(), 3);
        Assert.True(Vector3.Distance(held, agent.Node.Position) < 1e-3f);

        // No destination is set again, so Resume has to carry on to the one given before the stop.
        agent.Resume();
        Assert.True(host.RunUntil(() => Vector3.Distance(agent.Node.Position, goal) < 0.05f, 10f), $"agent at {agent.Node.Position}");
    }

    [Fact]
    public void A_stopped_agent_with_its_velocity_zeroed_stands_at_once_and_a_disabled_one_is_left_alone()
    {
        var (engine, host) = Field();
        using var _ = host;
        var agent = Agent(engine, "Walker", new Vector3(-6f, 0f, 0f));
        agent.SetDestination(new Vector3(6f, 0f, 0f));
        host.RunFor(1f);

        agent.Stop();
        // Stop alone lets the agent slow down over several frames. Clearing the velocity takes
        // away that run-out, so the position must be exactly equal after one step.
        agent.Velocity = Vector3.Zero;
        var at = agent.Node.Position;
        host.Step();
        Assert.Equal(at, agent.Node.Position);

        // Resumed first, so that being disabled is the only thing left to hold the agent in place.
        agent.Resume();
        agent.Enabled = false;
        host.RunFor(1f);
        Assert.Equal(at, agent.Node.Position);
    }

    [Fact]
    public void Two_agents_meeting_head_on_pass_without_walking_through_each_other()
    {
        var (engine, host) = Field();
        using var _ = host;
        var a = Agent(engine, "A", new Vector3(0f, 0f, -5f));
        // The offset of 0.05 keeps the two from being perfectly in line.
        var b = Agent(engine, "B", new Vector3(0.05f, 0f, 5f));
        a.SetDestination(b.Node.Position);
        b.SetDestination(a.Node.Position);
        // No frame has run since the destinations were set, so these are still the same points;
        // they must be stored before the agents move.
        var goalA = b.Node.Position;
        var goalB = a.Node.Position;
        var closest = float.MaxValue;

        // The result is ignored because the condition also samples the closest approach; the
        // assertions afterwards judge both the distance and the arrivals.
        host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(a.Node.Position, b.Node.Position));
            return Vector3.Distance(a.Node.Position, goalA) < 0.1f && Vector3.Distance(b.Node.Position, goalB) < 0.1f;
        }, 15f);

        // Two radii of 0.35 make 0.7, so 0.63 tolerates an overlap of a tenth.
        Assert.True(closest >= 0.63f, $"they came within {closest}");
        Assert.True(Vector3.Distance(a.Node.Position, goalA) < 0.1f, $"A ended at {a.Node.Position}");
        Assert.True(Vector3.Distance(b.Node.Position, goalB) < 0.1f, $"B ended at {b.Node.Position}");
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 1.5f)]    // inside the obstacle: the path ends at the nearest reachable point
    [InlineData(30f, 0f, 0f, 20.6f)]  // off the ground, 20 past its edge
    public void A_path_to_an_unreachable_point_ends_on_the_surface_nearest_to_it(float x, float y, float z, float within)
    {
        // The obstacle covers X -1 to 1 and Z 4 to 6. From its centre the nearest free point is
        // about 1 + 0.3 = 1.3 away, inside the limit of 1.5. The other goal is 20 past the
        // ground's edge at X 10, with 0.6 to spare.
        var surface = new NavSurface(0.2f, 0.3f).AddGroundRect(new Vector2(-10f), new Vector2(10f)).AddObstacle(new Vector3(0f, 1f, 5f), new Vector3(2f, 2f, 2f));
        surface.Bake();
        var corners = new List<Vector3>();

        Assert.True(surface.FindPath(new Vector3(0f, 0f, -5f), new Vector3(x, y, z), corners));

        var end = corners[^1];
        Assert.True(surface.IsWalkable(end));
        // A valid end is not enough; each leg must also stay on walkable ground.
        for (var i = 1; i < corners.Count; i++) Assert.True(surface.LineWalkable(corners[i - 1], corners[i]));
        Assert.True(Vector3.Distance(end, new Vector3(x, 0f, z)) < within, $"ended at {end}");
    }

    [Theory]
    [InlineData(6f, 0f, 0f)]    // straight across the wall
    [InlineData(8f, 0f, 7f)]    // across and up: the nearest point of the near side is off the straight line
    [InlineData(9f, 0f, -9f)]
    public void A_path_into_a_walled_off_region_ends_on_the_start_side_at_its_point_nearest_the_goal(float x, float y, float z)
    {
        // A wall from edge to edge splits the ground into two regions that no path joins.
        var surface = new NavSurface(0.2f, 0.3f).AddGroundRect(new Vector2(-10f), new Vector2(10f)).AddObstacle(new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 22f));
        // The wall covers X 1.5 to 2.5 and runs from Z -11 to 11, past the ground's edges at -10
        // and 10, so there is no way round its ends.
        surface.Bake();
        var corners = new List<Vector3>();
        var goal = new Vector3(x, y, z);

        Assert.True(surface.FindPath(new Vector3(-6f, 0f, -3f), goal, corners));

        var end = corners[^1];
        Assert.True(surface.IsWalkable(end), $"ended off the surface at {end}");
        for (var i = 1; i < corners.Count; i++) Assert.True(surface.LineWalkable(corners[i - 1], corners[i]), $"corner {i} is out of sight of the one before");
        // The nearest walkable point of the start's side, found by brute force over a fine grid.
        var nearest = float.MaxValue;
        // Stopping at X 2, the middle of the wall, keeps the far side out of the scan. The step of
        // 0.05 is a quarter of a cell.
        for (var px = -10f; px < 2f; px += 0.05f)
            for (var pz = -10f; pz <= 10f; pz += 0.05f)
            {
                var p = new Vector3(px, 0f, pz);
                if (surface.IsWalkable(p)) nearest = MathF.Min(nearest, Vector3.Distance(p, goal with { Y = 0f }));
            }
        Assert.True(end.X < 2f, $"ended across the wall at {end}");
        // The upper slack of 0.3 is one and a half cells, and heights are flattened so that only
        // ground distance counts.
        Assert.InRange(Vector3.Distance(end, goal with { Y = 0f }), nearest - 0.01f, nearest + 0.3f);
    }

    [Fact]
    public void Paths_to_several_unreachable_goals_asked_in_turn_each_end_nearest_their_own_goal()
    {
        // A wall from edge to edge; the goals are all across it, so each path ends on the near side.
        var surface = new NavSurface(0.2f, 0.3f).AddGroundRect(new Vector2(-10f), new Vector2(10f)).AddObstacle(new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 22f));
        surface.Bake();
        var corners = new List<Vector3>();
        // The first and third goals are the same but asked from different starts, and the second
        // is on the other side in Z. An end point carried over from an earlier search would
        // therefore show up.
        var goals = new[] { new Vector3(6f, 0f, 7f), new Vector3(6f, 0f, -8f), new Vector3(6f, 0f, 7f), new Vector3(9f, 0f, 0f) };
        var starts = new[] { new Vector3(-6f, 0f, -3f), new Vector3(-6f, 0f, -3f), new Vector3(-8f, 0f, 5f), new Vector3(0f, 0f, 9f) };

        for (var i = 0; i < goals.Length; i++)
        {
            Assert.True(surface.FindPath(starts[i], goals[i], corners));
            var end = corners[^1];
            Assert.True(surface.IsWalkable(end), $"path {i} ended off the surface at {end}");
            // The wall's near face is at X 1.5, and a clearance of 0.3 puts the expected end near
            // 1.2.
            Assert.InRange(end.X, 1f, 1.5f);
            // The wall runs straight along Z, so the nearest point on the near side has the goal's
            // own Z, give or take a cell.
            Assert.True(MathF.Abs(end.Z - goals[i].Z) < 0.2f, $"path {i} to {goals[i]} ended at {end}");
        }
    }

    [Fact]
    public void A_line_check_that_strides_over_open_ground_agrees_with_testing_every_point_of_the_line()
    {
        // A fixed seed gives the same obstacles and lines on each run of a given runtime, so a
        // failing line number can be reproduced.
        var rng = new Random(7);
        var surface = new NavSurface(0.25f, 0.3f).AddGroundRect(new Vector2(-20f), new Vector2(20f));
        for (var i = 0; i < 12; i++)
            surface.AddObstacle(new Vector3(rng.NextSingle() * 36f - 18f, 1f, rng.NextSingle() * 36f - 18f), new Vector3(0.3f + rng.NextSingle() * 4f, 2f, 0.3f + rng.NextSingle() * 4f), rng.NextSingle() * 90f);
        surface.Bake();
        // Points reach 2 past the ground's edge at 20, so lines that start, end or run off the
        // ground are tested too.
        Vector3 Any() => new(rng.NextSingle() * 44f - 22f, 0f, rng.NextSingle() * 44f - 22f);
        var walkable = 0;

        for (var i = 0; i < 3000; i++)
        {
            var a = Any();
            // Every third line is short, at most 1 along each axis, because long random lines are
            // more likely to hit something.
            var b = i % 3 == 0 ? a + new Vector3(rng.NextSingle() * 2f - 1f, 0f, rng.NextSingle() * 2f - 1f) : Any();
            // The definition: points a third of a cell apart, from a to b, each on a walkable cell.
            var d = new Vector2(b.X - a.X, b.Z - a.Z);
            // The spacing is 0.25 * 0.3 = 0.075, so a line of length 1 takes 14 steps and 15
            // points. At least one step is needed, or a line of zero length would divide by zero
            // below.
            var steps = Math.Max(1, (int)MathF.Ceiling(d.Length() / (0.25f * 0.3f)));
            var expected = true;
            for (var k = 0; k <= steps && expected; k++)
            {
                var t = (float)k / steps;
                // d is two-dimensional, so its Y holds the difference in Z.
                expected = surface.IsWalkable(new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t));
            }
            Assert.True(expected == surface.LineWalkable(a, b), $"line {i} from {a} to {b}: expected {expected}");
            // Counted for the final check, which wants each answer for at least 300 of the 3000
            // lines.
            if (expected) walkable++;
        }
        // Both answers came up often enough for the comparison to mean something.
        Assert.InRange(walkable, 300, 2700);
    }
}
