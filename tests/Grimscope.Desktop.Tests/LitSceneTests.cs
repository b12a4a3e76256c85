/*
 * Checks the lighting choices made per batch on the CPU: which point lamps light a bounding
 * sphere, how fog grows with distance, and which batches are large enough for the depth prepass.
 * The lamp tests build a small lit scene, call ChooseLamps with a sphere, then read the pick from
 * the scene, where each call replaces the one before. The fog and size tests call static functions
 * and need no engine.
 */
using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Tests;

public class LitSceneTests
{
    /// <summary>A camera at the origin and point lamps of reach 5 at the given places.</summary>
    private static LitScene SceneWithLamps(params Vector3[] lamps)
    {
        // The host is disposed on return, so the tests query the scene after its engine has gone;
        // Set must have gathered the lights by then.
        using var host = TestEngine.Create();
        var engine = host.Engine;
        var cam = engine.CreateObject("Camera").AddComponent<Camera>();
        var sun = engine.CreateObject("Sun");
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 2f });
        foreach (var p in lamps)
        {
            var lamp = engine.CreateObject("Lamp");
            lamp.Node.Position = p;
            lamp.AddComponent(new Light { Type = LightType.Point, Intensity = 1f, Range = 5f });
        }
        var scene = new LitScene();
        scene.Set(engine.GetSystem<RenderingSystem>(), Vector3.Zero, cam, shadow: null);
        return scene;
    }

    /// <summary>
    /// Only the first ChosenCount entries belong to the current pick.
    /// </summary>
    private static IEnumerable<Vector3> Chosen(LitScene scene) => scene.PointPositions.Take(scene.ChosenCount);

    [Fact]
    public void A_batch_gets_only_the_lamps_whose_reach_touches_it()
    {
        var scene = SceneWithLamps(new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, 30f), new Vector3(9f, 0f, 0f));
        Assert.Equal(1, scene.SunCount);
        scene.ChooseLamps(Vector3.Zero, 1f);
        // Reach 5 plus the sphere's 1: the lamp 4 away lights it, those 9 and 30 away do not.
        Assert.Equal([new Vector3(0f, 0f, 4f)], Chosen(scene));
        // The nearest lamp is now 11 away against a reach of 6, so the earlier pick must be
        // dropped.
        scene.ChooseLamps(new Vector3(20f, 0f, 0f), 1f);
        Assert.Equal(0, scene.ChosenCount);
    }

    [Fact]
    public void More_than_four_lamps_in_reach_leave_the_nearest_four()
    {
        // All six lamps lie within 5 + 2 = 7. They are added farthest first, so keeping the first
        // four found would give 6, 5, 4, 3 and fail.
        var scene = SceneWithLamps(Enumerable.Range(1, 6).Select(i => new Vector3(i, 0f, 0f)).Reverse().ToArray());
        scene.ChooseLamps(Vector3.Zero, 2f);
        Assert.Equal(LitScene.MaxPoints, scene.ChosenCount);
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, Chosen(scene).Select(p => p.X).Order());
    }

    [Fact]
    public void The_same_pick_keeps_its_key_and_a_new_pick_or_camera_changes_it()
    {
        var scene = SceneWithLamps(new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, -4f));
        scene.ChooseLamps(new Vector3(0f, 0f, 5f), 0.5f);
        var first = scene.ChosenKey;
        scene.ChooseLamps(new Vector3(0f, 0.1f, 5f), 0.5f);
        Assert.Equal(first, scene.ChosenKey);
        scene.ChooseLamps(new Vector3(0f, 0f, -5f), 0.5f);
        Assert.NotEqual(first, scene.ChosenKey);
    }

    /// <summary>
    /// From 20 to 100 the line is 0.0125 * distance - 0.25, which gives 0.5 at 60. Equal start and
    /// end leave no slope to divide out, and the result must be no fog.
    /// </summary>
    [Theory]
    [InlineData(true, 20f, 100f, 20f, 0f)]
    [InlineData(true, 20f, 100f, 60f, 0.5f)]
    [InlineData(true, 20f, 100f, 100f, 1f)]
    [InlineData(false, 20f, 100f, 100f, 0f)]
    [InlineData(true, 50f, 50f, 80f, 0f)]
    public void Fog_rises_linearly_from_its_start_to_its_end(bool enabled, float start, float end, float distance, float amount)
    {
        var line = LitScene.FogLineOf(enabled, start, end);
        Assert.Equal(amount, Math.Clamp(distance * line.X + line.Y, 0f, 1f), 4);
    }

    /// <summary>
    /// Radius times cotangent over distance gives about 0.29 for the car, 0.006 for the hand and
    /// 0.1 for the chest, so the limit must fall between the last two.
    /// </summary>
    [Theory]
    // The eye inside the level's own mesh or its horizon ring.
    [InlineData(0f, 0f, 30f, 140f, 1.73f, true)]
    // A parked car across the street.
    [InlineData(0f, 0f, 15f, 2.5f, 1.73f, true)]
    // A zombie's hand down the street: not worth a draw call of its own.
    [InlineData(0f, 0f, 56f, 0.2f, 1.73f, false)]
    // The same zombie's chest through the scope's narrow view.
    [InlineData(0f, 0f, 56f, 0.4f, 14f, true)]
    public void Only_batches_that_look_large_go_through_the_depth_prepass(float x, float y, float z, float radius, float cotHalfFov, bool large)
    {
        Assert.Equal(large, SceneRenderer.LooksLarge(new Vector3(x, y, z), radius, Vector3.Zero, cotHalfFov));
    }
}
