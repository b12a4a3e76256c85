/*
 * Hosts the shooting range scene headless and gives its tests short steps for choosing a distance,
 * starting and shooting. Practise goes through the real buttons and waits for the target to
 * arrive; Shot and Hit then stand in for the rifle by casting a ray at the face and raising the
 * shot event. Range events are logged as text lines in the order they arrive, and money is read
 * back from the in-memory store.
 */
using System.Numerics;
using Grimscope.Content.Range;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Storage;
using Grimscope.Tests.Game;
using Grimscope.UI.ShootingRange;

namespace Grimscope.Tests.Range;

/// <summary>The real range scene (and a second, empty scene to leave for), with named steps for its tests.</summary>
internal sealed class RangeFixture : IDisposable
{
    public readonly MemoryKeyValueStore prefs = new();
    public readonly Engine engine;
    public readonly HeadlessHost host;
    public readonly List<string> log = [];

    public EventManager Bus => EventManager.Instance;
    public TargetMover Mover => engine.FindObjectOfType<TargetMover>()!;
    public TargetFace Face => engine.FindObjectOfType<TargetFace>()!;
    public RewardCalculator Result => engine.FindObjectOfType<RewardCalculator>()!;
    public RangeSelector Selector => engine.FindObjectOfType<RangeSelector>()!;
    public int Money => prefs.GetInt(PlayerResourceManager.MoneyKey);

    public RangeFixture(int decalPool = ShootingRangeScene.DecalPool)
    {
        prefs.SetInt(PlayerResourceManager.TutorialPlayedKey, 1);
        // The starting balance, which is why the tests' money sums begin with 100.
        prefs.SetInt(PlayerResourceManager.MoneyKey, 100);
        // The range becomes scene 0 and the empty builder scene 1, the one a test loads to leave.
        engine = TestWorld.Create(prefs, s => ShootingRangeScene.Build(s, decalPool), _ => { });
        host = new HeadlessHost(engine, TestWorld.Frame);
        host.LoadScene(0);
        host.Step();
        // Subscribed after the load and its first frame, so the log holds only what happens from
        // then on.
        Subscribe();
    }

    private void Subscribe()
    {
        var bus = Bus;
        bus.ONLevelStart += () => log.Add("start");
        bus.ONRangeTargetHit += (p, _) => log.Add($"hit {p}");
        bus.ONTargetShotsCompleted += p => log.Add($"completed {p}");
        bus.ONShootingRangeMoneyCount += m => log.Add($"payout {m}");
    }

    /// <summary>
    /// Goes through the button as a player would; Single throws unless exactly one choice has this
    /// index.
    /// </summary>
    public void Choose(int distance) => engine.FindObjectsOfType<DistanceSelect>().Single(d => d.Index == distance).GetComponent<Runtime.UI.Button>()!.Click();

    public void PressStart() => Selector.StartButton!.Click();

    /// <summary>Chooses, starts and waits for the arrival.</summary>
    public void Practise(int distance)
    {
        Choose(distance);
        // The choice gets a frame of its own before the start button is clicked.
        host.Step();
        PressStart();
        // Covers the wait and the whole travel, with 0.1 s to spare for frame rounding.
        host.RunFor(TargetMover.StartDelay + TargetMover.TravelSeconds + 0.1f);
        Assert.True(Mover.Arrived);
    }

    /// <summary>A shot as the rifle fires it: its hit (if any) first, then ONBulletShot.</summary>
    public void Shot(Vector2? onFace)
    {
        if (onFace is { } p) Hit(p);
        Bus.OnONBulletShot();
    }

    /// <summary>A bullet from the stand's side of the face at face-local (x, y), as the shot ray would land it.</summary>
    public bool Hit(Vector2 local)
    {
        // Starts 5 units out on the face's negative Z side and casts along its forward for up to
        // 20. Returns false, with no damage done, when the ray meets nothing or first meets
        // something other than the target face.
        var face = Face.Node;
        var from = face.TransformPoint(new Vector3(local, -5f));
        if (!engine.GetSystem<PhysicsWorld>().RayCast(from, face.Forward, out var hit, 20f, GameLayers.Shootable, includeTriggers: true)) return false;
        var target = hit.Object.GetComponent<TakeDamage>();
        if (target is not TargetFace) return false;
        target.Damage(1f, hit.Point);
        return true;
    }

    /// <summary>
    /// Matches the whole line, so counting "hit 2" does not include "hit 20".
    /// </summary>
    public int Count(string line) => log.Count(l => l == line);

    public void Dispose() => host.Dispose();
}
