using Grimscope.Content.Backend;
using Grimscope.Content.Scenes;
using Grimscope.Managers.Backend;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Storage;

namespace Grimscope.Content;

/// <summary>Makes an engine set up for the game: its scenes, settings store and platform services. Desktop and headless hosts share it.</summary>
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
        engine.Services.Set<IAnalyticsService>(options.Analytics ?? new RecordingAnalytics(clock));
        engine.Services.Set<IVibrationService>(new NoVibration());
        engine.Services.Set(new DataFolderInfo(dataDir));
        engine.Services.Set(options.Backend ?? CreateBackend(options, dataDir, log));
        engine.Services.Set<ILocalNotificationService>(new StoredLocalNotifications(prefs, clock, log));
        engine.AddSystem(new LocalNotificationSystem());
        Grimscope.Managers.PlayerSettings.Apply(engine);
        GameHooks.Install(engine);
        return engine;
    }

    public const string BackendUrlVariable = "GRIMSCOPE_BACKEND_URL";

    /// <summary>HTTP to a configured server; else the service in-process on a SQLite file beside the settings.</summary>
    private static IBackendTransport CreateBackend(GameSetupOptions options, string dataDir, GameLog log)
    {
        var url = options.BackendUrl ?? Environment.GetEnvironmentVariable(BackendUrlVariable);
        if (!string.IsNullOrWhiteSpace(url))
        {
            if (Uri.TryCreate(url.TrimEnd('/') + "/", UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
                return new HttpBackendTransport(address);
            log.Error($"{BackendUrlVariable} '{url}' is not an http(s) address; the backend runs in-process");
        }
        if (options.InMemoryPrefs) return new OfflineBackendTransport();
        return new InProcessBackendTransport(Path.Combine(dataDir, "backend.db"));
    }
}

/// <summary>The resolved data folder of this run, for services that keep files there.</summary>
public sealed record DataFolderInfo(string Path);
