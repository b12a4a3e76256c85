using System.Numerics;
using Grimscope.Level;
using Grimscope.Managers;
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
/// It looks at the scene to choose and track its target (zombie heads, gate buttons, the rifle's sight
/// line), but changes nothing there. Install it as the engine's input source; it drives a scripted pointer.
///
/// Whom it shoots first, like a player who knows the level: a zombie biting the one it protects (Ilvy
/// or her car); then a gate button that has lit up, unless a zombie in sight is close to her; then the zombie
/// nearest to her (on the car level only those ahead of the car), heads in plain sight first. On a level
/// that her task alone completes it leaves the wanderers and the standing dead alone.
/// </summary>
public sealed partial class Autopilot : IInputSource
{
    /// <summary>Most a finger drags in a second, in pixels (70 in a frame at 60 fps): by the second, so a slow
    /// frame rate turns the view no slower.</summary>
    public const float MaxDragPerSecond = 4200f;

    /// <summary>Seconds of a held aim after which it lifts anyway and tries again, rather than hold a spent breath.</summary>
    public const float GiveUpAfter = 4.5f;

    private readonly Engine _engine;
    private readonly ScriptedInput _input = new();
    private Phase _phase = Phase.Idle;
    private float _phaseTime;
    private Component? _target;
    private float _rethinkAt;
    private Component? _leadFor;
    private Vector3 _lastRel;
    // In the view rig's frame, so the car's turning counts as well as its travel.
    private Vector3 _leadVelocity;

    /// <summary>Seconds over which the lead's rate of change is smoothed.</summary>
    private const float LeadSmoothing = 0.1f;

    /// <summary>Seconds between second thoughts about the target while aiming.</summary>
    public const float RethinkEvery = 0.5f;

