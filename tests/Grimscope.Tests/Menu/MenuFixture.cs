using Grimscope.Content;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;
using Grimscope.Runtime.UI;

namespace Grimscope.Tests.Menu;

/// <summary>
/// The main menu scene in a headless host, pressed through the real pointer path. Prefs are given by
/// the test (kept across "restarts"), the clock is a manual one the test can move.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const int MenuIndex = 2;

    public MenuFixture(IKeyValueStore? prefs = null, Action<Engine>? before = null, int width = 540, int height = 960, ManualClock? clock = null)
    {
        Prefs = prefs ?? new MemoryKeyValueStore();
        Clock = clock ?? new ManualClock(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        Log = new GameLog(echo: false);
        var engine = new Engine(new EngineOptions { Prefs = Prefs, Clock = Clock, Log = Log, Scenes = Content.Scenes.SceneList.Create(new GameSetupOptions()) });
        engine.App.Platform = RuntimePlatform.Headless;
        engine.App.ScreenWidth = width;
        engine.App.ScreenHeight = height;
        Notifications = new StoredLocalNotifications(Prefs, Clock, Log);
        engine.Services.Set<ILocalNotificationService>(Notifications);
        engine.Services.Set<IAnalyticsService>(new RecordingAnalytics(Clock));
        engine.Services.Set<IVibrationService>(new NoVibration());
        engine.AddSystem(new LocalNotificationSystem());
        PlayerSettings.Apply(engine);
        before?.Invoke(engine);
        Host = new HeadlessHost(engine);
        Host.LoadScene(MenuIndex);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public IKeyValueStore Prefs { get; }
    public ManualClock Clock { get; }
    public GameLog Log { get; }
    public StoredLocalNotifications Notifications { get; }

    public T Find<T>() where T : class => Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the menu");

    public T[] FindAll<T>() where T : class => Engine.FindObjectsOfType<T>(includeInactive: true);

    /// <summary>A finger's press and lift on the middle of an element, one frame each.</summary>
    public void Tap(Component element)
    {
        var at = element.GetComponent<RectNode>()!.ScreenCenter;
        Host.Input.Press(at);
        Host.Step();
        Host.Input.Release();
        Host.Step();
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    public void Dispose() => Host.Dispose();
}
