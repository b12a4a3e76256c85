using Grimscope.Content.Backend;
using Grimscope.Content.Scenes;
using Grimscope.Managers;
using Grimscope.Managers.Backend;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;

namespace Grimscope.Content;

/// <summary>
/// Makes an engine set up for the game: its scenes, settings store and platform services. Desktop and
/// headless hosts share it. This is the game's composition root: the only place that wires the
/// content to the backend (HTTP to a server, or the service in-process on SQLite).
/// </summary>
public static class GameSetup
{
    public static Engine CreateEngine(GameSetupOptions options)
    {
        var log = options.Log ?? new GameLog();
        IClock clock = options.Headless ? new ManualClock(DateTime.UtcNow) : new SystemClock();
        var dataDir = DataFolder.Resolve(options.DataDir);
        IKeyValueStore prefs = options.InMemoryPrefs
            ? new MemoryKeyValueStore()
            : SqliteKeyValueStore.Open(Path.Combine(dataDir, "prefs.db"), log, clock);
        var engine = new Engine(new EngineOptions
        {
            Clock = clock,
            // Windowed play differs every run; headless runs repeat unless a seed is given.
            RandomSeed = options.Seed ?? (options.Headless ? 1 : Environment.TickCount),
            Prefs = prefs,
            Log = log,
            Scenes = SceneList.Create(options),
        });
        if (options.Headless) engine.App.Platform = RuntimePlatform.Headless;
        var backendAddress = options.Backend == null ? BackendAddress(options, log) : null;
        engine.Services.Set(options.Analytics ?? CreateAnalytics(engine, options, dataDir, prefs, log, backendAddress));
        engine.Services.Set<IVibrationService>(new NoVibration());
        engine.Services.Set(new DataFolderInfo(dataDir));
        engine.Services.Set(options.Backend ?? CreateBackend(engine, options, dataDir, backendAddress));
        engine.Services.Set<ILocalNotificationService>(new StoredLocalNotifications(prefs, clock, log));
        engine.AddSystem(new LocalNotificationSystem());
        PlayerSettings.Apply(engine);
        // Windowed play warms a scene up before the menu activates it; headless runs stay on one thread.
        if (!options.Headless)
            engine.Services.Set<Runtime.Scenes.ISceneWarmUp>(new SceneWarmUp(engine, () => CreateEngine(new GameSetupOptions
            {
                DataDir = options.DataDir,
                InMemoryPrefs = true,
                Headless = true,
                Showcase = options.Showcase,
                Log = new GameLog(TextWriter.Null, echo: false),
                Backend = new OfflineBackendTransport(),
                Analytics = new RecordingAnalytics(new ManualClock()),
            })));
        GameHooks.Install(engine);
        return engine;
    }

    public const string BackendUrlVariable = "GRIMSCOPE_BACKEND_URL";

    public const string AnalyticsJournalFile = "analytics.jsonl";

    /// <summary>HTTP to a configured server; else the service in-process on a SQLite file beside the settings.</summary>
    private static IBackendTransport CreateBackend(Engine engine, GameSetupOptions options, string dataDir, Uri? address)
    {
        if (address != null) return new HttpBackendTransport(address);
        if (options.InMemoryPrefs) return new OfflineBackendTransport();
        var transport = new InProcessBackendTransport(Path.Combine(dataDir, "backend.db"));
        // Off the game's thread, and bounded: a store busy with a last request must not hold up quitting.
        engine.Quitting += () =>
        {
            try
            {
                if (!Task.Run(() => transport.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(2)))
                    engine.Log.Warning($"the local backend store {transport.DatabasePath} was still busy at quit; left to close with the process");
            }
            catch (AggregateException e)
            {
                engine.Log.Warning($"closing the local backend store {transport.DatabasePath} failed ({e.InnerException?.Message})");
            }
        };
        return transport;
    }

    private static Uri? BackendAddress(GameSetupOptions options, GameLog log)
    {
        var url = options.BackendUrl ?? Environment.GetEnvironmentVariable(BackendUrlVariable);
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (Uri.TryCreate(url.TrimEnd('/') + "/", UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
            return address;
        log.Error($"{BackendUrlVariable} '{url}' is not an http(s) address; the backend runs in-process");
        return null;
    }

    /// <summary>
    /// Analytics go to a journal in the data folder and, with a server configured, on to it in batches;
    /// without one they wait in the journal for a run that has one. Settings kept in memory (tests) keep
    /// the events in memory too.
    /// </summary>
    private static IAnalyticsService CreateAnalytics(Engine engine, GameSetupOptions options, string dataDir, IKeyValueStore prefs, GameLog log, Uri? address)
    {
        if (options.InMemoryPrefs) return new RecordingAnalytics(engine.Clock);
        var uploader = address == null ? null : new HttpAnalyticsUploader(address, log);
        var journal = new JournalAnalytics(new JournalAnalyticsOptions
        {
            Path = Path.Combine(dataDir, AnalyticsJournalFile),
            DeviceId = () => DeviceId(prefs),
            Clock = engine.Clock,
            Log = log,
            Uploader = uploader,
        });
        engine.Quitting += () =>
        {
            journal.Dispose();
            uploader?.Dispose();
        };
        return journal;
    }

    /// <summary>The device's id, shared with the backend sign-in: made once and kept for ever.</summary>
    private static string DeviceId(IKeyValueStore prefs)
    {
        if (prefs.HasKey(BackendManager.CustomIdKey)) return prefs.GetString(BackendManager.CustomIdKey);
        var id = Guid.NewGuid().ToString("D");
        prefs.SetString(BackendManager.CustomIdKey, id);
        return id;
    }
}
