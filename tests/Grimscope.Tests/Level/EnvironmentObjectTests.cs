/*
 * Builds a one-prop scene and checks what damage does to an environment object, by surface type.
 * Pane makes the prop, its collider and a child particle effect, loads the scene and steps once,
 * so the tests start from a running world. They then call Damage directly, step a frame and read
 * the results from the hit event, the object's active state, the shatter effect and, for glass,
 * the physics ray cast.
 */
using System.Numerics;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Rendering;
using Grimscope.Tests.Game;
using Type = Grimscope.Level.Type;

namespace Grimscope.Tests.Level;

public sealed class EnvironmentObjectTests
{
    /// <summary>
    /// The scene callback fills both locals, so the null-forgiving return relies on that callback
    /// having run by the end of LoadScene.
    /// </summary>
    private static (Engine Engine, EnvironmentObject Prop, ParticleEffect Shatter) Pane(Type type)
    {
        EnvironmentObject? prop = null;
        ParticleEffect? shatter = null;
        var engine = TestWorld.Create(null, scene =>
        {
            var obj = scene.Create("Prop");
            obj.Layer = GameLayers.Environment;
            obj.Node.Position = new Vector3(0f, 1f, 5f);
            obj.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 0.05f) });
            prop = obj.AddComponent(new EnvironmentObject { objectType = type });
            // PlayOnAwake is off, so live particles later prove that the break started them. The
            // one-second lifetime outlasts the single frame the tests step.
            shatter = scene.Create("Shatter", obj.Node).AddComponent(new ParticleEffect { PlayOnAwake = false, Duration = 0.1f, Burst = 30, Lifetime = new Vector2(1f, 1f) });
        });
        engine.Scenes.LoadScene(0);
        engine.Step(TestWorld.Frame);
        return (engine, prop!, shatter!);
    }

    [Theory]
    [InlineData(Type.Soil)]
    [InlineData(Type.Concrete)]
    [InlineData(Type.Metal)]
    [InlineData(Type.Plastic)]
    public void A_solid_prop_reports_every_hit_where_it_landed_and_stays(Type type)
    {
        var (engine, prop, shatter) = Pane(type);
        var hits = new List<Vector3>();
        EventManager.Instance.ONEnvironmentHit += hits.Add;

        prop.Damage(1f, new Vector3(0.2f, 1.1f, 5f));
        prop.Damage(1f, new Vector3(-0.4f, 0.6f, 5f));
        engine.Step(TestWorld.Frame);

        Assert.Equal([new Vector3(0.2f, 1.1f, 5f), new Vector3(-0.4f, 0.6f, 5f)], hits);
        Assert.True(prop.Object.ActiveInHierarchy);
        Assert.False(shatter.IsPlaying);
    }

    [Fact]
    public void A_glass_pane_breaks_at_the_first_shot_leaving_its_shatter_playing_and_later_shots_pass_through()
    {
        var (engine, pane, shatter) = Pane(Type.Glass);
        var physics = engine.GetSystem<PhysicsWorld>();
        // This ray starts five metres in front of the pane and must hit it now, otherwise the miss
        // asserted after the break would prove nothing.
        Assert.True(physics.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 20f, LayerMask.Of(GameLayers.Environment)));
        var hits = 0;
        EventManager.Instance.ONEnvironmentHit += _ => hits++;

        pane.Damage(1f, new Vector3(0f, 1f, 5f));
        engine.Step(TestWorld.Frame);

        Assert.Equal(1, hits);
        Assert.False(pane.Object.ActiveSelf);
        // As a child of the deactivated pane the effect would go inactive with it, so it must be
        // detached and still stand at the pane's position.
        Assert.Null(shatter.Node.Parent);
        Assert.Equal(new Vector3(0f, 1f, 5f), shatter.Node.Position);
        Assert.True(shatter.ParticleCount > 0);
        Assert.False(physics.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 20f, LayerMask.Of(GameLayers.Environment)));
    }
}
