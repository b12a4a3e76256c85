using System.Numerics;
using Grimscope.Content.Prefabs;
using Grimscope.Level;
using Grimscope.Managers;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Hosting;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.Storage;
using Grimscope.Tests.Game;
using Grimscope.Utilities;

namespace Grimscope.Tests.Player;

/// <summary>A shootable box that records its hits; optionally plays the last zombie and starts bullet time.</summary>
internal sealed class RecordingTarget : TakeDamage
{
    public readonly List<(float Amount, Vector3 Point)> hits = [];
    public bool lastZombie;
    public List<string>? log;

    public override void Damage(float amount, Vector3 position)
    {
        hits.Add((amount, position));
        log?.Add("damage");
        if (lastZombie) EventManager.Instance.OnONInitiateBulletTime();
    }
}

/// <summary>
/// The real player rig at the origin looking along +Z with a 1 m target box <c>distance</c> ahead, on a
/// headless host with scripted input. Events of the sniper are recorded with their game time.
/// </summary>
internal sealed class RigFixture : IDisposable
{
    public const float AimDownDuration = 0.35f;

    public HeadlessHost host = null!;
    public SceneObject rig = null!;
    public RecordingTarget target = null!;
    public readonly List<(float Time, string Event)> events = [];

    public Engine Engine => host.Engine;
    public CameraRotation View => rig.Node.GetChild(0).Object.GetComponent<CameraRotation>()!;
    public SniperAimPositionSwitcher Aim => rig.Node.GetChild(0).GetChild(1).Object.GetComponent<SniperAimPositionSwitcher>()!;
    public Node Weapon => rig.Node.GetChild(0).GetChild(1).GetChild(0);
    public Node AimPose => rig.Node.GetChild(0).GetChild(1).GetChild(1);
    public CameraSwitcher Cameras => rig.Node.GetChild(1).Object.GetComponent<CameraSwitcher>()!;
    public float Now => Engine.Time.GameTime;

    public static RigFixture Build(float distance = 40f, IKeyValueStore? prefs = null, Action<PlayerRigSettings>? tune = null)
    {
        var f = new RigFixture();
        var engine = TestWorld.Create(prefs, scene =>
        {
            var settings = new PlayerRigSettings
            {
                position = Vector3.Zero, yaw = 0f, startPitch = 0f, aimDownDuration = AimDownDuration, roof = false,
                breathSwaySpeed = Vector3.Zero, rotationRecoil = new Vector3(-2f, 0f, 0f), rotationRandomizationFactor = 0f,
            };
            tune?.Invoke(settings);
            f.rig = PlayerRigPrefab.Build(scene, settings);
            var box = scene.Create("Target");
            box.Layer = GameLayers.Zombie;
            box.Node.Position = new Vector3(0f, 0f, distance);
            box.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
            f.target = box.AddComponent<RecordingTarget>();
        });
        f.host = new HeadlessHost(engine, TestWorld.Frame);
        // The pointer rests where the presses land, so a press does not read as a jump across the screen.
        f.host.Input.MoveTo(PressPoint);
        f.host.LoadScene(0);
        f.host.Step();
        var bus = EventManager.Instance;
        bus.ONAimDownSight += a => f.events.Add((f.Now, a ? "aim up" : "aim down"));
        bus.ONBulletShot += () => f.events.Add((f.Now, "shot"));
        bus.ONSniperBoltAction += () => f.events.Add((f.Now, "bolt"));
        bus.ONBulletTime += (_, _) => f.events.Add((f.Now, "bullet time"));
        bus.ONBulletTimeOnTarget += () => f.events.Add((f.Now, "on target"));
        return f;
    }

    public void StartLevel()
    {
        EventManager.Instance.OnONLevelStart();
        host.Step();
    }

    public static readonly Vector2 PressPoint = new(270f, 480f);

    /// <summary>Presses and steps two frames: the one the touch layer takes it in, and the one the rifle's routine acts in.</summary>
    public void Press()
    {
        host.Input.Press(PressPoint);
        host.Step(2);
    }

    public void Release()
    {
        host.Input.Release();
        host.Step(2);
    }

    public void Run(float seconds) => host.RunFor(seconds);

    /// <summary>Game time of the first recorded event of this name after <paramref name="since"/>, or null.</summary>
    public float? First(string name, float since = 0f)
    {
        foreach (var (t, e) in events)
            if (e == name && t >= since - 1e-4f) return t;
        return null;
    }

    public int Count(string name) => events.Count(e => e.Event == name);

    public VirtualCamera Camera(int child) => rig.Node.GetChild(1).GetChild(child).Object.GetComponent<VirtualCamera>()!;

    public void Dispose() => host.Dispose();
}
