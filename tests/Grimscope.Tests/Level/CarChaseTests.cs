/*
 * Drives the car of the forest highway along its road and checks what its trigger contacts do:
 * brake, swerve, or end the level. Chase wraps a LevelFixture, finds the car and adds a recorder
 * of the tags it touches, so a test that expects no effect can still prove that the contact took
 * place. Tests start the level, may move one of the road's triggers in front of the car, and run
 * the host while reading speed, yaw and losses. Zombies are held back unless the test needs one to
 * reach the car.
 */
using System.Numerics;
using Grimscope.Content.Levels.Plans;
using Grimscope.Level;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Navigation;
using Grimscope.Runtime.Physics;

namespace Grimscope.Tests.Level;

/// <summary>The car of the forest highway on its real road, with the road's own triggers.</summary>
public sealed class CarChaseTests
{
    /// <summary>Records the tags of what the car's trigger meets, so a test knows a contact happened.</summary>
    private sealed class TagRecorder : Component
    {
        public readonly List<string> Tags = new();

        protected override void OnTriggerEnter(Collider other) => Tags.Add(other.Object.Tag);
    }

    private sealed class Chase : IDisposable
    {
        public Chase(bool holdZombies = true)
        {
            Level = new LevelFixture(ForestHighway.BuildIndex);
            if (holdZombies) Level.HoldZombies();
            Car = Level.Engine.FindObjectOfType<CarController>()!;
            // On the car's own object, so it receives the same trigger contacts as the car.
            Contacts = Car.Object.AddComponent(new TagRecorder());
        }

        public LevelFixture Level { get; }
        public CarController Car { get; }
        public TagRecorder Contacts { get; }
        /// <summary>
        /// Signed, so a heading of 345 degrees reads as -15 and left and right swerves can be told
        /// apart.
        /// </summary>
        public float Yaw => MathX.DeltaAngle(0f, Car.Node.EulerAngles.Y);

        /// <summary>Moves one of the road's tagged triggers to just ahead of the car.</summary>
        public void PutAhead(string tag, float metres = 2.5f)
        {
            // The car's own collider is ruled out, and First throws if the road has no trigger
            // with this tag.
            var trigger = Level.Engine.FindObjectsOfType<BoxCollider>().First(c => c.IsTrigger && c.Object.Tag == tag && c.Object != Car.Object);
            // The car drives towards its negative Right axis, so ahead follows its present
            // heading, even in a swerve.
            trigger.Node.Position = Car.Node.Position - Car.Node.Right * metres + new Vector3(0f, 1.5f, 0f);
        }

        public void Dispose() => Level.Dispose();
    }

    [Fact]
    public void A_zombie_on_the_road_stops_the_car_and_loses_the_level_once()
    {
        using var c = new Chase(holdZombies: false);
        c.Level.Start();

        Assert.True(c.Level.Host.RunUntil(() => c.Level.Losses > 0, 40f), "an unshot horde reaches the car");
        var stopped = c.Car.Node.Position;
        // Time for the car to roll on or for a second loss to be raised, if either could happen.
        c.Level.Host.RunFor(2f);

        Assert.Equal(1, c.Level.Losses);
        Assert.Contains(CarController.ZombieTag, c.Contacts.Tags);
        Assert.DoesNotContain(CarController.FinishTag, c.Contacts.Tags);
        Assert.Equal(stopped, c.Car.Node.Position);
        Assert.Equal(0, c.Level.Briefings);
    }

    [Fact]
    public void The_speed_gate_brakes_from_30_to_8_within_one_second_and_a_second_gate_does_nothing()
    {
        using var c = new Chase();
        c.Level.Start();
        Assert.True(c.Level.Host.RunUntil(() => c.Car.HasSlowedDown, 3f));
        Assert.True(c.Car.moveSpeed > 20f, $"braking has only begun: {c.Car.moveSpeed}");

        c.Level.Host.RunFor(0.9f);
        // An even brake would still be near 30 - 22 × 0.9 = 10.2 here, so the upper limit of 9
        // asks for one that eases out towards 8.
        Assert.InRange(c.Car.moveSpeed, 8.01f, 9f);
        c.Level.Host.RunFor(0.15f);
        Assert.Equal(8f, c.Car.moveSpeed);

        // Met 0.3 s after it is placed: a second brake would start again from 30 and be well above 8 by now.
        c.PutAhead(CarController.SpeedGateTag);
        c.Level.Host.RunFor(0.7f);

        // Two contacts prove that the car did meet the second gate, so its steady speed is not due
        // to a miss.
        Assert.Equal(2, c.Contacts.Tags.Count(t => t == CarController.SpeedGateTag));
        Assert.Equal(8f, c.Car.moveSpeed);
    }

