using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Storage;
using Grimscope.Tests.Game;

namespace Grimscope.Tests.Campaign;

/// <summary>A campaign level's whole interface in a scene of its own (no play view), over a store with the given amounts; scene 1 is an empty scene to leave to.</summary>
internal sealed class InterfaceFixture
{
    public Engine engine = null!;
    public CampaignInterface ui = null!;
    public MemoryKeyValueStore prefs = null!;

    public EventManager Bus => EventManager.Instance;
    public PlayerResourceManager Store => PlayerResourceManager.Instance;

    public static InterfaceFixture Build(int money, int bullets, bool tutorial = false, MemoryKeyValueStore? prefs = null, Action<MemoryKeyValueStore>? seed = null)
    {
        var f = new InterfaceFixture { prefs = prefs ?? new MemoryKeyValueStore() };
        if (prefs == null && !tutorial)
        {
            f.prefs.SetInt(PlayerResourceManager.TutorialPlayedKey, 1);
            f.prefs.SetInt(PlayerResourceManager.MoneyKey, money);
            f.prefs.SetInt(PlayerResourceManager.BulletKey, bullets);
        }
        seed?.Invoke(f.prefs);
        f.engine = TestWorld.Create(f.prefs, scene =>
        {
            ManagersPrefab.AddTo(scene);
            AudioManagerPrefab.Add(scene);
            f.ui = CampaignInterfacePrefab.Build(scene, new CampaignInterfaceOptions { isTutorial = tutorial, missionTitle = "TEST" });
        }, _ => { });
        f.engine.Scenes.LoadScene(0);
        f.engine.Run(0.3f);
        return f;
    }

    public void Run(float seconds) => engine.Run(seconds);

    /// <summary>Runs until <paramref name="condition"/> holds; the seconds it took (fails after <paramref name="max"/>).</summary>
    public float RunUntil(Func<bool> condition, float max = 20f)
    {
        var t = 0f;
        while (!condition())
        {
            engine.Step(TestWorld.Frame);
            t += TestWorld.Frame;
            if (t > max) throw new Xunit.Sdk.XunitException($"condition not met within {max} s");
        }
        return t;
    }
}
