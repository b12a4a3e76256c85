/*
 * Sets up a scene with the real resource display over an in-memory store of chosen money and
 * bullet amounts. Build fills the store before it creates the engine, then loads the scene and
 * counts out-of-bullets events; Started runs on until the labels can be read. Tests about the
 * first moments after loading use Build alone.
 */
using Grimscope.Content.Prefabs;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Storage;
using Grimscope.Tests.Game;

namespace Grimscope.Tests.Hud;

/// <summary>The real resource display in a scene of its own, over a store holding the given amounts.</summary>
internal sealed class HudFixture
{
    public Engine engine = null!;
    public Content.Prefabs.Hud hud = null!;
    public int outOfBulletSignals;

    public EventManager Bus => EventManager.Instance;
    public PlayerResourceManager Store => PlayerResourceManager.Instance;
    public string MoneyLabel => Label(0);
    public string BulletLabel => Label(1);
    public Runtime.UI.TextLabel BulletText => hud.Resources.Node.GetChild(1).GetChild(1).Object.GetComponent<Runtime.UI.TextLabel>()!;

    /// <summary>
    /// Child 0 is the money counter and child 1 the bullets; in both, child 1 carries the text.
    /// </summary>
    private string Label(int counter) => hud.Resources.Node.GetChild(counter).GetChild(1).Object.GetComponent<Runtime.UI.TextLabel>()!.Text;

    public static HudFixture Build(int money, int bullets, bool shootingRange = false)
    {
        var prefs = new MemoryKeyValueStore();
        prefs.SetInt(PlayerResourceManager.TutorialPlayedKey, 1);
        prefs.SetInt(PlayerResourceManager.MoneyKey, money);
        prefs.SetInt(PlayerResourceManager.BulletKey, bullets);
        var f = new HudFixture();
        f.engine = TestWorld.Create(prefs, scene => f.hud = HudPrefab.Add(scene, shootingRange));
        f.engine.Scenes.LoadScene(0);
        f.Bus.ONOutOfBullet += () => f.outOfBulletSignals++;
        return f;
    }

    /// <summary>Past the display's start: its copies are taken and its labels found.</summary>
    public HudFixture Started()
    {
        // Long enough for the labels, yet over before an empty store signals on entry.
        engine.Run(0.2f);
        return this;
    }
}
