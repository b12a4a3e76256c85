/*
 * Plays the time trial twice with the autopilot over real HTTP and then checks what the server
 * stored. Each test gets its own temporary folder, split between server and game data. PlayTrial
 * builds a fresh engine on the shared game folder, so the second run starts from the preferences
 * the first one left. The test then signs in under a separate account and compares the leaderboard
 * row with the times both runs returned.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime.Hosting;
using Grimscope.Server;
using Grimscope.UI.TimeTrial;
using Grimscope.Utilities;
using Microsoft.Data.Sqlite;

namespace Grimscope.Tests.Trial;

/// <summary>The time trial played by the autopilot against the real server on loopback, as `--scene 3 --autopilot --backend URL` runs it.</summary>
public sealed class TrialEndToEndTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimscope-trial-" + Guid.NewGuid().ToString("N"));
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
        // Pooled SQLite connections keep database files open after use, and on Windows an open
        // file would make the folder deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>One run of the game on its data folder: the trial with the autopilot until the result panel shows, and a little after.</summary>
    private (int Time, string Name) PlayTrial(Uri server, int seed)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { DataDir = GameDir, Headless = true, Seed = seed, BackendUrl = server.ToString(), Log = new(echo: false) });
        using var host = new HeadlessHost(engine);
        engine.InputSource = new Content.Autopilot.Autopilot(engine);
        host.LoadScene(3);
        var times = new List<int>();
        // Collects each end event rather than the last one, so the Single check below also catches
        // a trial that ends twice.
        EventManager.Instance.ONTimeTrialEnd += times.Add;
        Assert.True(TrialFixture.StepUntil(host, () => engine.FindObjectOfType<TimeTrialPanel>() is { ResultShown: true }, 240f), "the trial ends");
        // The result's wait, and the submission's round trip.
        TrialFixture.StepUntil(host, () => !TrialBestTime.IsPending(engine), 5f);
        Assert.Single(times);
        var name = engine.Prefs.GetString(Grimscope.Backend.BackendUI.UsernameKey);
        Assert.True(engine.Prefs.HasKey(Grimscope.Backend.BackendUI.UsernameSubmittedKey), "the name was accepted");
        Assert.False(TrialBestTime.IsPending(engine), "the best time reached the server");
        engine.Shutdown();
        return (times[0], name);
    }

    [Fact]
    public async Task The_autopilot_races_the_trial_twice_over_http_and_the_server_holds_its_name_and_best_time()
    {
        // Port 0 lets the system choose a free port, so the real address has to be read from the
        // running server.
        await using var server = await GrimscopeServer.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", ServerDir, "--Logging:LogLevel:Default=Warning"]);
        var address = new Uri(server.Addresses[0], "/");

        var first = PlayTrial(address, seed: 1);
        // A different seed with the same data folder: the equal names below show that the name is
        // kept between runs.
        var second = PlayTrial(address, seed: 2);
        Assert.Equal(first.Name, second.Name);
        Assert.StartsWith("Pilot-", first.Name, StringComparison.Ordinal);

        // Read the board as another player would.
        using var http = new HttpClient { BaseAddress = address };
        var signIn = await http.PostAsJsonAsync("v1/auth/custom", new { customId = "reader-" + Guid.NewGuid(), createAccount = true });
        var token = (await signIn.Content.ReadFromJsonAsync<JsonObject>())!["sessionToken"]!.GetValue<string>();
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var board = (await http.GetFromJsonAsync<JsonObject>("v1/leaderboards/BestTime?start=0&max=65"))!["entries"]!.AsArray();
        var row = Assert.Single(board, e => e!["displayName"]?.GetValue<string>() == first.Name)!;
        // A shorter time is better, so with runs of 95 and 90 the row must hold 90, whichever came
        // first.
        Assert.Equal(Math.Min(first.Time, second.Time), row["value"]!.GetValue<int>());
    }
}
