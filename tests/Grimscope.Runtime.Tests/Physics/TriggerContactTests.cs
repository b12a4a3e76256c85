/*
 * Checks when trigger contacts are reported and to whom, using TriggerRecorder components that
 * collect the tag of each collider that starts touching them. Objects are moved by falling or by
 * setting their node each frame, and the recorded lists are compared whole, so a missing, repeated
 * or misordered report fails the test.
 */
using System.Numerics;
using Grimscope.Runtime.Physics;

namespace Grimscope.Runtime.Tests.Physics;

public class TriggerContactTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_is_reported_once_to_both_sides_with_the_other_tag()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        // The zone fills y 0.5 to 1.5, between the ball's start at 3 and the ground. Each recorder
        // should hold the other object's tag, never its own.
        var zone = scene.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 1f, 3f), trigger: true, tag: "Finish");
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var ball = scene.Engine.CreateObject("Ball");
        ball.Tag = "Car";
        ball.Node.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        ball.AddComponent<RigidBody>();
        var ballLog = ball.AddComponent<TriggerRecorder>();

        scene.Host.RunFor(3f);

        Assert.Equal(new[] { "Car" }, zoneLog.Tags);
        Assert.Equal(new[] { "Finish" }, ballLog.Tags);
        Assert.InRange(ball.Node.Position.Y, 0.2f, 0.3f); // came to rest on the ground, not on the trigger
    }

    [Fact]
    public void A_trigger_moved_by_its_node_touches_each_static_collider_once_per_start_of_touch()
    {
        using var scene = new PhysicsScene();
        scene.Box("Gate", new Vector3(0f, 0f, 5f), new Vector3(4f, 2f, 0.5f), tag: "SpeedGate");
        scene.Box("Post", new Vector3(0f, 0f, 10f), new Vector3(1f, 2f, 0.5f), tag: "Zombie");
        var car = scene.Box("Car", Vector3.Zero, new Vector3(1f, 1f, 2f), trigger: true, tag: "Car");
        var log = car.AddComponent<TriggerRecorder>();

        // Drive through both, back through the gate, and forward again.
        void Drive(float from, float to)
        {
            // Sixty-one samples include both ends, so the first repeats the position where the
            // previous drive stopped. Steps are at most 0.2 long, far less than the car's length
            // of 2, so it cannot jump over a gate between frames.
            for (var i = 0; i <= 60; i++)
            {
                car.Node.Position = new Vector3(0f, 0f, from + (to - from) * i / 60f);
                scene.Host.Step();
            }
        }
        // The car reaches 1 ahead and behind, so it touches the gate while its z is about 3.75 to
        // 6.25 and the post from 8.75 to 11.25. Stops at 12, 2 and 7 are clear of both, which ends
        // each touch and lets the next pass count as a new one.
        Drive(0f, 12f);
        Drive(12f, 2f);
        Drive(2f, 7f);

        Assert.Equal(new[] { "SpeedGate", "Zombie", "Zombie", "SpeedGate", "SpeedGate" }, log.Tags);
    }

    [Fact]
    public void Contacts_reach_listeners_on_either_side_and_on_the_body_of_a_bone_but_not_objects_without_one()
    {
        using var scene = new PhysicsScene();
        var post = scene.Box("Post", new Vector3(0f, 0f, 5f), new Vector3(1f, 2f, 0.5f), tag: "Post");
        var postLog = post.AddComponent<TriggerRecorder>();
        // A trigger on a child of a kinematic body, listened to on the body's object only.
        var car = scene.Engine.CreateObject("Car");
        car.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        var carLog = car.AddComponent<TriggerRecorder>();
        var bumper = scene.Engine.CreateObject("Bumper", car.Node);
        bumper.Tag = "Bumper";
        bumper.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1f, 1f, 1f); c.IsTrigger = true; });
        // A trigger with no listener anywhere, crossed by the car and crossing the post.
        var drone = scene.Box("Drone", new Vector3(0f, 0f, 8f), new Vector3(1f, 1f, 1f), trigger: true, tag: "Drone");
        var droneStart = drone.Node.Position;

        // The bumper passes the post at 5 and then the drone at 8, and stops at 10, clear of both.
        // The second loop moves the drone away from the car and through the post, so the car hears
        // of the drone only once.
        for (var i = 0; i <= 60; i++)
        {
            car.Node.Position = new Vector3(0f, 0f, 10f * i / 60f);
            scene.Host.Step();
        }
        for (var i = 0; i <= 60; i++)
        {
            drone.Node.Position = droneStart - new Vector3(0f, 0f, 6f * i / 60f);
            scene.Host.Step();
        }

        // The post records the tag of the bumper, the object with the collider, not of the car
        // that owns the body. The car's own log shows the other direction: contacts of a child's
        // collider reach a listener on the body's object.
        Assert.Equal(new[] { "Bumper", "Drone" }, postLog.Tags);
        Assert.Equal(new[] { "Post", "Drone" }, carLog.Tags);
    }
}
