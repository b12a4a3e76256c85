using System.Text.Json;
using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Platform;
using Grimscope.Server;
using Microsoft.Data.Sqlite;

namespace Grimscope.Tests.Analytics;

/// <summary>
/// The game's level analytics reaching the real server on loopback: the autopilot plays Elm Street and the
/// range headless on one data folder, as `--autopilot --backend URL` runs them, and the server's level
/// summary shows each start, attempt and completion once.
/// </summary>
public sealed class AnalyticsEndToEndTests : IAsyncLifetime
{
    private const string Key = "e2e-analytics-key";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimscope-analytics-" + Guid.NewGuid().ToString("N"));
    private string ServerDir => Path.Combine(_dir, "server");
    private string GameDir => Path.Combine(_dir, "game");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(ServerDir);
        Directory.CreateDirectory(GameDir);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>One run of the game: the scene with the autopilot until it is won, then every pending event sent.</summary>
    private async Task PlayAsync(Uri server, int buildIndex, Func<EventManager, Func<bool>> won)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { DataDir = GameDir, Headless = true, BackendUrl = server.ToString(), Log = new(echo: false) });
        try
        {
            using var host = new HeadlessHost(engine);
            engine.InputSource = new Content.Autopilot.Autopilot(engine);
            host.LoadScene(buildIndex);
            host.Step();
            var isWon = won(EventManager.Instance);
            host.RunUntil(isWon, maxSeconds: 180f);
            Assert.True(isWon(), $"the autopilot wins scene {buildIndex}");
            var journal = Assert.IsType<JournalAnalytics>(engine.Services.TryGet<IAnalyticsService>());
            Assert.True(journal.Initialized, "the scene started the analytics service");
            Assert.True(await journal.FlushAsync(), "the server acknowledged every batch");
            Assert.Equal(0, journal.PendingCount);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    [Fact]
    public async Task Elm_street_and_the_range_played_by_the_autopilot_show_in_the_servers_level_summary()
    {
        await using var server = await GrimscopeServer.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", ServerDir, "--analytics-key", Key, "--Logging:LogLevel:Default=Warning"]);
        var address = new Uri(server.Addresses[0], "/");

        await PlayAsync(address, 6, bus =>
        {
            var briefed = false;
            bus.ONMissionBriefing += _ => briefed = true;
            return () => briefed;
        });
        await PlayAsync(address, 4, bus =>
        {
            var done = false;
            bus.ONTargetShotsCompleted += _ => done = true;
            return () => done;
        });
        // The journal of a finished run is empty: nothing is sent twice by a later run.
        Assert.Equal(0, new FileInfo(Path.Combine(GameDir, GameSetup.AnalyticsJournalFile)).Length);

        using var http = new HttpClient { BaseAddress = address };
        http.DefaultRequestHeaders.Add("X-Analytics-Key", Key);
        using var summary = JsonDocument.Parse(await http.GetStringAsync("v1/analytics/levels"));
        var levels = summary.RootElement.GetProperty("levels").EnumerateArray().ToDictionary(l => l.GetProperty("level").GetInt32());

        // Build index 6 is level 3, the range (index 4) level 1.
        Assert.Equal([1, 3], levels.Keys.Order());
        foreach (var (level, row) in levels)
        {
            Assert.Equal("Level00" + level, row.GetProperty("name").GetString());
            Assert.Equal((1L, 1L, 1L, 0L, 1L), (
                row.GetProperty("playersStarted").GetInt64(), row.GetProperty("attempts").GetInt64(), row.GetProperty("completions").GetInt64(),
                row.GetProperty("failures").GetInt64(), row.GetProperty("playersCompleted").GetInt64()));
            Assert.True(row.GetProperty("medianCompletionSeconds").GetDouble() >= 0, $"level {level} has a completion time");
        }
    }
}
