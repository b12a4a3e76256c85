/*
 * Plays the tutorial in two ways. The first class runs a whole level on a headless host with the
 * autopilot as input, notes each milestone when it first occurs, then boots a second host on the
 * same data directory to see what was stored. The second class builds the interface through a
 * fixture and drives the overlay with a scripted finger, advancing simulated time with Run between
 * presses. Managers are read through static Instance properties that follow the current engine, so
 * a host or fixture has to be created before they are used.
 */
using Grimscope.Content;
using Grimscope.Content.Autopilot;
using Grimscope.Content.Levels;
using Grimscope.Content.Levels.Plans;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.UI;

namespace Grimscope.Tests.Campaign;

/// <summary>The tutorial level played whole by the autopilot through the real pointer path, on a real settings file.</summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Both hosts of the test open this one directory, so the second reads the settings the first
    /// wrote. xUnit makes a new instance of the class for each test, which gives each test its own
    /// directory.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("grimscope-tutorial-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when the using scopes have already disposed both
    /// hosts.
    /// </summary>
    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    private HeadlessHost NewHost() =>
        new(GameSetup.CreateEngine(new GameSetupOptions { DataDir = _dataDir, Headless = true, Log = new(echo: false) }));

    /// <summary>The build's tutorial at index 5; until its farmyard is in the build, the street played as a tutorial.</summary>
    private static int TutorialIndex(Engine engine)
    {
        // The pattern also rejects null, so having no plan at index 5 leads to the substitute
        // below just as a non-tutorial plan does.
        if (CampaignPlans.ForIndex(5) is { IsTutorial: true }) return 5;
        // Tutorial zombies stay where they stand, so the one waiting round the alley corner is left out.
        var plan = ElmStreet.Plan with { IsTutorial = true, BuildIndex = 5, Zombies = [.. ElmStreet.Plan.Zombies.Where(z => z.Name != "Chaser alley")] };
        // The substitute goes in as an extra catalogue entry, so it is loaded by the last scene
        // index although its plan carries BuildIndex 5.
        engine.Scenes.Catalogue.Add("Tutorial", LevelAssembler.Builder(plan));
        return engine.Scenes.SceneCount - 1;
    }

    [Fact]
    public void The_autopilot_plays_the_tutorial_steps_in_order_to_the_gun_reward_and_a_restart_finds_the_start_conditions()
    {
        using (var host = NewHost())
        {
            var engine = host.Engine;
            var autopilot = new Autopilot(engine) { PressesContinue = false };
            engine.InputSource = autopilot;
            host.LoadScene(TutorialIndex(engine));
            // The level is loaded and stepped once so its objects can be found, and the handlers
            // are subscribed before the autopilot's start tap, or "level start" would be missed.
            host.Step();
            var overlay = engine.FindObjectOfType<TutorialManager>()!;
            var reward = engine.FindObjectOfType<GunReward>()!;
            var steps = new List<string>();
            // Keeps only the first occurrence of a name. The conditions polled below hold for many
            // frames, yet each gives one entry, and the list order is the order of first
            // occurrence.
            void Step(string name) { if (!steps.Contains(name)) steps.Add(name); }
            var bus = EventManager.Instance;
            bus.ONLevelStart += () => Step("level start");
            var onTarget = 0;
            // Counts on-target reports only up to the final shot, so the later assertion is about
            // aiming and not about what the bullet time camera does.
            bus.ONTargetingZombie += on => { if (on && !steps.Contains("final shot")) onTarget++; };
            bus.ONInitiateBulletTime += () => Step("final shot");
            bus.ONMissionBriefing += _ => Step("briefing");
            // "lost" is absent from the expected list, so a level end raised with either payload
            // makes the comparison fail.
            bus.ONLevelEnd += _ => Step("lost");

            // The stop condition doubles as the observer: it is polled as the run advances and
            // records overlay and panel states that have no event here. It ends once the
            // tutorial-played key exists, and 150 simulated seconds is the cap.
            host.RunUntil(() =>
            {
                if (overlay.IsTracking && overlay.HandShown) Step("hand shown");
                if (overlay.IsTracking && !overlay.HandShown) Step("hand gone on the first press");
                // An inactive overlay counts as removed only after the final shot, so inactivity
                // at an earlier point is not recorded.
                if (steps.Contains("final shot") && !overlay.Object.ActiveSelf) Step("overlay removed");
                if (reward.IsOpen) Step("gun reward shown");
                return engine.Prefs.HasKey(PlayerResourceManager.TutorialPlayedKey);
            }, maxSeconds: 150f);
            // Runs on past the writing of the key, so the assertions see the state after the
            // reward panel was dismissed.
            host.RunFor(1f);

            Assert.Equal(
                ["level start", "hand shown", "hand gone on the first press", "final shot", "overlay removed", "briefing", "gun reward shown"],
                steps);
            Assert.True(onTarget > 0, "the scope ray saw the zombies under the cross-hair");
            Assert.Equal(["start", "gun reward"], autopilot.PanelTaps);
            Assert.False(reward.Object.ActiveSelf, "the gun reward panel is gone once dismissed");
            Assert.Equal(PlayerResourceManager.StartMoney, PlayerResourceManager.Instance.GetMoneyAmount());
        }

        // The first host is disposed by now, so the key and the amounts read here have to come
        // from what it left in the settings file.
        using var restarted = NewHost();
        restarted.LoadScene(0);
        restarted.Step();
        Assert.Equal(1, restarted.Engine.Prefs.GetInt(PlayerResourceManager.TutorialPlayedKey));
        Assert.Equal(150, PlayerResourceManager.Instance.GetMoneyAmount());
        Assert.Equal(30, PlayerResourceManager.Instance.GetBulletAmount());
    }
}

