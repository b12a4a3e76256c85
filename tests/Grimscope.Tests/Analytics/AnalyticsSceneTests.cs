/*
 * Boots the game's own engine headless, with a recording analytics service passed in through the
 * setup options, and checks what loading a scene does for analytics. The tests build a host
 * through Game, load a scene by its index, advance frames, and then look at the scene's objects or
 * at the recorder.
 */
using Grimscope.Content;
using Grimscope.Content.Scenes;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Platform;

namespace Grimscope.Tests.Analytics;

/// <summary>Which scenes of the build carry the analytics, and the service start-up.</summary>
public sealed class AnalyticsSceneTests
{
    private static HeadlessHost Game(RecordingAnalytics analytics) =>
        new(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Analytics = analytics, Log = new(echo: false) }));

    [Theory]
    [InlineData(SceneList.Boot, null)]
    [InlineData(SceneList.ShootingRange, true)]
    [InlineData(SceneList.FirstCampaignLevel + 1, false)]
    public void Levels_carry_the_tracking_through_the_managers_and_only_campaign_levels_move_the_resume_point(int index, bool? mainMenu)
    {
        var analytics = new RecordingAnalytics();
        using var host = Game(analytics);
        host.LoadScene(index);
        host.Step();
        var tracking = host.Engine.FindObjectOfType<AnalyticsTracking>();
        // When the lookup finds no component, `?.` gives null, so a null expectation means the
        // scene has no tracking, while true and false test its flag.
        Assert.Equal(mainMenu, tracking?.mainMenu);
        Assert.NotNull(host.Engine.FindObjectOfType<AnalyticsInit>());
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop)]
    [InlineData(RuntimePlatform.IPhone)]
    public void The_service_starts_a_quarter_second_after_the_scene_on_every_platform(RuntimePlatform platform)
    {
        var analytics = new RecordingAnalytics();
        using var host = Game(analytics);
        host.Engine.App.Platform = platform;
        host.LoadScene(SceneList.FirstCampaignLevel + 1);
        // The two runs bracket the quarter second: 0.2 s is too early, and 0.1 s more makes 0.3 s,
        // which is past it.
        host.RunFor(0.2f);
        Assert.False(analytics.Initialized);
        host.RunFor(0.1f);
        Assert.True(analytics.Initialized);
    }
}
