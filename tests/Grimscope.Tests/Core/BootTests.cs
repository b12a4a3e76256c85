/*
 * Boots the game twice on one data directory to separate first-run behaviour from a normal start.
 * The first boot must move from scene 0 to scene 2 after two seconds and store the starting skin;
 * the second must keep a changed skin choice. One analytics recorder serves both boots, so the
 * first-open event can be counted across them.
 */
using Grimscope.Content;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Platform;
using Microsoft.Data.Sqlite;

namespace Grimscope.Tests.Core;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the directory, so the first boot starts without one and
    /// Dispose has to check that it exists.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "grimscope-boot-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingAnalytics _analytics = new();

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open after the host is gone, which
        // would make the delete fail on Windows.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private HeadlessHost Boot() => new(GameSetup.CreateEngine(new GameSetupOptions
    {
        DataDir = _dataDir,
        Headless = true,
        Analytics = _analytics,
        Log = new GameLog(echo: false),
    }));

    [Fact]
    public void A_fresh_install_shows_the_boot_scene_for_two_seconds_then_the_main_menu_with_skin_zero_owned()
    {
        using (var host = Boot())
        {
            host.LoadScene(0);
            // Brackets the two seconds: still scene 0 at 1.9 s, scene 2 at 2.1 s.
            host.RunFor(1.9f);
            Assert.Equal(0, host.Engine.Scenes.ActiveSceneIndex);
            Assert.Equal(60, host.Engine.App.TargetFrameRate);
            host.RunFor(0.2f);
            Assert.Equal(2, host.Engine.Scenes.ActiveSceneIndex);
            Assert.Equal(1, host.Engine.Prefs.GetInt("Skin0Unlocked"));
            // A missing key could also read as 0, so the key's presence is checked and the read
            // below uses -1 as its default.
            Assert.True(host.Engine.Prefs.HasKey("SkinSelected"));
            Assert.Equal(0, host.Engine.Prefs.GetInt("SkinSelected", -1));
        }

        using (var again = Boot())
        {
            // Set before the boot scene runs, so first-run setup repeated on this start would show
            // as a 3 overwritten by 0.
            again.Engine.Prefs.SetInt("SkinSelected", 3);
            again.LoadScene(0);
            again.RunFor(2.5f);
            Assert.Equal(2, again.Engine.Scenes.ActiveSceneIndex);
            Assert.Equal(3, again.Engine.Prefs.GetInt("SkinSelected"));
        }

        var firstOpens = _analytics.Events.Where(e => e.Name == "GameFirstOpen").ToList();
        Assert.Single(firstOpens);
        Assert.Equal(ProgressionStatus.Start, firstOpens[0].Status);
    }
}
