/*
 * Runs the game's backend client against the actual service, over HTTP on loopback and in-process
 * on a SQLite file. Player starts a headless game on a given transport, PlayTrial takes it through
 * sign-in, name, session data and time, and LoadBoard fetches the ranked rows. The steps are
 * ordered, each waiting by stepping frames until an event or flag reports the answer. The tests
 * keep their databases under _dir, which is created before and deleted after each one.
 */
using Grimscope.Content;
using Grimscope.Content.Backend;
using Grimscope.Managers;
using Grimscope.Managers.Backend;
using Grimscope.Runtime.Hosting;
using Grimscope.Server;
using Microsoft.Data.Sqlite;

namespace Grimscope.Tests.Backend;

/// <summary>The real client against the real service: over HTTP on loopback, and in-process on a SQLite file.</summary>
public sealed class BackendEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random part gives each test its own folder
    /// and no board sees another test's rows.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimscope-e2e-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        // Pooled connections keep the database file open after they are closed. They are dropped
        // before the folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
        return Task.CompletedTask;
    }

    private static HeadlessHost Player(IBackendTransport backend)
    {
        var host = new HeadlessHost(GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Backend = backend, Log = new(echo: false) }));
        host.LoadScene(2);
        // The result is discarded; the read is there so that the manager is up before the caller
        // steps frames.
        _ = BackendManager.Instance;
        return host;
    }

    private static void PlayTrial(HeadlessHost host, string name, int seconds)
    {
        Assert.True(BackendManagerTests.StepUntil(host, () => BackendManager.Instance.HasSignedIn), "sign-in");
        var accepted = false;
        // Subscribed before the call that causes it, so an answer that comes quickly cannot be
        // missed. The statistic and leaderboard steps follow the same order.
        EventManager.Instance.ONUsernameSubmitted += () => accepted = true;
        BackendManager.Instance.SubmitUserName(name);
        Assert.True(BackendManagerTests.StepUntil(host, () => accepted), "display name");
        BackendManager.Instance.SendSessionData(seconds);
        var updated = false;
        EventManager.Instance.ONLeaderBoardUpdating += () => updated = true;
        BackendManager.Instance.SendLeaderboard(seconds);
        Assert.True(BackendManagerTests.StepUntil(host, () => updated), "statistic");
        // The session data goes out beside the statistic and nothing waits on it in play; a player let go
        // before its answer would leave the board's data columns empty on a slow machine.
        Assert.True(BackendManagerTests.StepUntil(host, () => BackendManager.Instance.RequestsInFlight == 0), "session data");
    }

    private static List<string?[]> LoadBoard(HeadlessHost host)
    {
        var ready = false;
        // The rows are complete when this event is raised; reading the list earlier could catch it
        // half filled.
        EventManager.Instance.ONLeaderBoardReady += () => ready = true;
        BackendManager.Instance.GetLeaderboard();
        Assert.True(BackendManagerTests.StepUntil(host, () => ready, maxGameSeconds: 10f), "leaderboard");
        return BackendManager.Instance.GetLeaderboardInfo();
    }

    [Fact]
    public async Task Two_players_over_http_see_the_fastest_time_ranked_first_with_their_names_and_data()
    {
        // Port 0 lets the system pick a free port, so the address has to be read back from the
        // running server.
        await using var server = await GrimscopeServer.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", _dir, "--Logging:LogLevel:Default=Warning"]);
        var address = new Uri(server.Addresses[0], "/");
        // The slower player submits first and is let go before the other starts. Quickdraw in
        // first place therefore comes from the time, not from the order of arrival.
        using (var slow = Player(new HttpBackendTransport(address))) PlayTrial(slow, "Slowpoke", 95);
        using var fast = Player(new HttpBackendTransport(address));
        PlayTrial(fast, "Quickdraw", 37);

        var rows = LoadBoard(fast);

        // Columns are rank, name, submitted time, group id and elapsed time. The first 37 comes
        // from the statistic, the last from the session data sent separately.
        Assert.Equal<string?[]>(["1", "Quickdraw", "37", "0", "37"], rows[0]);
        Assert.Equal<string?[]>(["2", "Slowpoke", "95", "0", "95"], rows[1]);
    }

    [Fact]
    public async Task The_in_process_backend_keeps_the_board_in_a_file_across_runs()
    {
        var path = Path.Combine(_dir, "backend.db");
        var first = new InProcessBackendTransport(path);
        using (var host = Player(first)) PlayTrial(host, "Offline Ilvy", 51);
        // Closes the store before a second transport opens the same file. The settings are in
        // memory, so the file is what carries the board into the next run.
        await first.DisposeAsync();

        var second = new InProcessBackendTransport(path);
        using (var host = Player(second))
        {
            Assert.True(BackendManagerTests.StepUntil(host, () => BackendManager.Instance.HasSignedIn));
            Assert.Equal<string?[]>(["1", "Offline Ilvy", "51", "0", "51"], LoadBoard(host).Single());
        }
        await second.DisposeAsync();
    }

    [Fact]
    public async Task A_store_still_opening_when_the_in_process_backend_is_let_go_is_closed_with_it()
    {
        var path = Path.Combine(_dir, "backend.db");
        var transport = new InProcessBackendTransport(path);
        // Left unawaited on purpose, so that disposal meets a store that is still being opened.
        var signIn = transport.SignInWithCustomIdAsync("early", createAccount: true);
        await transport.DisposeAsync();
        // The sign-in may succeed or fail here; recording the exception lets the test wait for its
        // end without depending on which.
        await Record.ExceptionAsync(() => signIn);
        SqliteConnection.ClearAllPools();

        // Nothing of the store is left open: a store opened late would keep writing into the data folder.
        var open = Directory.EnumerateFileSystemEntries("/proc/self/fd")
            .Select(fd => new FileInfo(fd).LinkTarget)
            .Where(target => target != null && target.StartsWith(_dir, StringComparison.Ordinal))
            .ToList();
        // On Linux, /proc/self/fd holds one link per open descriptor, so a database file still
        // open would show up as a target under _dir. The pools were cleared first because an idle
        // pooled connection would look like a leak.
        Assert.Empty(open);
    }
}
