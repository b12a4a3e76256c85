using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Zombies;

namespace Grimscope.Tests.Game;

/// <summary>
/// A level reduced to its rules: a <see cref="LevelManager"/>, a zombie group of <c>zombies</c> children and a
/// companion node to chase. The test plays the companion and the zombies' damage by calling what they call.
/// </summary>
internal sealed class LevelFixture
{
    public Engine engine = null!;
    public LevelManager level = null!;
    public ZombieParent group = null!;
    public ZombieController[] zombies = [];
    public Node companion = null!;
    public BusLog log = null!;

    public EventManager Bus => EventManager.Instance;

    public static LevelFixture Build(int zombies, bool noActionLevel = false, bool noKillLevel = false, bool isTutorial = false, bool zombiesInactive = false)
    {
        var f = new LevelFixture();
        f.engine = TestWorld.Create(null, scene =>
        {
            f.level = scene.Create("LevelManager").AddComponent<LevelManager>(m =>
            {
                m.noActionLevel = noActionLevel;
                m.noKillLevel = noKillLevel;
            });
            var groupObject = scene.Create("Zombies");
            f.group = groupObject.AddComponent<ZombieParent>(p => p.isTutorial = isTutorial);
            f.zombies = [.. Enumerable.Range(0, zombies).Select(i =>
            {
                var z = scene.Create($"Zombie{i}", groupObject.Node);
                if (zombiesInactive) z.SetActive(false);
                return z.AddComponent<ZombieController>();
            })];
            f.companion = scene.Create("Companion").Node;
        });
        f.log = new BusLog(EventManager.Instance);
        f.engine.Scenes.LoadScene(0);
        return f;
    }

    /// <summary>The opening of a level: the group reports its count, the companion sends itself as the target.</summary>
    public LevelFixture Open()
    {
        engine.Run(0.3f);
        Bus.OnONSendTargetTransform(companion);
        engine.Run(0.3f);
        return this;
    }

    public void Kill(int zombie, bool byHeadshot)
    {
        if (byHeadshot) Bus.OnONHeadShot(zombies[zombie].Node.Position);
        group.ONZombieDeath(zombies[zombie]);
    }

    public void KillAll(bool byHeadshots)
    {
        for (var i = 0; i < zombies.Length; i++) Kill(i, byHeadshots);
    }
}
