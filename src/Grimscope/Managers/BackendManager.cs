using System.Globalization;
using Grimscope.Managers.Backend;
using Grimscope.Runtime.Routines;

namespace Grimscope.Managers;

/// <summary>
/// The game's client of the hosted backend: signs the device in 0.15 s after it starts (custom id kept in
/// "UniqueIdentifier"), submits "BestTime", loads the leaderboard into display rows (one user-data read
/// per entry, one entry per second), and sets the display name. Requests run in the background; every
/// answer is handled on the main thread at the start of a frame. Failures do nothing (the user-data
/// read logs two lines), as the time trial and its screens expect.
///
/// The leaderboard is shown in the order the backend ranks it (position 0 first): our backend ranks
/// "BestTime" from the fastest time down.
/// </summary>
public sealed class BackendManager : Singleton<BackendManager>
{
    public const string BestTimeStatistic = "BestTime";
    public const string GroupIdKey = "GroupId";
    public const string ElapsedTimeKey = "ElapsedTime";
    public const string CustomIdKey = "UniqueIdentifier";
    public const int LeaderboardSize = 65;

    [Runtime.CopyOnInstantiate] private int _groupId;
    private List<string?[]> _leaderboardResult = new();
    private int _elapsedTime;
    private BackendLeaderboardEntry[] _leaderboardArray = [];
    private bool _dataReceived;
    private string _customId = "";
    private bool _leaderboardLoaded;
    private bool _hasSignedIn;
    private Routine? _loadRoutine;
    private int _unanswered;

    public bool LeaderboardLoaded => _leaderboardLoaded;
    public bool HasSignedIn => _hasSignedIn;

    /// <summary>
    /// Requests sent whose answers are not yet queued for the main thread. A stepped host that waits for
    /// this to reach 0 before each frame sees every answer on the same frame however slow the machine is.
    /// </summary>
    public int RequestsInFlight => Volatile.Read(ref _unanswered);

    /// <summary>Whether the latest user-data read delivered "GroupId"; nothing waits on it.</summary>
    internal bool DataReceived => _dataReceived;

    /// <summary>Value written under "GroupId"; scene data may set it.</summary>
    public int GroupId
    {
        get => _groupId;
        set => _groupId = value;
    }

    private IBackendTransport Transport => Engine.Services.TryGet<IBackendTransport>() ?? Offline;
    private static readonly OfflineBackendTransport Offline = new();

    protected override void OnStart()
    {
        _leaderboardResult = new List<string?[]>();
        Invoke(nameof(LoginBackend), 0.15f);
    }

    public List<string?[]> GetLeaderboardInfo() => _leaderboardResult;

    /// <summary>Sets the display name; <paramref name="onFailed"/> hears why it was not accepted (the screens say so).</summary>
    public void SubmitUserName(string userName, Action<BackendError>? onFailed = null) =>
        Send(Transport.SetDisplayNameAsync(userName), _ => EventManager.Instance.OnONUsernameSubmitted(), e => onFailed?.Invoke(e));

    /// <summary>Submits the best time; <paramref name="onAccepted"/> runs before the reload is scheduled, <paramref name="onFailed"/> hears why it was not.</summary>
    public void SendLeaderboard(int score, Action? onAccepted = null, Action<BackendError>? onFailed = null) =>
        Send(Transport.SubmitStatisticAsync(BestTimeStatistic, score), _ =>
        {
            onAccepted?.Invoke();
            Invoke(nameof(ReloadLeaderboard), 1.5f);
            EventManager.Instance.OnONLeaderBoardUpdating();
        }, e => onFailed?.Invoke(e));

    public void GetLeaderboard()
    {
        // The older load stops here, not when the new answer comes: left running, it would go on
        // adding its rows to the list just cleared, so the board showed a later row alone.
        StopRoutine(_loadRoutine);
        _leaderboardResult.Clear();
        Send(Transport.GetLeaderboardAsync(BestTimeStatistic, 0, LeaderboardSize), entries =>
        {
            _leaderboardArray = entries.ToArray();
            // A newer load replaces an older one that is still stepping, so rows are never interleaved.
            StopRoutine(_loadRoutine);
            _leaderboardResult.Clear();
            _loadRoutine = StartRoutine(WaitForUserData());
        }, _ => { });
    }

    public void SendSessionData(int time)
    {
        _elapsedTime = time;
        var data = new Dictionary<string, string>
        {
            [GroupIdKey] = _groupId.ToString(CultureInfo.InvariantCulture),
            [ElapsedTimeKey] = _elapsedTime.ToString(CultureInfo.InvariantCulture),
        };
        Send(Transport.SetUserDataAsync(data, isPublic: true), _ => { }, _ => { });
    }

    private void LoginBackend()
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(CustomIdKey))
        {
            _customId = prefs.GetString(CustomIdKey);
        }
        else
        {
            _customId = Guid.NewGuid().ToString("D");
            prefs.SetString(CustomIdKey, _customId);
        }
        Send(Transport.SignInWithCustomIdAsync(_customId, createAccount: true), _ =>
        {
            EventManager.Instance.OnONBackendSignedIn();
            _hasSignedIn = true;
        }, _ => { });
    }

    private void ReloadLeaderboard() => GetLeaderboard();

    private IEnumerator<Wait> WaitForUserData()
    {
        for (var i = 0; i < _leaderboardArray.Length; i++)
        {
            var entry = _leaderboardArray[i];
            _dataReceived = false;
            var data = GetUserData(entry.PlayerId);
            yield return Wait.Seconds(1f);
            _leaderboardResult.Add([
                (i + 1).ToString(CultureInfo.InvariantCulture),
                entry.DisplayName,
                entry.Value.ToString(CultureInfo.InvariantCulture),
                data[0],
                data[1],
            ]);
        }
        EventManager.Instance.OnONLeaderBoardReady();
        _leaderboardLoaded = true;
    }

    private string?[] GetUserData(string playerId)
    {
        var result = new string?[2];
        Send(Transport.GetUserDataAsync(playerId), data =>
        {
            if (!data.TryGetValue(GroupIdKey, out var group)) return;
            result[0] = group;
            result[1] = data.TryGetValue(ElapsedTimeKey, out var elapsed) ? elapsed : null;
            _dataReceived = true;
        }, error =>
        {
            Engine.Log.Info("Got error retrieving user data:");
            Engine.Log.Info(error.ToString());
        });
        return result;
    }

    /// <summary>Runs a request in the background and hands its answer to the main thread (queued at once by
    /// whichever thread completes it, so it runs at the start of the next frame).</summary>
    private void Send<T>(Task<BackendResult<T>> request, Action<T> onResult, Action<BackendError> onError)
    {
        var engine = Engine;
        Interlocked.Increment(ref _unanswered);
        request.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully
                ? t.Result
                : BackendResult<T>.Failure("transport", t.Exception?.GetBaseException().Message ?? "request cancelled");
            engine.Post(() =>
            {
                if (IsDestroyed) return;
                if (result.IsSuccess) onResult(result.Value!);
                else onError(result.Error!);
            });
            // Only once the answer is queued, so a count of 0 means it will be handled next frame.
            Interlocked.Decrement(ref _unanswered);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
