using System.Numerics;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;
using Grimscope.Zombies;

namespace Grimscope.Content.Autopilot;

/// <summary>
/// A player for tests and demos that acts only through the pointer, like a finger: it taps the start
/// button, then presses to raise the scope, drags to lay the crosshair on a zombie's head and lifts
/// to shoot once the scope is up and the line of sight is on the head; then it waits for the bolt.
/// It looks at the scene to choose and track its target (zombie heads, the rifle's sight line), but
/// changes nothing there. Install it as the engine's input source; it drives a scripted pointer.
/// </summary>
public sealed partial class Autopilot : IInputSource
{
    /// <summary>Most a finger drags in one frame, in pixels.</summary>
    public const float MaxDragPerFrame = 70f;

    /// <summary>Seconds of a held aim after which it lifts anyway and tries again, rather than hold a spent breath.</summary>
    public const float GiveUpAfter = 4.5f;

    private readonly Engine _engine;
    private readonly ScriptedInput _input = new();
    private Phase _phase = Phase.Idle;
    private float _phaseTime;
    private ZombieBodyZone? _target;

    public Autopilot(Engine engine) => _engine = engine;

    /// <summary>Shots the autopilot released from a full aim.</summary>
    public int ShotsTaken { get; private set; }

    private enum Phase { Idle, TapStart, Aiming, Lifted }

    public void Poll(InputState state, float unscaledDeltaTime)
    {
        _phaseTime += unscaledDeltaTime * _engine.Time.TimeScale;
        if (_engine.Time.TimeScale > 0f) Decide();
        _input.Poll(state, unscaledDeltaTime);
    }

    private Vector2 ScreenCenter => new(_engine.App.ScreenWidth * 0.5f, _engine.App.ScreenHeight * 0.55f);

    private void Decide()
    {
        // The range and the trial have their own opening and targets (Autopilot.Range.cs, Autopilot.Trial.cs).
        if (DecideRange() || DecideTrial() || DecidePanels()) return;
        var start = _engine.FindObjectOfType<StartButton>();
        var rifle = _engine.FindObjectOfType<SniperAimPositionSwitcher>();
        var view = rifle?.Node.Parent?.Object.GetComponent<CameraRotation>();
        var fire = rifle?.GetComponent<PlayerFire>();
        switch (_phase)
        {
            case Phase.Idle:
                if (start is { IsLive: true } && start.GetComponent<RectNode>() is { } rect)
                {
                    _input.MoveTo(rect.ScreenCenter);
                    _input.Press();
                    Enter(Phase.TapStart);
                    return;
                }
                if (rifle == null || view == null || fire?.RaycastPoint == null || !rifle.CanAim || rifle.OutOfBullet) return;
                if (_engine.FindObjectOfType<UI.InputTracker>() is { InputCancelled: true }) return;
                _target = ChooseTarget(fire.RaycastPoint.Position);
                if (_target == null) return;
                // Lift-and-place: moving while not pressed does not turn the view.
                _input.MoveTo(ScreenCenter);
                _input.Press();
                Enter(Phase.Aiming);
                return;
            case Phase.TapStart:
                _input.Release();
                Enter(Phase.Idle);
                return;
            case Phase.Aiming:
                if (view == null || fire?.RaycastPoint == null || rifle == null) { Lift(); return; }
                if (_target == null || !IsAlive(_target)) _target = ChooseTarget(fire.RaycastPoint.Position);
                if (_target == null) { Lift(); return; }
                Steer(view, fire.RaycastPoint, HeadCenter(_target));
                if (rifle.HasAimed && OnHead(fire)) { ShotsTaken++; Lift(); return; }
                if (_phaseTime > GiveUpAfter) Lift();
                return;
            case Phase.Lifted:
                // Wait for the rifle to be ready again (the bolt, or the lowering).
                if (_phaseTime > 0.1f) Enter(Phase.Idle);
                return;
        }
    }

    private void Lift()
    {
        _input.Release();
        Enter(Phase.Lifted);
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseTime = 0f;
    }

    /// <summary>Drags so that the view's heading lands on the head: the drag sets the target angles, and the
    /// breathing sway and recoil riding on top of them are taken out.</summary>
    private void Steer(CameraRotation view, Node eye, Vector3 head, bool compensateSway = true)
    {
        var rigFrame = view.Node.Parent?.Rotation ?? Quaternion.Identity;
        var local = Vector3.Transform(head - eye.Position, Quaternion.Inverse(rigFrame));
        if (local.LengthSquared() < 1e-6f) return;
        var dir = Vector3.Normalize(local);
        var wantYaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        var wantPitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathX.Rad2Deg;
        var extra = compensateSway ? view.SmoothedSway + view.RecoilOffset : view.RecoilOffset;
        var target = view.TargetAngle;
        var dYaw = MathX.DeltaAngle(target.Y, wantYaw - extra.Y);
        var dPitch = MathX.DeltaAngle(target.X, wantPitch - extra.X);
        var sens = view.m_sensitivity;
        if (sens.X <= 0f || sens.Y <= 0f) return;
        var units = _input.AxisUnitsPerPixel;
        var dx = Math.Clamp(dYaw / sens.Y / units, -MaxDragPerFrame, MaxDragPerFrame);
        var dy = Math.Clamp(dPitch / sens.X / units, -MaxDragPerFrame, MaxDragPerFrame);
        _input.MoveBy(new Vector2(dx, dy));
    }

    /// <summary>True when the rifle's own sight line now meets a live zombie's head.</summary>
    private bool OnHead(PlayerFire fire)
    {
        var eye = fire.RaycastPoint!;
        if (!_engine.GetSystem<PhysicsWorld>().RayCast(eye.Position, eye.Forward, out var hit, PlayerFire.MaxShotDistance, fire._shootableLayers))
            return false;
        return hit.Object.GetComponent<ZombieBodyZone>() is { Part: BodyPart.Head } zone && IsAlive(zone);
    }

    /// <summary>The nearest live head in plain sight, else the nearest live head (it may step out from cover).</summary>
    private ZombieBodyZone? ChooseTarget(Vector3 eye)
    {
        ZombieBodyZone? best = null;
        var bestDistance = float.MaxValue;
        var bestInSight = false;
        var physics = _engine.GetSystem<PhysicsWorld>();
        foreach (var zone in _engine.FindObjectsOfType<ZombieBodyZone>())
        {
            if (zone.Part != BodyPart.Head || !IsAlive(zone)) continue;
            var head = HeadCenter(zone);
            var d = Vector3.DistanceSquared(eye, head);
            var inSight = physics.RayCast(eye, Vector3.Normalize(head - eye), out var hit, PlayerFire.MaxShotDistance, GameLayers.Shootable)
                          && hit.Object.GetComponent<ZombieBodyZone>() == zone;
            if ((inSight && !bestInSight) || (inSight == bestInSight && d < bestDistance))
            {
                best = zone;
                bestDistance = d;
                bestInSight = inSight;
            }
        }
        return best;
    }

    private static bool IsAlive(ZombieBodyZone zone) =>
        !zone.IsDead && zone.Object.ActiveInHierarchy && !zone.IsDestroyed
        && zone.GetComponentInParent<ZombieController>() is not { IsDead: true };

    private static Vector3 HeadCenter(ZombieBodyZone zone)
    {
        var collider = zone.GetComponent<Collider>();
        return collider == null ? zone.Node.Position : zone.Node.TransformPoint(collider.Center);
    }
}
