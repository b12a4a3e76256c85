/*
 * Checks that the player's settings reach the engine, are stored and stay in range. The tests set
 * them in three ways: through the panel's widgets, through PlayerSettings calls, and as raw values
 * written to the store by the fixture's callback. Results are then read from the engine itself
 * (input, mixer, application window), so a setting that was only stored or only shown would fail.
 * Two fixtures built in turn on the same store act out a restart.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Storage;
using Grimscope.UI.MainMenu;

namespace Grimscope.Tests.Menu;

/// <summary>The player's settings: changed on the panel, applied at once, stored, and applied again after a restart.</summary>
public class SettingsTests
{
    private static AudioMixer Mixer(Engine e) => e.GetSystem<AudioSystem>().Mixer;

    [Fact]
    public void Every_setting_changed_on_the_panel_is_applied_at_once_and_again_after_a_restart()
    {
        // One store outlives both fixtures, so the second engine can learn the values only from
        // what the first one wrote.
        var prefs = new MemoryKeyValueStore();
        using (var f = new MenuFixture(prefs))
        {
            var panel = f.Find<SettingsPanel>();
            f.FindAll<Runtime.UI.Button>().Single(b => b.Name == "Settings").Click();
            Assert.True(panel.IsOpen);
            panel.sensitivity!.Value = 150f;
            panel.master!.Value = 80f;
            panel.music!.Value = 25f;
            panel.effects!.Value = 50f;
            panel.invert!.Click();
            panel.fullscreen!.Click();
            panel.vsync!.Click();
            panel.windowSize!.Click();

            AssertApplied(f.Engine);
            Assert.Equal((540, 960), f.Engine.App.RequestedWindowSize);
        }
        using (var again = new MenuFixture(prefs))
        {
            AssertApplied(again.Engine);
            var panel = again.Find<SettingsPanel>();
            panel.Open();
            Assert.Equal(150f, panel.sensitivity!.Value);
            Assert.Equal("ON", panel.invert!.GetComponentInChildren<Runtime.UI.TextLabel>()!.Text);
        }
    }

    /// <summary>
    /// Panel values are percentages: 150 becomes 1.5 and 80 becomes 0.8. GroupVolume includes the
    /// master volume, so Music at 25 reads 0.8 * 0.25 = 0.2 and SFX at 50 reads 0.4.
    /// </summary>
    private static void AssertApplied(Engine e)
    {
        Assert.Equal(1.5f, e.Input.AimSensitivity, 3);
        Assert.True(e.Input.InvertVertical);
        Assert.Equal(0.8f, Mixer(e).GroupVolume(AudioMixer.Master), 3);
        Assert.Equal(0.8f * 0.25f, Mixer(e).GroupVolume("Music"), 3);
        Assert.Equal(0.8f * 0.5f, Mixer(e).GroupVolume("SFX"), 3);
        Assert.True(e.App.Fullscreen);
        Assert.True(e.App.VSync);
    }

    [Fact]
    public void Mute_silences_everything_and_unmuting_returns_to_the_chosen_volume()
    {
        using var f = new MenuFixture();
        PlayerSettings.SetMaster(f.Engine, 60);
        // Muting must leave the chosen volume alone: the group reads exactly 0 while muted, and
        // 0.6 comes back without another SetMaster.
        PlayerSettings.SetMuted(f.Engine, true);
        Assert.Equal(0f, Mixer(f.Engine).GroupVolume("SFX"));
        PlayerSettings.SetMuted(f.Engine, false);
        Assert.Equal(0.6f, Mixer(f.Engine).GroupVolume(AudioMixer.Master), 3);
    }

    [Fact]
    public void Stored_values_out_of_range_are_clamped()
    {
        using var f = new MenuFixture(before: e =>
        {
            e.Prefs.SetInt(PlayerSettings.SensitivityKey, 9000);
            e.Prefs.SetInt(PlayerSettings.MasterKey, -4);
            e.Prefs.SetInt(PlayerSettings.WindowSizeKey, 42);
        });
        // The three stored values are clamped on reading: 9000 falls to MaxSensitivity, -4 rises
        // to 0, and index 42 becomes the last entry of WindowSizes.
        PlayerSettings.Apply(f.Engine);
        Assert.Equal(PlayerSettings.MaxSensitivity / 100f, f.Engine.Input.AimSensitivity, 3);
        Assert.Equal(0f, Mixer(f.Engine).GroupVolume(AudioMixer.Master));
        Assert.Equal(PlayerSettings.WindowSizes[^1], f.Engine.App.RequestedWindowSize);
    }
    [Fact]
    public void A_paused_level_offers_the_settings_and_resuming_play_puts_them_away()
    {
        using var host = new Runtime.Hosting.HeadlessHost(Content.GameSetup.CreateEngine(new Content.GameSetupOptions { InMemoryPrefs = true, Headless = true, Log = new(echo: false) }));
        host.LoadScene(6);
        host.Step();
        host.Engine.FindObjectOfType<Grimscope.UI.MissionController>()!.StartMission();
        host.RunFor(1f);
        // Escape pauses the running mission, which stops the time scale at 0; the second press
        // further down sets it back to 1 and closes the panel.
        host.Input.TapKey(Runtime.Input.Key.Escape);
        host.Step(2);
        Assert.Equal(0f, host.Engine.Time.TimeScale);

        host.Engine.FindObjectOfType<SettingsButton>()!.GetComponent<Runtime.UI.Button>()!.Click();
        var panel = host.Engine.FindObjectOfType<SettingsPanel>()!;
        Assert.True(panel.IsOpen);
        // The slider works while time stands still: 40 is applied as 0.4 and stored as the whole
        // number 40.
        panel.master!.Value = 40f;
        Assert.Equal(0.4f, Mixer(host.Engine).UserVolume(AudioMixer.Master), 3);
        Assert.Equal(40, host.Engine.Prefs.GetInt(PlayerSettings.MasterKey));

        host.Input.TapKey(Runtime.Input.Key.Escape);
        host.Step(2);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(panel.IsOpen);
    }
}
