/*
 * Tests the timing of the rifle's aim cycle: a press raises it, a release fires, and recoil,
 * lowering and the bolt follow after set delays. RigFixture builds the player rig, feeds the
 * pointer and keeps a timed record of named events. First gives the time of an event, if wanted
 * from a given moment on, and Count how often it happened, so the tests compare moments on the
 * game's clock. Each test starts the level before its first press.
 */
using System.Numerics;
using Grimscope.Managers;

namespace Grimscope.Tests.Player;

public sealed class AimCycleTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Events fall on whole frames, so a measured time can be a frame or two late. At 60 frames a
    /// second this allows about 42 ms.
    /// </summary>
    private const float Slack = 2.5f * Frame;

    [Fact]
    public void A_release_from_a_full_aim_fires_at_once_recoils_after_20_ms_and_lowers_after_half_a_second()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        var pressAt = f.Now;
        f.Press();
        Assert.InRange(f.First("aim up")!.Value - pressAt, 0f, Slack);
        f.Run(RigFixture.AimDownDuration + 0.1f);
        Assert.True(f.Aim.HasAimed);
        Assert.True(f.View.IsHoldingBreath);
        Assert.True(Vector3.Distance(f.Weapon.LocalPosition, f.AimPose.LocalPosition) < 0.01f, "the rifle is at the aim pose");

        var releaseAt = f.Now;
        f.Release();
        Assert.InRange(f.First("shot")!.Value - releaseAt, 0f, Slack);
        Assert.False(f.View.IsHoldingBreath);
        Assert.Single(f.target.hits);
        f.Run(0.15f);
        Assert.True(f.View.RecoilOffset.X < -1.5f, $"recoil kicks the view up, offset {f.View.RecoilOffset}");
        // The search starts at the release. 0.15 s later the recoil shows, but the rifle must
        // still be up.
        Assert.Null(f.First("aim down", releaseAt));
        f.Run(0.45f);
        // Timed from the shot, which leaves on the release; the lowering routine first runs a frame later.
        var lowered = f.First("aim down", releaseAt)!.Value - f.First("shot")!.Value;
        // 0.52 s is the 20 ms until the recoil plus the half second until the lowering.
        Assert.InRange(lowered, 0.52f, 0.52f + Slack);
        f.Run(RigFixture.AimDownDuration);
        // Compared without tolerance: the lowering must end on the rest pose itself and not merely
        // near it.
        Assert.Equal(new Vector3(0.2f, -0.2f, 0.28f), f.Weapon.LocalPosition);
    }

    [Fact]
    public void At_twelve_frames_a_second_the_shot_leaves_on_the_release_frame_along_the_sight_line_shown_before_it()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        f.Press();
        f.Run(RigFixture.AimDownDuration + 0.5f);
        // A frame now lasts 83 ms, so a shot that left a frame late, or along a view updated after
        // the release, would stray from the recorded line.
        f.host.FrameTime = 1f / 12f;
        f.host.Step();
        var eye = f.Aim.GetComponent<Grimscope.Player.PlayerFire>()!.RaycastPoint!;
        var shownFrom = eye.Position;
        var shownAlong = eye.Forward;

        // The input is released directly and followed by one step, so that exactly one frame
        // passes between recording the sight line and checking the hit.
        f.host.Input.Release();
        f.host.Step();

        Assert.Equal(1, f.Count("shot"));
        var (_, point) = Assert.Single(f.target.hits);
        // The cross product with a unit direction has the length of the perpendicular distance,
        // here from the hit to the sight line.
        var offLine = Vector3.Cross(point - shownFrom, shownAlong).Length();
        Assert.True(offLine < 1e-3f, $"the hit is {offLine} m off the sight line shown before the release");
    }

    [Fact]
    public void A_release_before_the_rifle_is_up_only_lowers_it_at_once_without_a_shot_or_recoil()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        f.Press();
        // Stops half-way through the raising, before the aim counts as complete.
        f.Run(RigFixture.AimDownDuration / 2f);
        var releaseAt = f.Now;
        f.Release();
        f.Run(0.1f);
        Assert.Equal(0, f.Count("shot"));
        Assert.Empty(f.target.hits);
        Assert.InRange(f.First("aim down", releaseAt)!.Value - releaseAt, 0f, Slack);
        Assert.Equal(Vector3.Zero, f.View.RecoilOffset);
        f.Run(RigFixture.AimDownDuration + 0.3f);
        Assert.True(f.Aim.CanAim, "ready again after lowering without a shot");
    }

    [Fact]
    public void After_a_shot_presses_are_ignored_until_the_bolt_ejects_the_shell_then_the_rifle_comes_up_again()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        f.Press();
        f.Run(RigFixture.AimDownDuration + 0.1f);
        var releaseAt = f.Now;
        f.Release();
        f.Run(1f);
        // One second after the release the shell is not out yet, so this press leaves the count at
        // 1. After another 0.6 s the same press is accepted.
        f.Press();
        f.Release();
        Assert.Equal(1, f.Count("aim up"));

        f.Run(0.6f);
        // The bolt trigger is set 0.8 s after the shot; the clip ejects the shell part-way through.
        var bolt = f.First("bolt")!.Value - releaseAt;
        Assert.InRange(bolt, 0.8f, 1.6f);
        Assert.True(f.Aim.CanAim);
        f.Press();
        Assert.Equal(2, f.Count("aim up"));
    }

    /// <summary>
    /// Pairs the text shown on failure with the event that blocks aiming. The event manager is
    /// passed in by the test once the rig is built, so the event reaches that rig.
    /// </summary>
    public static TheoryData<string, Action<EventManager>> Blockers => new()
    {
        { "out of bullets", bus => bus.OnONOutOfBullet() },
        { "bullet time", bus => bus.OnONBulletTime(Vector3.Zero, Vector3.UnitZ) },
        { "range practice over", bus => bus.OnONTargetShotsCompleted(3) },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_press_does_not_raise_the_rifle_when(string reason, Action<EventManager> block)
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        block(EventManager.Instance);
        f.Press();
        f.Run(0.5f);
        Assert.True(f.Count("aim up") == 0, reason);
    }

    [Fact]
    public void Buying_bullets_after_running_out_lets_the_rifle_come_up_again()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        EventManager.Instance.OnONOutOfBullet();
        EventManager.Instance.OnONBulletPurchase();
        f.Press();
        Assert.Equal(1, f.Count("aim up"));
    }

    [Fact]
    public void With_zoom_level_3_the_scope_reaches_6_degrees_one_second_after_the_press()
    {
        var prefs = new Runtime.Storage.MemoryKeyValueStore();
        prefs.SetInt(PlayerAttributeManager.AttributesChangedKey, 1);
        prefs.SetInt(PlayerAttributeManager.ZoomKey, 3);
        using var f = RigFixture.Build(prefs: prefs);
        f.StartLevel();
        f.Press();
        var aim = f.Camera(1);
        f.Run(0.5f);
        // Half-way through, the zoom must be under way but not finished; after a full second and
        // two spare frames it must be exactly 6.
        Assert.InRange(aim.FieldOfView, 6.01f, 14.9f);
        f.Run(0.5f + 2 * Frame);
        Assert.Equal(6f, aim.FieldOfView);
    }

    [Fact]
    public void Holding_the_aim_for_five_and_a_half_seconds_empties_the_steadiness_bar()
    {
        using var f = RigFixture.Build();
        f.StartLevel();
        f.Press();
        var bar = f.Engine.FindObjectOfType<Grimscope.Player.SwayBar>()!;
        f.Run(3f);
        Assert.InRange(bar.Fill, 0.05f, 0.95f);
        // Brings the hold to 5.6 s, just past the five and a half that empty the bar; the check
        // after 3 s shows that it drains gradually.
        f.Run(2.6f);
        Assert.Equal(0f, bar.Fill);
    }
}
