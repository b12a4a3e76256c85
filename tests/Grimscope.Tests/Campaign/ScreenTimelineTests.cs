/*
 * Measures the result screens, the gun reward and the in-level controls against the clock, frame
 * by frame at 60 frames a second. Watch steps the engine and notes when named conditions first
 * hold; the tests then compare those times with narrow ranges. Times count from the start of the
 * Watch call, so the event that begins a timeline is raised immediately before it. The control
 * tests click or feed scripted keys instead, and look at the engine state that results, such as
 * time scale, mixer snapshot or label text.
 */
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.UI;

namespace Grimscope.Tests.Campaign;

/// <summary>The fail and success screens, the gun reward and the in-level controls on their timelines.</summary>
public class ScreenTimelineTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Steps frame by frame for <paramref name="seconds"/>, noting the first time each named condition held.</summary>
    private static Dictionary<string, float> Watch(InterfaceFixture f, float seconds, params (string Name, Func<bool> Holds)[] marks)
    {
        var seen = new Dictionary<string, float>();
        // Time starts at one frame because conditions are checked after the step. The small margin
        // keeps rounding in the repeated additions from dropping the last frame.
        for (var t = Frame; t <= seconds + 1e-4f; t += Frame)
        {
            f.engine.Step(Frame);
            foreach (var (name, holds) in marks)
                if (!seen.ContainsKey(name) && holds()) seen[name] = t;
        }
        return seen;
    }

    private static Node Part(Component screen, int child) => screen.Node.GetChild(child);

    [Fact]
    public void The_fail_screen_takes_presses_at_half_a_second_and_pops_ribbon_face_and_try_again_in_turn()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        var fail = f.ui.Fail;
        // A won level must leave the fail screen hidden; the lost one below is what starts its
        // timeline.
        f.Bus.OnONLevelEnd(true);
        f.Run(1.5f);
        Assert.Equal(0f, fail.Group.Alpha);

        f.Bus.OnONLevelEnd(false);
        // The thresholds tell phases apart: a ribbon above 1.1 has overshot its resting size, a
        // face above 0.1 has begun to grow, and one above 0.99 has finished.
        var seen = Watch(f, 2.3f,
            ("touchable", () => fail.Group.Interactable),
            ("ribbon up", () => Part(fail, ResultScreenLayout.FailRibbon).LocalScale.X > 1.1f),
            ("face started", () => Part(fail, ResultScreenLayout.FailFace).LocalScale.X > 0.1f),
            ("face grown", () => Part(fail, ResultScreenLayout.FailFace).LocalScale.X > 0.99f),
            ("button started", () => Part(fail, ResultScreenLayout.FailTryAgain).LocalScale.X > 0.05f));

        Assert.InRange(seen["touchable"], 0.49f, 0.54f);
        Assert.InRange(seen["ribbon up"], 0.6f, 1.0f);
        Assert.InRange(seen["face started"], 1.0f, 1.08f);
        Assert.InRange(seen["face grown"], 1.2f, 1.28f);
        Assert.InRange(seen["button started"], 1.58f, 1.68f);
        Assert.Equal(1f, Part(fail, ResultScreenLayout.FailTryAgain).LocalScale.X, 2);
        var loads = new List<int>();
        // Subscribed after the fixture has loaded its scene, so the list holds just the loads
        // caused by the button.
        f.engine.Scenes.SceneLoaded += loads.Add;
        var tryAgain = fail.ActionButton!;
        // Two clicks without a frame between them must cause one load, and of the same scene: the
        // fixture plays in scene 0.
        tryAgain.Click();
        tryAgain.Click();
        Assert.Equal([0], loads);
    }

    [Fact]
    public void The_success_screen_shows_a_second_after_a_won_end_its_shine_after_the_face_and_continue_opens_the_next_level()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        var success = f.ui.Success;
        var shine = Part(success, ResultScreenLayout.SuccessShine).Object;
        // The mirror case of the fail screen: a lost level must not bring up the success screen.
        f.Bus.OnONLevelEnd(false);
        f.Run(2f);
        Assert.Equal(0f, success.Group.Alpha);

        f.Bus.OnONLevelEnd(true);
        var seen = Watch(f, 3f,
            ("touchable", () => success.Group.Interactable),
            ("visible", () => success.Group.Alpha > 0f),
            ("face grown", () => Part(success, ResultScreenLayout.SuccessFace).LocalScale.X > 0.99f),
            ("shine", () => shine.ActiveSelf));

        Assert.InRange(seen["touchable"], 0.99f, 1.04f);
        Assert.InRange(seen["visible"], 0.99f, 1.06f);
        // Only the order is checked here, so the face's growth time can change without breaking
        // the test.
        Assert.True(seen["shine"] > seen["face grown"], "the shine comes after the face");
        var loads = new List<int>();
        f.engine.Scenes.SceneLoaded += loads.Add;
        var next = success.ActionButton!;
        next.Click();
        next.Click();
        // The next level after scene 0 is scene 1, loaded once despite the double click.
        Assert.Equal([1], loads);
    }

    [Fact]
    public void The_gun_reward_fades_in_from_one_and_a_half_seconds_its_button_at_two_and_dismissing_sets_the_start_conditions_once()
    {
        // With tutorial set, Build stores no amounts and no tutorial-played key, so this is a
        // player's very first run.
        var f = InterfaceFixture.Build(money: 0, bullets: 0, tutorial: true);
        var reward = f.ui.GunReward!;
        f.Store.EarnMoney(90); // earned in the tutorial: replaced by the start conditions
        f.ui.Briefing.StartMission();
        f.Bus.OnONMissionBriefing([1, 1, 1, 1]);
        var seen = Watch(f, 2.5f,
            ("fading", () => reward.Group.Alpha > 0f),
            ("open", () => reward.IsOpen),
            ("button", () => reward.DismissButton!.Object.ActiveSelf));

        Assert.InRange(seen["fading"], 1.5f, 1.55f);
        // The fade takes about a quarter of a second, from 1.5 s to 1.75 s; the button follows at
        // 2 s, when the panel is already open.
        Assert.InRange(seen["open"], 1.74f, 1.8f);
        Assert.InRange(seen["button"], 1.99f, 2.03f);

        f.Run(5f); // the briefing's rewards land first
        reward.DismissButton!.Click();
        reward.DismissButton!.Click();
        f.Run(0.5f);
        // The start conditions overwrite the amounts, so neither the 90 earned nor the briefing's
        // rewards are added to the 150.
        Assert.Equal((150, 30), (f.Store.GetMoneyAmount(), f.Store.GetBulletAmount()));
        Assert.Equal((1, 150, 30), (f.prefs.GetInt(PlayerResourceManager.TutorialPlayedKey), f.prefs.GetInt(PlayerResourceManager.MoneyKey), f.prefs.GetInt(PlayerResourceManager.BulletKey)));
        Assert.False(reward.Object.ActiveSelf);
    }

    [Fact]
    public void Pause_freezes_the_interface_routines_and_a_second_press_resumes_at_exactly_one_with_the_first_colour()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        var pause = f.ui.Pause;
        var image = pause.GetComponent<Image>()!;
        var colour = image.Color;
        f.ui.Briefing.StartMission();
        // Stops partway into the briefing's fade, so that the pause has a running routine to
        // freeze.
        f.Run(0.1f);
        pause.Widget!.Click();
        var alpha = f.ui.Briefing.Group.Alpha;
        f.Run(1f);

        Assert.Equal(0f, f.engine.Time.TimeScale);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
        // A full second has been run at time scale 0, far more than the fade needs, so an
        // unchanged alpha shows that the routine stood still.
        Assert.Equal(alpha, f.ui.Briefing.Group.Alpha);
        pause.Widget!.Click();
        f.Run(0.3f);
        Assert.Equal(1f, f.engine.Time.TimeScale);
        Assert.Equal(colour, image.Color);
        // The fade picks up where it stopped and completes within the 0.3 s run after resuming.
        Assert.Equal(0f, f.ui.Briefing.Group.Alpha);

        f.Bus.OnONLevelEnd(false);
        // Once the level has ended neither control may act: the time scale stays at 1 and the
        // sound stays on.
        pause.Widget!.Click();
        f.ui.Mute.Widget()!.Click();
        Assert.Equal(1f, f.engine.Time.TimeScale);
        Assert.False(f.ui.Mute.IsMuted);
    }

    [Fact]
    public void Mute_moves_the_mixer_to_its_muted_snapshot_and_back_and_m_does_the_same()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        var mixer = f.engine.GetSystem<AudioSystem>().Mixer;
        var mute = f.ui.Mute;
        mute.Widget()!.Click();
        // Same checks for the identical snapshot object, so the mixer must have been given the
        // button's own snapshot.
        Assert.Same(mute.mutedSnapshot, mixer.Current);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), mute.GetComponent<Image>()!.Color);

        var keys = new Runtime.Input.ScriptedInput();
        f.engine.InputSource = keys;
        // The key is tapped while muted, so it has to undo what the click did; the button and the
        // key share one state.
        keys.TapKey(Runtime.Input.Key.M);
        f.Run(0.1f);
        Assert.False(mute.IsMuted);
        Assert.Same(mute.normalSnapshot, mixer.Current);
    }

    [Fact]
    public void The_frame_rate_label_is_off_until_f3_and_then_changes_every_half_second()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 20);
        var label = f.ui.Fps.uguiText!;
        Assert.False(label.Enabled);
        var keys = new Runtime.Input.ScriptedInput();
        f.engine.InputSource = keys;
        keys.TapKey(Runtime.Input.Key.F3);
        f.engine.Step(Frame);
        Assert.True(label.Enabled);

        var changes = new List<float>();
        var text = "";
        label.Text = "";
        // Running slightly past 2 s leaves room for the fourth rewrite at about 2.0 s and stops
        // well before a fifth at 2.5 s.
        for (var t = Frame; t < 2.05f; t += Frame)
        {
            f.engine.Step(Frame);
            if (label.Text == "") continue;
            text = label.Text;
            label.Text = ""; // so that every rewrite is seen, the same value or not
            changes.Add(t);
        }
        Assert.Equal("60.00 FPS", text);
        Assert.Equal(4, changes.Count);
        // Pairs each time with the following one, so four rewrites give three gaps to check.
        Assert.All(changes.Zip(changes.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.49f, 0.51f));
    }
}

internal static class ControlExtensions
{
    /// <summary>
    /// Gives MuteButton the same kind of access to its button as the other controls have; the
    /// result is null if the object carries no Button.
    /// </summary>
    public static Button? Widget(this MuteButton mute) => mute.GetComponent<Button>();
}