    /// <summary>A zombie this near (metres) to her is dealt with before a lit gate button.</summary>
    public const float ButtonSafeDistance = 9f;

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
                if (_target == null || !IsLive(_target) || _phaseTime >= _rethinkAt)
                {
                    // A new biter may have turned up while the scope was on someone else.
                    _rethinkAt = _phaseTime + RethinkEvery;
                    _target = ChooseTarget(fire.RaycastPoint.Position) ?? _target;
                }
                if (_target == null || !IsLive(_target)) { Lift(); return; }
                Steer(view, fire.RaycastPoint, AimPoint(_target));
                if (rifle.HasAimed && OnTarget(fire, _target)) { ShotsTaken++; Lift(); return; }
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
        _rethinkAt = RethinkEvery;
    }

    /// <summary>Drags so that the view's heading lands on the head: the drag sets the target angles, and the
    /// breathing sway (unless told not to) and recoil riding on top of them are taken out. When the eye or the
    /// head moves (the view rides on the car, the zombie walks), the line to the chosen target is led by the
    /// view's smoothing lag.</summary>
    private void Steer(CameraRotation view, Node eye, Vector3 head, bool compensateSway = true)
    {
        var rigFrame = view.Node.Parent?.Rotation ?? Quaternion.Identity;
        var rel = Vector3.Transform(head - eye.Position, Quaternion.Inverse(rigFrame));
        var dt = _engine.Time.DeltaTime;
        if (_target != null && _leadFor == _target && dt > 0f)
        {
            // The line's rate of change, smoothed over about a tenth of a second: uneven frames make a raw
            // difference jump, and a jumpy lead throws the aim off the head.
            var change = (rel - _lastRel) / dt;
            _leadVelocity = Vector3.Lerp(_leadVelocity, change, 1f - MathF.Exp(-dt / LeadSmoothing));
            _lastRel = rel;
            rel += _leadVelocity * (MathF.Max(view.m_smooth.X, view.m_smooth.Y) + dt);
        }
        else
        {
            _leadFor = _target;
            _lastRel = rel;
            _leadVelocity = Vector3.Zero;
        }
        var local = rel;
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
        var maxDrag = MaxDragPerSecond * MathF.Max(dt, 1f / 240f);
        var dx = Math.Clamp(dYaw / sens.Y / units, -maxDrag, maxDrag);
        var dy = Math.Clamp(dPitch / sens.X / units, -maxDrag, maxDrag);
        _input.MoveBy(new Vector2(dx, dy));
    }

    /// <summary>True when the rifle's sight line meets the target: a live zombie's head, or the lit button.
    /// The lift fires the shot on the same frame, along this line, at what this frame shows.</summary>
    private bool OnTarget(PlayerFire fire, Component target)
    {
        var eye = fire.RaycastPoint!;
        return Meets(eye.Position);

        bool Meets(Vector3 from)
        {
            if (!_engine.GetSystem<PhysicsWorld>().RayCast(from, eye.Forward, out var hit, PlayerFire.MaxShotDistance, fire._shootableLayers))
                return false;
            if (target is DoorButton button) return hit.Object == button.Object && button.canBeTargeted;
            return hit.Object.GetComponent<ZombieBodyZone>() is { Part: BodyPart.Head } zone && IsAlive(zone);
        }
    }

    /// <summary>What to shoot now (see the class comment), or null when nothing is worth a shot.</summary>
    private Component? ChooseTarget(Vector3 eye)
    {
        var physics = _engine.GetSystem<PhysicsWorld>();
        var car = _engine.FindObjectOfType<CarController>();
        var guarded = car?.Node ?? _engine.FindObjectOfType<SideKickAnimation>()?.Node;
        var onlyThreats = _engine.FindObjectOfType<LevelManager>() is { noKillLevel: true };
        bool InSight(Component c, Vector3 point) =>
            physics.RayCast(eye, Vector3.Normalize(point - eye), out var hit, PlayerFire.MaxShotDistance, GameLayers.Shootable) && hit.Object == c.Object;

        ZombieBodyZone? best = null;
        var bestScore = float.MaxValue;
        var bestInSight = false;
        var nearest = float.MaxValue;
        foreach (var zone in _engine.FindObjectsOfType<ZombieBodyZone>())
        {
            if (zone.Part != BodyPart.Head || !IsAlive(zone)) continue;
            var controller = zone.GetComponentInParent<ZombieController>();
            var biting = controller is { IsBiting: true };
            if (onlyThreats && !biting && controller is { isWanderer: true } or { isStatic: true }) continue;
            var head = HeadCenter(zone);
            var score = guarded == null ? Vector3.DistanceSquared(eye, head) : Vector3.DistanceSquared(guarded.Position, head);
            var inSight = InSight(zone, head);
            // A zombie out of sight (held behind a closed gate) does not stop her calling the next gate.
            if (guarded != null && inSight) nearest = MathF.Min(nearest, MathF.Sqrt(score));
            // Behind the car a zombie can never catch it.
            if (car != null && Vector3.Dot(head - car.Node.Position, -car.Node.Right) < -4f) score += 1e6f;
            if (biting) score -= 1e7f;
            if ((inSight && !bestInSight) || (inSight == bestInSight && score < bestScore))
            {
                best = zone;
                bestScore = score;
                bestInSight = inSight;
            }
        }
        var biter = best != null && best.GetComponentInParent<ZombieController>() is { IsBiting: true };
        if (!biter && nearest > ButtonSafeDistance)
            foreach (var button in _engine.FindObjectsOfType<DoorButton>())
                if (button.canBeTargeted && InSight(button, AimPoint(button))) return button;
        return best;
    }

    private static bool IsLive(Component target) => target switch
    {
        ZombieBodyZone zone => IsAlive(zone),
        DoorButton button => button.canBeTargeted,
        _ => false,
    };

    private static bool IsAlive(ZombieBodyZone zone) =>
        !zone.IsDead && zone.Object.ActiveInHierarchy && !zone.IsDestroyed
        && zone.GetComponentInParent<ZombieController>() is not { IsDead: true };

    private static Vector3 AimPoint(Component target)
    {
        var collider = target.GetComponent<Collider>();
        return collider == null ? target.Node.Position : target.Node.TransformPoint(collider.Center);
    }

    private static Vector3 HeadCenter(ZombieBodyZone zone) => AimPoint(zone);
}