    /// <summary>After a first frame of the given length, every frame is the longest the engine allows (10 m at full speed).</summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.15f)]
    [InlineData(0.25f)]
    public void The_speed_gate_holds_even_when_frames_are_as_long_as_the_engine_allows(float firstFrame)
    {
        using var c = new Chase();
        c.Level.Start();
        // The first frame shifts where the later long strides land: at 30 m/s its three lengths
        // cover 1.5, 4.5 and 7.5 m. The gate is thus tried at different points within a 10 m
        // stride.
        c.Level.Host.FrameTime = firstFrame;
        c.Level.Host.Step();
        c.Level.Host.FrameTime = c.Level.Engine.Time.MaximumDeltaTime;

        Assert.True(c.Level.Host.RunUntil(() => c.Car.HasSlowedDown, 3f), $"the car jumped the gate, now at {c.Car.Node.Position}");
    }

    [Fact]
    public void Swerves_alternate_plus_20_and_minus_15_and_a_bend_met_during_a_swerve_is_ignored()
    {
        using var c = new Chase();
        c.Level.Start();
        var peaks = new List<float>();
        var lengths = new List<float>();
        var swerving = false;
        float peak = 0f, began = 0f;
        var extraPlaced = false;
        // The condition doubles as a per-frame sampler: it notes the start and end of each swerve
        // and stops the run after the third.
        c.Level.Host.RunUntil(() =>
        {
            // The peak is chosen by size but keeps its sign: yaws of -3, -15 and -2 give -15.
            if (c.Car.IsSwerving && !swerving) { swerving = true; peak = 0f; began = c.Level.Now; }
            if (swerving) peak = MathF.Abs(c.Yaw) > MathF.Abs(peak) ? c.Yaw : peak;
            // Halfway through the long reversed swerve, another bend trigger right ahead.
            if (swerving && peaks.Count == 1 && !extraPlaced && c.Level.Now - began > 1f) { c.PutAhead(CarController.RotationTriggerTag); extraPlaced = true; }
            // Peak and length are stored only when the swerve ends, so peaks.Count is 1 during the
            // second, the long one.
            if (!c.Car.IsSwerving && swerving) { swerving = false; peaks.Add(peak); lengths.Add(c.Level.Now - began); }
            return peaks.Count == 3;
        }, 40f);

        Assert.Equal(3, peaks.Count);
        Assert.Equal(20f, peaks[0], 0.5f);
        Assert.Equal(-15f, peaks[1], 0.5f);
        Assert.Equal(20f, peaks[2], 0.5f);
        Assert.Equal(1.5f, lengths[0], 0.1f);
        Assert.Equal(4f, lengths[1], 0.1f);
        // Three bends that began swerves and the ignored one make four contacts; fewer would mean
        // the extra trigger was missed.
        Assert.True(c.Contacts.Tags.Count(t => t == CarController.RotationTriggerTag) >= 4, "the extra bend was met during the swerve");
        Assert.Equal(0f, c.Yaw, 0.01f);
    }

    [Fact]
    public void Slow_motion_stops_the_car_for_good()
    {
        using var c = new Chase();
        c.Level.Start();
        c.Level.Host.RunFor(2f);
        Assert.True(c.Car.CanMove);

        LevelFixture.Bus.OnONBulletTime(Vector3.Zero, Vector3.UnitX);
        // Taken before another frame runs, so the car may not move even one frame after the event.
        var at = c.Car.Node.Position;
        c.Level.Host.RunFor(3f);

        Assert.Equal(at, c.Car.Node.Position);
        Assert.False(c.Car.CanMove);
    }

    [Fact]
    public void The_finish_loses_the_level_and_a_zombie_touched_after_it_raises_nothing_more()
    {
        using var c = new Chase(holdZombies: false);
        c.Level.Start();
        c.Level.Host.RunFor(1f);
        c.PutAhead(CarController.FinishTag);
        Assert.True(c.Level.Host.RunUntil(() => c.Level.Losses > 0, 2f));

        // With no zombie touched so far, the loss can only be put down to the finish.
        Assert.DoesNotContain(CarController.ZombieTag, c.Contacts.Tags);
        var zombie = c.Level.Zombies[0];
        // Sets the zombie right on the car; the recorded tag below confirms the contact that must
        // not cause a second loss.
        zombie.GetComponent<NavAgent>()!.Warp(c.Car.Node.Position);
        c.Level.Host.RunFor(1f);

        Assert.Contains(CarController.ZombieTag, c.Contacts.Tags);
        Assert.Equal(1, c.Level.Losses);
        Assert.True(c.Car.LevelEnded);
    }
}
