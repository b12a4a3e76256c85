using Grimscope.Backend;
using Grimscope.Content.Prefabs;
using Grimscope.Content.TimeTrial;
using Grimscope.Managers;
using Grimscope.Managers.Backend;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Storage;
using Grimscope.Tests.Game;
using Grimscope.UI.TimeTrial;
using Grimscope.Utilities;

namespace Grimscope.Tests.Trial;

/// <summary>The trial's real interface (clock, panel, name screen, leaderboard) over a given backend, without the level around it.</summary>
internal sealed class TrialFixture : IDisposable
{
    public readonly MemoryKeyValueStore prefs;
    public readonly Engine engine;
    public readonly HeadlessHost host;
    public TimeTrialUi ui = null!;
    public readonly List<string> log = [];

    public EventManager Bus => EventManager.Instance;
    public BackendUI Names => ui.NameScreen;
    public int? Best => prefs.HasKey(TrialBestTime.BestKey) ? prefs.GetInt(TrialBestTime.BestKey) : null;

    public TrialFixture(IBackendTransport backend, MemoryKeyValueStore? store = null)
    {
        prefs = store ?? new MemoryKeyValueStore();
        engine = TestWorld.Create(prefs, s =>
        {
            ManagersPrefab.AddTo(s);
            AudioManagerPrefab.Add(s);
            ui = TimeTrialUiPrefab.Add(s);
        }, _ => { });
        engine.Services.Set(backend);
        host = new HeadlessHost(engine, TestWorld.Frame);
        host.LoadScene(0);
        _ = BackendManager.Instance;
        host.Step();
        Bus.ONTimeTrialEnd += t => log.Add($"end {t}");
        Bus.ONUsernameSubmitted += () => log.Add("name accepted");
        Bus.ONLeaderBoardReady += () => log.Add("board ready");
    }

    public bool SignIn() => StepUntil(() => BackendManager.Instance.HasSignedIn);

    public bool StepUntil(Func<bool> condition, float seconds = 10f) => StepUntil(host, condition, seconds);

    /// <summary>
    /// Steps frames until the condition holds, up to this much game time. Before each frame it waits for
    /// the answers of every request in flight, so the game's clock never runs ahead of the backend and the
    /// result is the same on a busy machine; the wall-clock cap only ends a hung request.
    /// </summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, float gameSeconds)
    {
        var frames = (int)MathF.Ceiling(gameSeconds / host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            AwaitAnswers(host);
            host.Step();
        }
        return condition();
    }

    /// <summary>Steps this much game time, each frame after the answers in flight have arrived.</summary>
    public void Settle(float seconds = 0.5f) => StepUntil(host, () => false, seconds);

    private static void AwaitAnswers(HeadlessHost host)
    {
        var backend = host.Engine.FindObjectOfType<BackendManager>();
        if (backend != null && !SpinWait.SpinUntil(() => backend.RequestsInFlight == 0, TimeSpan.FromSeconds(30)))
            throw new TimeoutException("a backend request has not answered in 30 s");
    }

    public void Type(string text)
    {
        Names.Field!.Focus();
        host.Input.Type(text);
        host.Step();
    }

    public void Dispose() => host.Dispose();
}
