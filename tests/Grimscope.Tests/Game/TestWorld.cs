using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Platform;
using Grimscope.Runtime.Scenes;
using Grimscope.Runtime.Storage;
using Grimscope.Zombies;

namespace Grimscope.Tests.Game;

/// <summary>An engine on a manual clock with the given scenes; the settings store can be shared to play a restart.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static Engine Create(IKeyValueStore? prefs = null, params SceneBuilder[] scenes)
    {
        var catalogue = new SceneCatalogue();
        foreach (var s in scenes) catalogue.Add("scene", s);
        return new Engine(new EngineOptions
        {
            Clock = new ManualClock(),
            Prefs = prefs ?? new MemoryKeyValueStore(),
            Scenes = catalogue,
            Log = new GameLog(echo: false),
        });
    }

    /// <summary>Steps whole frames for this many seconds of game time.</summary>
    public static void Run(this Engine engine, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) engine.Step(Frame);
    }
}

/// <summary>Records the level-deciding events of the bus as short lines, in the order they were raised.</summary>
internal sealed class BusLog
{
    public readonly List<string> lines = [];

    public BusLog(EventManager bus)
    {
        bus.ONSendZombieCount += n => lines.Add($"count {n}");
        bus.ONZombieDeath += z => lines.Add($"death {z.Name}");
        bus.ONLastZombie += () => lines.Add("last");
        bus.ONAllZombiesAreDead += () => lines.Add("all dead");
        bus.ONLevelCompleted += () => lines.Add("completed");
        bus.ONMissionBriefing += flags => lines.Add($"briefing {string.Join("", flags)}");
        bus.ONOutOfBullet += () => lines.Add("out of bullets");
        bus.ONLevelStart += () => lines.Add("start");
    }

    public int CountOf(string line) => lines.Count(l => l == line);
}
