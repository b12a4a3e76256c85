/*
 * Checks the game's BackendManager against FakeBackend: device sign-in, the filling of leaderboard
 * rows, and the reload after a submitted time. Start builds a headless game on the shared _prefs,
 * and StepUntil drives frames until a condition holds, which is how the tests wait for answers.
 * Handlers are attached to EventManager before the action that raises the event. Waits are mostly
 * measured in game time, so the tests run faster than the delays they check.
 */
using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Managers.Backend;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Storage;

namespace Grimscope.Tests.Backend;

public class BackendManagerTests
{
    /// <summary>
    /// Shared by the hosts of one test, so an identifier stored by the first run is found by the
    /// second.
    /// </summary>
    private readonly MemoryKeyValueStore _prefs = new();

    private HeadlessHost Start(IBackendTransport backend)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Backend = backend, Log = new(echo: false) });
        // Replaces the engine's own settings before the scene loads, so that the manager reads and
        // stores its identifier here.
        engine.Prefs = _prefs;
        var host = new HeadlessHost(engine);
        host.LoadScene(2);
        _ = BackendManager.Instance;
        return host;
    }

    /// <summary>Steps frames until the condition holds, letting background answers arrive between frames.</summary>
    internal static bool StepUntil(HeadlessHost host, Func<bool> condition, float maxGameSeconds = 10f)
    {
        // Two limits end the loop: a frame count worked out from game time, and ten real seconds.
        // With frames of 1/60 s, 10 game seconds are about 600 frames.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var frames = (int)(maxGameSeconds / host.FrameTime);
        for (var i = 0; i < frames && DateTime.UtcNow < deadline; i++)
        {
            if (condition()) return true;
            // Gives a background answer up to 2 ms to be posted. Without the pause, headless
            // frames could use up the game-time limit before a real answer had time to arrive.
            SpinWait.SpinUntil(() => host.Engine.PendingPostCount > 0, 2);
            host.Step();
        }
        // The last step may have met the condition after the check inside the loop.
        return condition();
    }

    [Fact]
    public void The_first_run_stores_a_lower_case_uuid_and_a_second_run_signs_in_with_the_same_id()
    {
        var backend = new FakeBackend();
        using (var first = Start(backend))
        {
            Assert.True(StepUntil(first, () => BackendManager.Instance.HasSignedIn));
        }
        using (var second = Start(backend))
        {
            Assert.True(StepUntil(second, () => BackendManager.Instance.HasSignedIn));
        }

        var id = _prefs.GetString("UniqueIdentifier");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        // Two equal entries show that the second run read the stored identifier instead of making
        // a new one.
        Assert.Equal([id, id], backend.signIns);
    }

    [Fact]
    public void Sign_in_waits_for_its_delay_and_raises_its_event_on_the_main_thread()
    {
        // The answer completes on a pool thread, so the thread check below passes only if the
        // manager brings it back to the main thread.
        var backend = new FakeBackend { answerOnPool = true };
        using var host = Start(backend);
        var mainThread = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        host.Step();
        EventManager.Instance.ONBackendSignedIn += () => raisedOn.Add(Environment.CurrentManagedThreadId);
        host.RunFor(0.1f);
        // After one frame and 0.1 s the delay is still running, so no request has gone out.
        Assert.Empty(backend.signIns);

        Assert.True(StepUntil(host, () => BackendManager.Instance.HasSignedIn));
        Assert.Equal([mainThread], raisedOn);
    }

    [Fact]
    public void A_failed_sign_in_leaves_the_player_signed_out_and_raises_nothing()
    {
        var backend = new FakeBackend { signIn = _ => BackendResult<bool>.Failure("unreachable", "no network") };
        using var host = Start(backend);
        var raised = 0;
        host.Step();
        EventManager.Instance.ONBackendSignedIn += () => raised++;
        // A condition that never holds makes this run the full 2 s of game time; the result is of
        // no interest.
        StepUntil(host, () => false, maxGameSeconds: 2f);
        Assert.False(BackendManager.Instance.HasSignedIn);
        Assert.Equal(0, raised);
        // One entry after those 2 s shows that the refused sign-in was not repeated in that time.
        Assert.Single(backend.signIns);
    }

    [Fact]
    public void Leaderboard_rows_keep_the_backends_ranking_and_fill_in_user_data_where_it_arrives()
    {
        // The three players cover three cases: complete data, data without a GroupId, and a failed
        // read. Player b also has no display name.
        var backend = new FakeBackend
        {
            leaderboard = () => [new("a", "Fastest", 31), new("b", null, 40), new("c", "Slow", 95)],
            userData = id => id switch
            {
                "a" => BackendResult<IReadOnlyDictionary<string, string>>.Success(new Dictionary<string, string> { ["GroupId"] = "0", ["ElapsedTime"] = "31" }),
                "b" => BackendResult<IReadOnlyDictionary<string, string>>.Success(new Dictionary<string, string> { ["ElapsedTime"] = "40" }),
                _ => BackendResult<IReadOnlyDictionary<string, string>>.Failure("not_found", "no such player"),
            },
        };
        using var host = Start(backend);
        Assert.True(StepUntil(host, () => BackendManager.Instance.HasSignedIn));
        var ready = 0;
        EventManager.Instance.ONLeaderBoardReady += () => ready++;

        BackendManager.Instance.GetLeaderboard();
        Assert.True(StepUntil(host, () => ready > 0));

        Assert.Equal(("BestTime", 0, 65), backend.lastLeaderboardRequest);
        var rows = BackendManager.Instance.GetLeaderboardInfo();
        Assert.Equal<string?[]>(["1", "Fastest", "31", "0", "31"], rows[0]);
        // Player b's ElapsedTime did arrive, yet both data columns stay null because GroupId is
        // missing. The rank, the null name and the time are kept.
        Assert.Equal<string?[]>(["2", null, "40", null, null], rows[1]);
        Assert.Equal<string?[]>(["3", "Slow", "95", null, null], rows[2]);
        Assert.True(BackendManager.Instance.LeaderboardLoaded);
        Assert.True(host.Engine.Log.Contains("Got error retrieving user data:"));
    }

    [Fact]
    public void A_load_started_while_an_older_one_fills_its_rows_never_ends_with_the_older_ones_rows()
    {
        var backend = new FakeBackend { leaderboard = () => [new("a", "A", 30), new("b", "B", 42), new("c", "C", 50)] };
        using var host = Start(backend);
        Assert.True(StepUntil(host, () => BackendManager.Instance.HasSignedIn));
        var ready = 0;
        EventManager.Instance.ONLeaderBoardReady += () => ready++;
        // This is the live list, not a snapshot: the manager fills and clears it while the test
        // watches through the same reference.
        var rows = BackendManager.Instance.GetLeaderboardInfo();
        BackendManager.Instance.GetLeaderboard();
        // Stops as soon as the first of three rows is in, so the next load begins in the middle of
        // the older one.
        Assert.True(StepUntil(host, () => rows.Count == 1));

        // The second answer is slow: until it comes, the first load must add nothing more.
        var answer = new TaskCompletionSource();
        backend.holdLeaderboard = answer.Task;
        BackendManager.Instance.GetLeaderboard();
        // Rows arrive about one second apart, so 3 s would be enough for the older load to add its
        // two remaining rows if it were still running.
        host.RunFor(3f);
        Assert.Empty(rows);
        Assert.Equal(0, ready);

        answer.SetResult();
        Assert.True(StepUntil(host, () => ready > 0));
        // A leftover row from the first load would show as a repeated or extra rank, and its
        // completion as a second ready event.
        Assert.Equal(["1", "2", "3"], rows.Select(r => r[0]));
        Assert.Equal(1, ready);
    }

    [Fact]
    public void A_submitted_time_announces_the_update_at_once_and_reloads_the_rows_one_second_per_entry_after_a_pause()
    {
        var backend = new FakeBackend { leaderboard = () => [new("a", "A", 30), new("b", "B", 42)] };
        using var host = Start(backend);
        Assert.True(StepUntil(host, () => BackendManager.Instance.HasSignedIn));
        // A marker row: as long as it is the single entry, the list has been neither cleared nor
        // refilled.
        BackendManager.Instance.GetLeaderboardInfo().Add(["old"]);
        var log = new List<string>();
        EventManager.Instance.ONLeaderBoardUpdating += () => log.Add($"updating {host.Engine.Time.GameTime:F2}");
        EventManager.Instance.ONLeaderBoardReady += () => log.Add($"ready {host.Engine.Time.GameTime:F2}");

        BackendManager.Instance.SendLeaderboard(42);
        Assert.True(StepUntil(host, () => log.Count == 1));
        var submittedAt = host.Engine.Time.GameTime;
        host.RunFor(1.4f);
        Assert.Single(BackendManager.Instance.GetLeaderboardInfo());
        Assert.True(StepUntil(host, () => log.Count == 2, maxGameSeconds: 6f));

        Assert.Equal([("BestTime", 42)], backend.statistics);
        var readyAt = float.Parse(log[1].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // A pause of roughly 1.5 s plus one second for each of the two entries comes to about 3.5
        // s. The range leaves room for whole frames.
        Assert.InRange(readyAt - submittedAt, 3.4f, 3.7f);
        // Two rows and not three, so the marker was cleared before the reload.
        Assert.Equal(2, BackendManager.Instance.GetLeaderboardInfo().Count);
    }
}
