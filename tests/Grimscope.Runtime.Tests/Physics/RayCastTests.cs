/*
 * Checks what a ray reports: which collider, at what distance, and with what point and normal.
 * Scenes are built from boxes, a sphere or a capsule whose near surface can be worked out by hand,
 * so each expected distance is the gap from the ray's origin to that surface. The cases cover
 * layer masks, triggers, range limits, an origin inside a collider and the orientation of
 * capsules.
 */
using System.Numerics;
using Grimscope.Runtime.Physics;

namespace Grimscope.Runtime.Tests.Physics;

public class RayCastTests
{
    private const int WallLayer = 1;
    private const int TargetLayer = 3;
    private const int TriggerLayer = 4;

    // Along +Z from the origin: a trigger zone at 5, a wall at 10, a target at 15, each 1 deep.
    [Theory]
    [InlineData(LayerMask.Everything, true, 100f, "Zone", 4.5f)]
    [InlineData(LayerMask.Everything, false, 100f, "Wall", 9.5f)]
    [InlineData(1 << TargetLayer, true, 100f, "Target", 14.5f)]
    [InlineData((1 << TargetLayer) | (1 << WallLayer), true, 100f, "Wall", 9.5f)]
    [InlineData(1 << TargetLayer, true, 12f, null, 0f)]
    [InlineData(1 << 7, true, 100f, null, 0f)]
    public void Ray_hits_the_nearest_collider_it_may_see(int mask, bool triggers, float maxDistance, string? expected, float distance)
    {
        using var scene = new PhysicsScene();
        scene.Box("Zone", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 1f), TriggerLayer, trigger: true);
        scene.Box("Wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f), WallLayer);
        scene.Box("Target", new Vector3(0f, 0f, 15f), new Vector3(1f, 1f, 1f), TargetLayer);
        scene.Host.Step();

        // The direction is deliberately three units long. The expected distances are still in
        // world units, so the cast must not measure in multiples of the direction's length.
        var found = scene.World.RayCast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var hit, maxDistance, mask, triggers);

        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, distance), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Fact]
    public void Ray_sees_a_collider_made_this_frame_and_ignores_one_that_holds_its_origin()
    {
        using var scene = new PhysicsScene();
        scene.Box("Around", Vector3.Zero, new Vector3(3f, 3f, 3f));
        var sphere = scene.Engine.CreateObject("Ball");
        sphere.Node.Position = new Vector3(0f, 0f, 6f);
        sphere.AddComponent<SphereCollider>(c => c.Radius = 0.5f);

        // No step has run since the colliders were made, so the cast itself has to see them. The
        // box reaches 1.5 from the origin, nearer than the ball's surface at 5.5, yet its far wall
        // must not be reported.
        Assert.True(scene.World.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Ball", hit.Object.Name);
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    // A ray from 4 below the origin, straight up: a 2-high Y capsule's bottom is at -1, an X capsule's at -0.3.
    [Theory]
    [InlineData(CapsuleDirection.Y, 0f, 3f)]
    [InlineData(CapsuleDirection.X, 0f, 3.7f)]
    [InlineData(CapsuleDirection.Y, 1f, 4f)]
    public void Capsule_runs_along_its_axis_around_its_centre(CapsuleDirection direction, float centreY, float distance)
    {
        using var scene = new PhysicsScene();
        var obj = scene.Engine.CreateObject("Capsule");
        obj.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 2f; c.Direction = direction; c.Center = new Vector3(0f, centreY, 0f); });

        Assert.True(scene.World.RayCast(new Vector3(0f, -4f, 0f), Vector3.UnitY, out var hit));
        Assert.Equal(distance, hit.Distance, 2);
    }
}