/// <summary>The tutorial overlay and its scope message, driven by a scripted finger.</summary>
public class TutorialOverlayTests
{
    /// <summary>
    /// Returns a fixture in tutorial mode with an empty store and a finger that is already
    /// positioned but not pressed, so a test only has to press, run and release.
    /// </summary>
    private static (InterfaceFixture F, Runtime.Input.ScriptedInput Finger) Tutorial()
    {
        var f = InterfaceFixture.Build(money: 0, bullets: 0, tutorial: true);
        var finger = new Runtime.Input.ScriptedInput();
        f.engine.InputSource = finger;
        finger.MoveTo(200f, 300f);
        return (f, finger);
    }

    /// <summary>
    /// Time is counted from StartMission. The early press lies between 0.5 s and 0.8 s, and at 0.9
    /// s the overlay is still not tracking; at 1.4 s it is, with the hand shown. From there the
    /// held press is checked on both sides of the 0.75 s wait: no message at 0.7 s, a message at
    /// 0.8 s.
    /// </summary>
    [Fact]
    public void A_press_before_the_hand_shows_changes_nothing_then_a_held_press_shows_the_scope_message_and_a_quick_tap_does_not()
    {
        var (f, finger) = Tutorial();
        var overlay = f.ui.Tutorial!;
        var message = overlay.scopeMessage!;
        f.ui.Briefing.StartMission();
        f.Run(0.5f);
        finger.Press();
        f.Run(0.3f);
        finger.Release();
        f.Run(0.1f);
        Assert.False(overlay.IsTracking);
        Assert.Equal(0f, overlay.Group().Alpha);

        f.Run(0.5f);
        Assert.True(overlay.IsTracking && overlay.HandShown);
        Assert.Equal(1f, overlay.Group().Alpha);
        finger.Press();
        f.Run(0.7f);
        Assert.False(overlay.HandShown);
        Assert.False(message.ActiveSelf, "the scope message waits 0.75 s");
        f.Run(0.1f);
        Assert.True(message.ActiveSelf);
        finger.Release();
        f.Run(0.05f);
        Assert.False(message.ActiveSelf);

        // The tap lasts 0.3 s and the run goes on for 1 s, well past the 0.75 s mark, so a message
        // left pending by the release would have appeared by the assertion.
        finger.Press();
        f.Run(0.3f);
        finger.Release();
        f.Run(1f);
        Assert.False(message.ActiveSelf, "a tap shorter than the wait leaves no message behind");
        Assert.False(overlay.HandShown, "the hand stays hidden after the first press");

        f.Bus.OnONInitiateBulletTime();
        Assert.False(overlay.Object.ActiveSelf);
    }

    [Fact]
    public void The_scope_message_alternates_on_changes_only()
    {
        var (f, _) = Tutorial();
        var shown = f.ui.Tutorial!.scopeMessage!;
        shown.SetActive(true); // as the overlay shows it while the finger is down
        // Gives the newly activated message object time to start before the bus events are raised.
        f.Run(0.05f);
        var handler = shown.GetComponent<ScopeMessageHandler>()!;
        var label = handler.message!;
        // A text the handler does not write itself, so any write by the handler shows up as a
        // change.
        label.Text = "as the scene set it";

        // The handler acts on transitions, counting from off target: false writes nothing, true
        // writes the release text, a second true leaves "touched" alone, and false writes the aim
        // text.
        f.Bus.OnONTargetingZombie(false);
        Assert.Equal("as the scene set it", label.Text);
        f.Bus.OnONTargetingZombie(true);
        Assert.Equal(("Release To Shoot", ScopeMessageHandler.OnTargetColor), (label.Text, label.Color));
        label.Text = "touched";
        f.Bus.OnONTargetingZombie(true);
        Assert.Equal("touched", label.Text);
        f.Bus.OnONTargetingZombie(false);
        Assert.Equal(("Aim To Zombie", ScopeMessageHandler.OffTargetColor), (label.Text, label.Color));
    }
}

internal static class OverlayExtensions
{
    /// <summary>
    /// Tests read visibility from the Alpha of this group, and removal from the overlay object's
    /// ActiveSelf.
    /// </summary>
    public static Runtime.UI.VisibilityGroup Group(this TutorialManager overlay) => overlay.GetComponent<Runtime.UI.VisibilityGroup>()!;
}
