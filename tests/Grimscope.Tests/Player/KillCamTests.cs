/*
 * Follows the kill cam from launch to hand-back on a headless RigFixture: one test watches the
 * letterbox and the interface, the other the pictured bullet and the camera beside its impact.
 * Both raise bullet time directly for a 100-unit flight along Z and then step game time to chosen
 * moments.
 */
using System.Numerics;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Tests.Player;

/// <summary>What the kill cam shows: bars and no interface while the bullet flies, the picture's impact before the hand-back.</summary>
public sealed class KillCamTests
{
    /// <summary>
    /// Leaves out the canvas named KillCam, so that the result tells only what happened to the rest
    /// of the interface.
    /// </summary>
    private static Canvas[] EnabledCanvases(RigFixture f) =>
        f.Engine.FindObjectsOfType<Canvas>().Where(c => c.Enabled && c.Name != "KillCam").ToArray();

    [Fact]
    public void While_the_bullet_flies_the_bars_are_in_and_the_interface_is_hidden_and_afterwards_it_all_comes_back()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        f.Run(0.1f);
        var letterbox = f.Engine.FindObjectOfType<KillCamLetterbox>()!;
        var rendering = f.Engine.GetSystem<RenderingSystem>();
        // Taken before the launch, as the number of canvases that must be enabled again
        // afterwards.
        var before = EnabledCanvases(f);
        Assert.NotEmpty(before);
        Assert.False(letterbox.Showing);

        EventManager.Instance.OnONBulletTime(Vector3.Zero, new Vector3(0f, 0f, 100f));
        f.Run(0.5f);
        Assert.True(letterbox.Showing);
        Assert.Equal(1f, letterbox.Amount);
        Assert.False(rendering.WorldInterfaceVisible, "health bars and name tags are part of the interface");
        // Only the hit feedback stays (HEADSHOT over the impact).
        Assert.All(EnabledCanvases(f), c => Assert.Equal(Content.Prefabs.HudFeedbackPrefab.CanvasName, c.Name));

        // Now 3.5 s after the launch, later than the roughly 2.98 s a 100-unit flight takes.
        f.Run(3f);
        Assert.False(letterbox.Showing);
        Assert.True(rendering.WorldInterfaceVisible);
        Assert.Equal(before.Length, EnabledCanvases(f).Length);
        // Showing turns false before the bars are fully out, so Amount gets another half second to
        // reach 0.
        f.Run(0.5f);
        Assert.Equal(0f, letterbox.Amount);
    }

    [Fact]
    public void The_pictured_bullet_slows_into_the_head_and_bursts_there_at_its_impact_time_while_the_camera_comes_beside_it()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        var visuals = f.Engine.FindObjectsOfType<BulletTimeVisuals>(includeInactive: true).Single();
        var end = new Vector3(0f, 0f, 100f);
        EventManager.Instance.OnONBulletTime(Vector3.Zero, end);
        f.Run(visuals.impactAt / 2f);
        // Bullet time: most of the way in the first half, the last stretch slowly.
        Assert.InRange(visuals.lead!.Position.Z, 80f, 95f);
        // Stops 0.1 s before the impact; the 0.2 s step below then ends 0.1 s after it, so the two
        // checks bracket the moment.
        f.Run(visuals.impactAt / 2f - 0.1f);
        Assert.False(visuals.Impacted);
        Assert.True(visuals.lead.Position.Z < visuals.ImpactPoint.Z - 0.001f, "the bullet is still short of the head");
        f.Run(0.2f);
        Assert.True(visuals.Impacted);
        Assert.Equal(visuals.ImpactPoint, visuals.lead.Position);
        Assert.True(visuals.impactEffect!.ParticleCount > 0, "the impact burst is in the air");
        // The live view is beside the head, not behind it, and looks at it.
        var camera = f.Engine.GetSystem<RenderingSystem>().Cameras.First(c => c.TargetTexture == null);
        var toHead = visuals.ImpactPoint - camera.Node.Position;
        Assert.InRange(toHead.Length(), 0.8f, 2f);
        // The bullet flies along Z, so a larger X than Z offset means the camera stands to the
        // side of the flight path.
        Assert.True(MathF.Abs(toHead.X) > MathF.Abs(toHead.Z), $"the camera sees the head from {camera.Node.Position}");
        // The dot product of two unit vectors is the cosine of their angle, so the head must lie
        // within 10 degrees of the view axis.
        Assert.True(Vector3.Dot(Vector3.Normalize(toHead), camera.Node.Forward) > MathF.Cos(10f * MathF.PI / 180f), "the head is in the middle of the picture");
    }
}
