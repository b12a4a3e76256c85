/*
 * Plays the compound level headless through LevelFixture and checks when a gate button reacts to
 * damage. Zombies are deactivated or left out of the plan, so that nothing but the companion's
 * walk and the test's own shots drives the gates. The usual order is to build the fixture,
 * subscribe to the bus, call Start, run until the button can be targeted, then damage it. Results
 * are read from the fixture's event counters, the wings' rotations and the companion's position.
 */
using System.Numerics;
using Grimscope.Content.Levels;
using Grimscope.Content.Levels.Plans;
using Grimscope.Level;
using Grimscope.Player;
using Grimscope.Runtime;

namespace Grimscope.Tests.Level;

/// <summary>The walled compound's gates and Ilvy's walk through them, with the horde held back.</summary>
public sealed class GateTests
{
    /// <summary>
    /// Single throws when no button or more than one carries the index, so a wrong level layout
    /// fails here rather than in a later assertion.
    /// </summary>
    private static DoorButton Button(LevelFixture f, int gate) =>
        f.Engine.FindObjectsOfType<DoorButton>().Single(b => b.gateIndex == gate);

    /// <summary>
    /// Angle in degrees between two rotations, from 0 to 180 and without direction. A turn of 100
    /// degrees gives a dot product of cos 50 = 0.643, and twice its arc cosine is 100 again. Abs is
    /// needed because q and -q are the same rotation, and the clamp because rounding slightly above
    /// 1 would make Acos return NaN.
    /// </summary>
    private static float Turned(Node wing, Quaternion from) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(from, wing.Rotation)), 0f, 1f)) * 2f * 180f / MathF.PI;

    [Fact]
    public void A_button_shot_before_its_gate_is_called_only_sounds_and_the_gate_stays_shut()
    {
        using var f = new LevelFixture(Compound.BuildIndex);
        f.HoldZombies();
        var button = Button(f, 0);
        var closed = button.gates.Select(w => w.Rotation).ToArray();

        // Start has not been called, so the companion has not called the gate. The three seconds
        // that follow give a wrongly started opening time to show.
        button.Damage(100f, button.Node.Position);
        f.Host.RunFor(3f);

        Assert.False(button.canBeTargeted);
        Assert.False(button.IsOpened);
        Assert.Equal(0, f.GatesOpened);
        Assert.Equal(closed, button.gates.Select(w => w.Rotation).ToArray());
    }

    [Fact]
    public void A_called_gate_opens_once_on_two_hits_of_its_own_button_and_on_nothing_else()
    {
        using var f = new LevelFixture(Compound.BuildIndex);
        f.HoldZombies();
        var reached = new List<int>();
        LevelFixture.Bus.ONPlayerReachedGate += i => reached.Add(i);
        var button = Button(f, 0);
        var closed = button.gates.Select(w => w.Rotation).ToArray();
        f.Start();

        Assert.True(f.Host.RunUntil(() => button.canBeTargeted, 20f), "Ilvy reaches the first gate and calls it");
        Assert.Equal([0], reached);
        Assert.Equal(new Vector3(DoorButton.MarkerScale), button.buttonIndicator!.Node.LocalScale);

        // The next gate's button and the gate's own wing take shots without effect.
        Button(f, 1).Damage(100f, Vector3.Zero);
        button.gates[0].Object.GetComponent<EnvironmentObject>()!.Damage(100f, button.gates[0].Position);
        f.Host.RunFor(2f);
        Assert.Equal(0, f.GatesOpened);
        Assert.True(button.canBeTargeted);

        // Two hits in the same frame must count as one opening. The runs below bracket the
        // combined delay by 0.05 s on either side, and the further three seconds would reveal a
        // second opening.
        button.Damage(100f, button.Node.Position);
        button.Damage(100f, button.Node.Position);
        f.Host.RunFor(DoorButton.OpenDelay + DoorButton.OpenedDelay - 0.05f);
        Assert.Equal(0, f.GatesOpened);
        f.Host.RunFor(0.1f);
        Assert.Equal(1, f.GatesOpened);
        f.Host.RunFor(3f);

        Assert.Equal(1, f.GatesOpened);
        for (var w = 0; w < 2; w++) Assert.Equal(100f, Turned(button.gates[w], closed[w]), 1f);
        Assert.Equal(Vector3.Zero, button.buttonIndicator.Node.LocalScale);
        Assert.True(f.Engine.FindObjectOfType<GateSceneMovement>()!.IsWalking, "she walks on to the next gate");
    }

    [Fact]
    public void With_a_route_of_two_points_one_gate_is_called_and_arriving_at_the_second_completes_her_task()
    {
        // The route keeps its first stop, which has the one remaining gate, and ends at a second
        // point with none, so arriving there must complete the task instead of calling a gate. The
        // fixture loads the variant in a new build slot and ignores the index 0 passed to it.
        var plan = Compound.Plan with
        {
            Companion = Compound.Plan.Companion! with { Route = [Compound.Plan.Companion.Route[0], new Vector3(0f, 0f, 22f)] },
            Gates = [Compound.Plan.Gates[0]],
            Zombies = [],
        };
        using var f = new LevelFixture(0, plan);
        var reached = new List<int>();
        LevelFixture.Bus.ONPlayerReachedGate += i => reached.Add(i);
        f.Start();

        var button = Button(f, 0);
        Assert.True(f.Host.RunUntil(() => button.canBeTargeted, 20f));
        Assert.Equal(0, f.TaskCompletions);
        button.Damage(100f, button.Node.Position);
        Assert.True(f.Host.RunUntil(() => f.TaskCompletions > 0, 20f), "she walks through the open gate to the end of her route");
        // Keeps running after the first completion, so that a repeated completion or a late second
        // gate call would show in the counts.
        f.Host.RunFor(2f);

        Assert.Equal([0], reached);
        Assert.Equal(1, f.TaskCompletions);
        // Height is dropped and the distance measured on the ground plane; she may stop up to 2.01
        // m short of the point.
        Assert.InRange(Vector2.Distance(new Vector2(f.Engine.FindObjectOfType<GateSceneSideKick>()!.Node.Position.X, f.Engine.FindObjectOfType<GateSceneSideKick>()!.Node.Position.Z), new Vector2(0f, 22f)), 0f, 2.01f);
        Assert.Equal(1, f.Briefings);
    }
}
