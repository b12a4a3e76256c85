using Grimscope.Managers;
using Grimscope.Managers.Backend;
using Grimscope.Runtime;

namespace Grimscope.Utilities;

/// <summary>
/// The time trial's best time on this device ("TrialBestTime", whole seconds) and whether the leaderboard
/// has it: "TrialBestTimeSubmitted" holds the last best the backend accepted. A best made while signed out,
/// or whose submission failed (a busy or dead server), is sent once there is a session again
/// (<see cref="SubmitPending"/>), so no best time is ever lost to a bad connection.
/// </summary>
public static class TrialBestTime
{
    public const string BestKey = "TrialBestTime";
    public const string SubmittedKey = "TrialBestTimeSubmitted";

    /// <summary>The stored best, or null before the first finished trial.</summary>
    public static int? Best(Engine engine) => engine.Prefs.HasKey(BestKey) ? engine.Prefs.GetInt(BestKey) : null;

    /// <summary>True when a stored best has not been accepted by the backend yet.</summary>
    public static bool IsPending(Engine engine) =>
        Best(engine) is { } best && (!engine.Prefs.HasKey(SubmittedKey) || engine.Prefs.GetInt(SubmittedKey) != best);

    /// <summary>Submits <paramref name="time"/>; the accepted value is recorded, a failure is reported to <paramref name="onFailed"/>.</summary>
    public static void Submit(Engine engine, int time, Action<BackendError>? onFailed = null)
    {
        var prefs = engine.Prefs;
        // If a better time is stored while this one travels, the marks differ and that one is sent later.
        BackendManager.Instance.SendLeaderboard(time, () => prefs.SetInt(SubmittedKey, time), onFailed);
    }

    /// <summary>Sends the stored best if the backend does not have it yet and the game is signed in.</summary>
    public static bool SubmitPending(Engine engine)
    {
        if (!BackendManager.Instance.HasSignedIn || !IsPending(engine)) return false;
        Submit(engine, Best(engine)!.Value);
        return true;
    }
}
