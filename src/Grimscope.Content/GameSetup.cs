using Grimscope.Content.Scenes;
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
            RandomSeed = options.Seed,
            Prefs = prefs,
            Log = log,
            Scenes = SceneList.Create(options),
        });
        if (options.Headless) engine.App.Platform = RuntimePlatform.Headless;
        engine.Services.Set<IAnalyticsService>(options.Analytics ?? new RecordingAnalytics(clock));
        engine.Services.Set<IVibrationService>(new NoVibration());
        engine.Services.Set(new DataFolderInfo(dataDir));
        GameHooks.Install(engine);
        return engine;
    }
}

/// <summary>The resolved data folder of this run, for services that keep files there.</summary>
public sealed record DataFolderInfo(string Path);
