/*
 * Checks the node hierarchy and the maths under it against hand-worked numbers: Euler angles,
 * world and local transforms, sibling order, damping and normalising. The tests share one static
 * engine and build their own nodes in it, so objects from one test are still there when the next
 * one runs. They therefore work through the references they created and don't look objects up by
 * name. Vector results go through Near, because rotations leave small rounding errors.
 */
using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Tests.Core;

public class NodeTests
{
    private static readonly Engine Engine = new(new EngineOptions { Clock = new ManualClock() });

    /// <summary>
    /// Compares by distance, so the tolerance covers the error of the three axes together; a
    /// distance equal to the tolerance fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // yaw right turns forward to +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // positive pitch looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(-45f, 0f, 0f, 0f, 0.70710677f, 0.70710677f)]
    public void Euler_angles_turn_forward_the_way_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 350f, 5f)]
    [InlineData(80f, -170f, -90f)]
    [InlineData(0f, 720f, 0f)]
    public void Euler_angles_read_back_in_zero_to_360_and_describe_the_same_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        // The upper bound sits just under 360, so a full turn has to come back as 0: the 720 row
        // may not read as 360.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Different angle triples can describe one rotation, so the rotations are compared and not
        // the numbers that went in.
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.01f, $"{e} is not the same rotation as ({x}, {y}, {z})");
    }

    [Fact]
    public void World_position_follows_parent_position_rotation_and_scale()
    {
        var parent = Engine.CreateObject("p").Node;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = Engine.CreateObject("c", parent).Node;
        child.LocalPosition = new Vector3(0f, 0f, 1f);

        // The local (0, 0, 1) is doubled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0)
        // and moved by the parent's 10 to (12, 0, 0).
        Near(new Vector3(12f, 0f, 0f), child.Position);
        Near(new Vector3(1f, 0f, 0f), child.Forward);
        Near(new Vector3(0f, 0f, 1f), parent.InverseTransformPoint(child.Position) / 1f);

        // Detaching keeps the world placement, so the parent's scale of 2 must move into the
        // child's own local scale.
        child.SetParent(null);
        Near(new Vector3(12f, 0f, 0f), child.Position);
        Near(new Vector3(2f, 2f, 2f), child.LocalScale);
    }

    [Fact]
    public void Setting_a_world_position_under_a_parent_follows_each_change_of_the_parent_and_its_parents()
    {
        // The parent's inverse is kept between asks; each of these moves must be seen by the next one.
        var grand = Engine.CreateObject("g").Node;
        var parent = Engine.CreateObject("p", grand).Node;
        var child = Engine.CreateObject("c", parent).Node;
        var target = new Vector3(3f, 1f, -2f);
        // The empty first action tries the untouched hierarchy; the later ones change the parent,
        // then the grandparent, and finally cut the parent loose.
        var changes = new Action[]
        {
            () => { },
            () => parent.LocalPosition = new Vector3(1f, 0f, 5f),
            () => parent.LocalEulerAngles = new Vector3(0f, 45f, 10f),
            () => parent.LocalScale = new Vector3(2f, 1f, 0.5f),
            () => grand.Position = new Vector3(-4f, 2f, 0f),
            () => grand.EulerAngles = new Vector3(0f, 0f, 30f),
            () => parent.SetParent(null),
        };

        for (var i = 0; i < changes.Length; i++)
        {
            changes[i]();
            child.Position = target;
            Near(target, child.Position);
            // Moves the target so that a child left where it was can't pass the next round.
            target += new Vector3(0.5f, 0f, 0.25f);
        }
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target_and_keeps_up_upright()
    {
        var n = Engine.CreateObject("eye").Node;
        n.LookAt(new Vector3(3f, 4f, 5f) * 10f);
        Near(Vector3.Normalize(new Vector3(3f, 4f, 5f)), n.Forward);
        Assert.True(n.Up.Y > 0f);
        // A level right axis means the look rotation added no roll.
        Assert.True(MathF.Abs(n.Right.Y) < 1e-4f);
    }

    [Fact]
    public void Changing_a_sibling_index_reorders_the_children()
    {
        var root = Engine.CreateObject("r").Node;
        var a = Engine.CreateObject("a", root).Node;
        var b = Engine.CreateObject("b", root).Node;
        var c = Engine.CreateObject("c", root).Node;
        // The order goes from a, b, c to c, a, b; giving a the index 2 then makes it c, b, a.
        c.SetAsFirstSibling();
        Assert.Equal([c, a, b], root.Children);
        a.SiblingIndex = 2;
        Assert.Equal([c, b, a], root.Children);
    }

    [Fact]
    public void Smooth_damp_reaches_the_target_without_overshooting()
    {
        var value = 0f;
        var velocity = 0f;
        var max = 0f;
        // 300 steps of 1/60 are five seconds. The peak is kept as well, since the end value alone
        // would hide an overshoot that had settled.
        for (var i = 0; i < 300; i++)
        {
            value = MathX.SmoothDamp(value, 10f, ref velocity, 0.3f, 1f / 60f);
            max = MathF.Max(max, value);
        }
        Assert.InRange(value, 9.999f, 10f);
        Assert.True(max <= 10f);
    }

    [Fact]
    public void Directions_shorter_than_the_threshold_normalise_to_zero()
    {
        // The two lengths bracket the threshold: 0.000005 must give zero and 0.0001 must still
        // give a unit vector.
        Assert.Equal(Vector3.Zero, MathX.NormalizedOrZero(new Vector3(0.000005f, 0f, 0f)));
        Near(Vector3.UnitX, MathX.NormalizedOrZero(new Vector3(0.0001f, 0f, 0f)));
    }
}
