/*
 * Starts the server as a child process, signs in 24 players over HTTP and lets one task per player
 * post ever lower times until the process is killed. The database file is then opened in this
 * process through GameBackendService, and the leaderboard is compared with the last time each
 * player saw confirmed. The order matters: the child must have exited before its file is reopened
 * and read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Grimscope.Services;

namespace Grimscope.Server.Tests;

/// <summary>
/// The server as its own process, killed outright in the middle of a burst of submissions: every
/// time it acknowledged must be in the SQLite file afterwards, and the file must open cleanly.
/// </summary>
public sealed class CrashTests : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "grimscope-crash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDirectory))
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
    }

    [Fact]
    public async Task Every_acknowledged_time_survives_the_server_being_killed_mid_burst()
    {
        var port = FreePort();
        using var process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Grimscope.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", _dataDirectory,
                "--Logging:LogLevel:Default=Warning", "--RateLimits:RequestsPerAddress:Burst=0", "--RateLimits:SignInPerAddress:Burst=0",
                "--RateLimits:WritesPerPlayer:Burst=0", "--RateLimits:ReadsPerPlayer:Burst=0",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Both redirected pipes have to be drained, or the child would block once a pipe buffer
        // filled up.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var api = new ApiClient(new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") });
        var players = new List<ApiClient.Player>();
        for (var attempt = 0; attempt < 600 && players.Count == 0; attempt++)
        {
            try
            {
                players.Add(await api.SignInAsync("crash-0"));
            }
            catch (HttpRequestException)
            {
                // Not listening yet: the process is still starting.
                await Task.Delay(50);
            }
        }

        for (var i = 1; i < 24; i++)
        {
            players.Add(await api.SignInAsync($"crash-{i}"));
        }

        var acknowledged = new long[players.Count];
        var answered = 0;
        await Task.WhenAll(players.Select((player, p) => Task.Run(async () =>
        {
            for (var round = 0; round < 400; round++)
            {
                // Each increment returns a different number, so exactly one worker sees 24 * 60 =
                // 1440 and kills the process, out of 9600 possible rounds. The count is taken
                // before sending, so other requests may be in flight at that moment.
                if (Interlocked.Increment(ref answered) == players.Count * 60)
                {
                    process.Kill();
                }

                // Each round is 50 better than the last and p stays below 50, so no two
                // submissions are equal: player 3 in round 2 sends 79,897.
                var value = 80_000 - (round * 50) - p;
                try
                {
                    var reply = await api.SendAsync(HttpMethod.Post, "/v1/players/me/statistics", ApiClient.Json(new { statistics = new[] { new { name = "BestTime", value } } }), player.Token);
                    if (reply.Status == HttpStatusCode.OK)
                    {
                        acknowledged[p] = value;
                    }
                }
                catch (HttpRequestException)
                {
                    // With no reply the outcome is unknown, so the last confirmed value stands.
                    return;
                }
            }
        })));
        await process.WaitForExitAsync();

        await using var reopened = await GameBackendService.OpenSqliteAsync(Path.Combine(_dataDirectory, "grimscope.db"));
        var board = (await reopened.GetLeaderboardPageAsync("BestTime", 0, 100)).Value!.Entries.ToDictionary(e => e.PlayerId, e => e.Value);
        Assert.True(acknowledged.Count(a => a > 0) >= players.Count / 2, "too few submissions were acknowledged before the kill to show anything");
        for (var p = 0; p < players.Count; p++)
        {
            if (acknowledged[p] > 0)
            {
                // A time can be committed while its reply is lost, so the file may hold a better
                // one: after 79,900 was acknowledged, 79,850 passes and 79,950 fails.
                Assert.True(board.TryGetValue(players[p].Id, out var stored) && stored <= acknowledged[p],
                    $"player {p}: acknowledged {acknowledged[p]}, stored {(board.TryGetValue(players[p].Id, out var s) ? s : "nothing")}");
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; disposing the listener releases it for the
        // child.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
