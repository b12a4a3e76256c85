/*
 * Covers the path from choosing a player name to seeing it on the leaderboard, with the name rules
 * tested directly and the screens driven through a TrialFixture. A test first prepares the backend
 * and, where needed, the key-value store, then builds the fixture on them and signs in. It raises
 * bus events to open panels, types or clicks, and steps frames until a log entry or a screen state
 * shows that the answer has arrived. Canned and SlowSignIn replace the server where a test needs
 * failing or late answers.
 */
using System.Net;
using System.Text;
using Grimscope.Backend;
using Grimscope.Managers;
using Grimscope.Managers.Backend;
using Grimscope.Runtime.Input;
using Grimscope.Tests.Backend;
using Grimscope.Utilities;

namespace Grimscope.Tests.Trial;

public sealed class NameAndBoardTests
{
    /// <summary>
    /// Accepted names have 4 to 16 characters, counted after trimming: "  abc   " is eight long but
    /// counts as three. The rows with 16 and 17 characters pin the upper edge, and "quickdraw"
    /// against "Quickdraw" shows that case doesn't make a name free.
    /// </summary>
    [Theory]
    [InlineData("Ilvy", NameCheck.Accepted)]
    [InlineData("Dead Eye 77", NameCheck.Accepted)]
    [InlineData("a_b-c.d", NameCheck.Accepted)]
    [InlineData("abc", NameCheck.TooShort)]
    [InlineData("  abc   ", NameCheck.TooShort)]
    [InlineData("", NameCheck.TooShort)]
    [InlineData("SixteenLetters16", NameCheck.Accepted)]
    [InlineData("SeventeenLetter17", NameCheck.TooLong)]
    [InlineData("quickdraw", NameCheck.Taken)]
    [InlineData("Zoë Grim", NameCheck.RefusedCharacters)]
    [InlineData("名前テスト", NameCheck.RefusedCharacters)]
    [InlineData("Ilvy🙂", NameCheck.RefusedCharacters)]
    [InlineData("Tab\there", NameCheck.RefusedCharacters)]
    public void The_name_rules(string name, NameCheck expected)
    {
        // The null among the known names must be skipped without an exception.
        Assert.Equal(expected, NameRules.Check(name, ["Quickdraw", null, "Slowpoke"]));
        // The message is empty for Accepted and for no other result, so an empty warning can be
        // read as a usable name.
        Assert.Equal(expected == NameCheck.Accepted, NameRules.Message(expected).Length == 0);
    }

    [Fact]
    public void Three_letters_grey_the_save_button_a_fourth_makes_it_usable_and_deleting_back_stops_it_again()
    {
        using var f = new TrialFixture(new FakeBackend());
        Assert.True(f.SignIn());
        f.Bus.OnONOpenTrialModePanel(true);
        Assert.True(f.Names.IsShown);
        f.Type("Ann");
        Assert.False(f.Names.CanSave);
        Assert.Contains("Too short", f.Names.Warning, StringComparison.Ordinal);
        // A click on the greyed button must do nothing, so the store is checked as well as the
        // button's state.
        f.Names.SaveButton!.Click();
        Assert.False(f.prefs.HasKey(BackendUI.UsernameKey));

        f.Type("a");
        Assert.True(f.Names.CanSave);
        Assert.Equal("", f.Names.Warning);
        // The key only takes effect in a frame, so a step must follow before the state is read.
        f.host.Input.TapKey(Key.Backspace);
        f.host.Step();
        Assert.False(f.Names.CanSave);
        f.Names.SaveButton!.Click();
        Assert.False(f.prefs.HasKey(BackendUI.UsernameKey));

        // Characters the font cannot draw never go in; the screen says which ones it takes.
        f.host.Input.Type("é🙂");
        f.host.Step();
        Assert.Equal("Ann", f.Names.Field!.Text);
        Assert.Contains("A-Z", f.Names.Warning, StringComparison.Ordinal);

        // The field still holds "Ann": "Anna" lost its last letter to Backspace and the two
        // refused characters left no trace. Adding "ie" therefore gives exactly "Annie", which is
        // what the store must hold below.
        f.Type("ie");
        f.host.Input.TapKey(Key.Enter);
        f.host.Step();
        Assert.True(f.StepUntil(() => f.log.Contains("name accepted")));
        Assert.Equal("Annie", f.prefs.GetString(BackendUI.UsernameKey));
        // The name is stored by the time it is accepted, while the submitted flag and the closing
        // of the screen are checked only after this further 1.1 s.
        f.host.RunFor(1.1f);
        Assert.Equal(1, f.prefs.GetInt(BackendUI.UsernameSubmittedKey));
        Assert.False(f.Names.IsShown);
        // Accepted once: opening the trial modes goes straight past it.
        var selections = 0;
        f.Bus.ONOpenTrialModeSelection += () => selections++;
        f.Bus.OnONOpenTrialModePanel(true);
        Assert.Equal(1, selections);
        Assert.False(f.Names.IsShown);
    }

    [Fact]
    public void A_name_on_the_loaded_leaderboard_shows_the_taken_label_and_is_not_stored()
    {
        var backend = new FakeBackend { leaderboard = () => [new("p1", "Quickdraw", 37)] };
        using var f = new TrialFixture(backend);
        Assert.True(f.SignIn());
        // The taken check compares against the rows already loaded, so the board must be ready
        // before the name is typed.
        Assert.True(f.StepUntil(() => f.log.Contains("board ready"), 5f));
        f.Bus.OnONOpenTrialModePanel(true);
        f.Type("QuickDraw");
        f.Names.SaveButton!.Click();
        Assert.Contains("taken", f.Names.Warning, StringComparison.Ordinal);
        Assert.False(f.prefs.HasKey(BackendUI.UsernameKey));
    }

    /// <summary>Answers the sign-in, then every later request with one canned answer (or a timeout).</summary>
    private sealed class Canned(HttpStatusCode status, string body, bool timeOut = false) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The sign-in has to succeed in every case, or the screens would never get as far as
            // the failure under test.
            if (request.RequestUri!.AbsolutePath.EndsWith("auth/custom", StringComparison.Ordinal))
                return Task.FromResult(Json(HttpStatusCode.OK, """{"playerId":"p1","sessionToken":"tok","newlyCreated":true}"""));
            // Throws the exception type HttpClient raises on a timeout, so the test needn't wait
            // ten seconds. It stands before the leaderboard branch, so in this case the board
            // request fails too.
            if (timeOut) throw new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout of 10 seconds elapsing.");
            // An empty board means no name is taken locally, so the "already taken" message can
            // only come from the server's answer.
            if (request.RequestUri.AbsolutePath.Contains("leaderboards", StringComparison.Ordinal))
                return Task.FromResult(Json(HttpStatusCode.OK, """{"entries":[]}"""));
            return Task.FromResult(Json(status, body));
        }

        /// <summary>
        /// Builds a new response for each request, because a response and its content can be
        /// disposed once they have been read.
        /// </summary>
        private static HttpResponseMessage Json(HttpStatusCode status, string body) =>
            new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }

    /// <summary>
    /// Each row pairs a server answer with a part of the text the player must see. The two rows
    /// with status 500 expect the same text, so an error body that isn't JSON must not change the
    /// message, while a 200 with broken JSON counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.TooManyRequests, """{"error":{"code":"rate_limited","message":"slow down"}}""", false, "Too many tries")]
    [InlineData(HttpStatusCode.InternalServerError, """{"error":{"code":"internal","message":"boom"}}""", false, "server has a problem")]
    [InlineData(HttpStatusCode.InternalServerError, "<html>oops</html>", false, "server has a problem")]
    [InlineData(HttpStatusCode.OK, "{not json", false, "can't read")]
    [InlineData(HttpStatusCode.OK, "", true, "Can't reach")]
    [InlineData(HttpStatusCode.BadRequest, """{"error":{"code":"invalid_display_name","message":"no"}}""", false, "refused this name")]
    [InlineData(HttpStatusCode.Conflict, """{"error":{"code":"display_name_taken","message":"taken"}}""", false, "already taken")]
    public void A_failing_server_gets_a_clear_message_on_both_screens_and_no_stored_best_is_lost(HttpStatusCode status, string body, bool timeOut, string message)
    {
        using var transport = new HttpBackendTransport(new Uri("http://backend.test/"), new Canned(status, body, timeOut));
        var store = new Runtime.Storage.MemoryKeyValueStore();
        // Seeded before the fixture is built, so the run of 44 below has an older best of 61 to
        // beat.
        store.SetInt(TrialBestTime.BestKey, 61);
        using var f = new TrialFixture(transport, store);
        Assert.True(f.SignIn());
        f.Settle(0.5f);

        f.Bus.OnONOpenTrialModePanel(true);
        f.Type("Gravedigger");
        f.Names.SaveButton!.Click();
        Assert.True(f.StepUntil(() => !f.Names.IsWaiting, 5f));
        Assert.Contains(message, f.Names.Warning, StringComparison.Ordinal);
        // The button is back to its save text, so the player can try again.
        Assert.Equal(BackendUI.SaveText, f.Names.ButtonText);
        Assert.False(f.prefs.HasKey(BackendUI.UsernameSubmittedKey));

        f.ui.Panel.StartMission();
        f.Bus.OnONTimeTrialEnd(44);
        f.Settle(1f);
        Assert.Equal(44, f.Best);
        // The better time is kept locally and stays marked as unsent, since the server took
        // nothing.
        Assert.True(TrialBestTime.IsPending(f.engine));
        // The two name errors are about display names, so their text is expected on the name
        // screen only. The "saved" note below is expected in every case.
        if (status != HttpStatusCode.BadRequest && status != HttpStatusCode.Conflict)
            Assert.Contains(message, f.ui.Panel.Status, StringComparison.Ordinal);
        Assert.Contains("saved", f.ui.Panel.Status, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds rows in rank order with times rising from 30, and puts "Annie" at index ownAt. With
    /// -1 no index matches, so she isn't on the board.
    /// </summary>
    private static IReadOnlyList<BackendLeaderboardEntry> Board(int count, int ownAt = -1) =>
        [.. Enumerable.Range(0, count).Select(i => new BackendLeaderboardEntry($"p{i}", i == ownAt ? "Annie" : $"Player {i + 1}", 30 + i))];

    /// <summary>
    /// Index 10 is the first place outside the ten cards, so the own card shows 40s. Without a row
    /// it shows "-", and at index 2 it is hidden. Three rows leave seven cards on their loading
    /// text.
    /// </summary>
    [Theory]
    [InlineData(12, 10)]
    [InlineData(12, -1)]
    [InlineData(12, 2)]
    [InlineData(3, -1)]
    public void The_leaderboard_shows_the_ten_best_and_the_players_own_card_only_when_they_are_not_among_them(int rows, int ownAt)
    {
        var store = new Runtime.Storage.MemoryKeyValueStore();
        store.SetString(BackendUI.UsernameKey, "Annie");
        using var f = new TrialFixture(new FakeBackend { leaderboard = () => Board(rows, ownAt) }, store);
        var board = f.ui.Leaderboard;
        Assert.True(f.SignIn());
        f.Bus.OnONOpenLeaderboardPanel();
        Assert.True(f.StepUntil(() => f.log.Contains("board ready"), rows + 5f));
        f.host.Step();
        Assert.True(board.IsOpen);

        for (var i = 0; i < 10; i++)
        {
            var card = board.Card(i);
            if (i < rows)
                Assert.Equal(($"{i + 1}", i == ownAt ? "Annie" : $"Player {i + 1}", $"{30 + i}s", false, true), card);
            else
                Assert.Equal(("-", "Loading", "-", true, true), card);
        }
        // Cards 0 to 9 are the ranked ones; card 10 is the player's own.
        var own = board.Card(10);
        if (ownAt is >= 0 and < 10)
        {
            Assert.False(own.Visible);
            // OwnRowCard tells which ranked card belongs to the player when the own card is
            // hidden.
            Assert.Equal(ownAt, board.OwnRowCard);
        }
        else
        {
            Assert.True(own.Visible);
            Assert.Equal(("you", "Annie", ownAt >= 0 ? $"{30 + ownAt}s" : "-", false, true), own);
        }
    }

    [Fact]
    public void After_a_new_time_the_open_board_shows_loading_until_the_reloaded_rows_come_and_never_the_old_ones()
    {
        var store = new Runtime.Storage.MemoryKeyValueStore();
        store.SetString(BackendUI.UsernameKey, "Annie");
        var backend = new FakeBackend { leaderboard = () => Board(3) };
        using var f = new TrialFixture(backend, store);
        var board = f.ui.Leaderboard;
        Assert.True(f.SignIn());
        f.Bus.OnONOpenLeaderboardPanel();
        Assert.True(f.StepUntil(() => f.log.Contains("board ready"), 10f));
        f.host.Step();
        Assert.Equal("Player 1", board.Card(0).Name);

        // Annie's new time puts her first; the manager reloads 1.5 s after the time is accepted.
        backend.leaderboard = () => [new("me", "Annie", 29), .. Board(3)];
        // The first load left its "board ready" in the log, and without clearing it the wait below
        // would end at once.
        f.log.Clear();
        var accepted = false;
        f.Bus.ONLeaderBoardUpdating += () => accepted = true;
        Grimscope.Managers.BackendManager.Instance.SendLeaderboard(29);
        var seen = new HashSet<string>();
        Assert.True(f.StepUntil(() =>
        {
            // Names are gathered frame by frame, but only once the time is accepted, because the
            // old rows may rightly show until then.
            if (accepted) seen.Add(board.Card(0).Name);
            return f.log.Contains("board ready");
        }, 10f));
        f.host.Step();
        Assert.DoesNotContain("Player 1", seen);
        // Loading text must have been seen in some frame; without this check an empty set would
        // pass the one above.
        Assert.Contains(LeaderboardUI.LoadingText, seen);
        Assert.Equal(("1", "Annie", "29s", false, true), board.Card(0));
        Assert.Equal(0, board.OwnRowCard);
    }

    [Fact]
    public void Signed_out_the_leaderboard_shows_its_offline_text_and_a_later_sign_in_brings_the_cards()
    {
        var backend = new FakeBackend { leaderboard = () => Board(2) };
        var gate = new TaskCompletionSource();
        var slow = new SlowSignIn(backend, gate.Task);
        using var f = new TrialFixture(slow);
        // Plain frames: the sign-in is held back on purpose, so there is no answer to wait for.
        f.host.RunFor(0.5f);
        // This test never opens the panel, so the offline text and later the cards must follow the
        // sign-in state by themselves.
        Assert.True(f.ui.Leaderboard.ShowsSignedOut);
        gate.SetResult();
        Assert.True(f.SignIn());
        Assert.True(f.StepUntil(() => f.log.Contains("board ready"), 5f));
        f.host.Step();
        Assert.False(f.ui.Leaderboard.ShowsSignedOut);
        Assert.Equal("Player 1", f.ui.Leaderboard.Card(0).Name);
    }

    /// <summary>A backend whose sign-in answers only when the test lets it: a slow server.</summary>
    private sealed class SlowSignIn(FakeBackend inner, Task gate) : IBackendTransport
    {
        public async Task<BackendResult<bool>> SignInWithCustomIdAsync(string customId, bool createAccount, CancellationToken cancellationToken = default)
        {
            // Each sign-in awaits the same task, so once the gate is open later calls pass
            // straight through to the inner backend.
            await gate.ConfigureAwait(false);
            return await inner.SignInWithCustomIdAsync(customId, createAccount, cancellationToken);
        }

        /// <summary>
        /// The remaining calls go on unchanged, so the sign-in is the only thing held back.
        /// </summary>
        public Task<BackendResult<bool>> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) => inner.SetDisplayNameAsync(displayName, cancellationToken);
        public Task<BackendResult<bool>> SubmitStatisticAsync(string statisticName, int value, CancellationToken cancellationToken = default) => inner.SubmitStatisticAsync(statisticName, value, cancellationToken);
        public Task<BackendResult<IReadOnlyList<BackendLeaderboardEntry>>> GetLeaderboardAsync(string statisticName, int start, int max, CancellationToken cancellationToken = default) => inner.GetLeaderboardAsync(statisticName, start, max, cancellationToken);
        public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(string playerId, CancellationToken cancellationToken = default) => inner.GetUserDataAsync(playerId, cancellationToken);
        public Task<BackendResult<bool>> SetUserDataAsync(IReadOnlyDictionary<string, string> data, bool isPublic, CancellationToken cancellationToken = default) => inner.SetUserDataAsync(data, isPublic, cancellationToken);
    }
}
