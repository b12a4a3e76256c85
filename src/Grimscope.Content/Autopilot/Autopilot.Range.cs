using System.Numerics;
using Grimscope.Level;
using Grimscope.Player;
using Grimscope.Runtime;
using Grimscope.Runtime.Physics;
using Grimscope.Runtime.UI;
using Grimscope.UI.ShootingRange;

namespace Grimscope.Content.Autopilot;

/// <summary>
/// The autopilot on the shooting range: it taps a distance button (its own pick, or
/// <see cref="RangeDistance"/>), then the start button, through the same pointer as any press; once the
/// target has arrived it raises the scope, lays the crosshair on the face's centre without taking the
/// breathing sway out (as a player holding still would), holds the breath a moment and releases while the
/// sight line is on the face. It leaves the result panel alone, so a run ends with the payout credited.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Seconds the autopilot holds a full aim before it releases (the breath steadies the sway).</summary>
    public const float RangeSettle = 0.6f;

    private int _rangeChoice = -1;
    private float _aimedFor;

    /// <summary>The distance index to pick; null picks one from the run's seed.</summary>
    public int? RangeDistance { get; set; }

    /// <summary>The distance index the autopilot picked, once it has.</summary>
    public int? RangePicked => _rangeChoice < 0 ? null : _rangeChoice;

    private bool DecideRange()
    {
        var selector = _engine.FindObjectOfType<RangeSelector>();
        if (selector == null) return false;
        if (_phase is Phase.TapStart or Phase.Lifted) return false;
        if (!selector.Started)
        {
            if (_phase != Phase.Idle) return true;
            if (_rangeChoice < 0) _rangeChoice = RangeDistance ?? new Random(_engine.Random.Seed).Next(TargetMover.StopPointCount);
            var buttons = _engine.FindObjectsOfType<DistanceSelect>();
            var chosen = buttons.FirstOrDefault(b => b.Index == _rangeChoice);
            if (chosen == null) return true;
            if (!chosen.IsSelected) Tap(chosen.GetComponent<RectNode>());
            else if (selector.StartButton is { } start && start.Object.ActiveInHierarchy) Tap(start.GetComponent<RectNode>());
            return true;
        }

        var mover = _engine.FindObjectOfType<TargetMover>();
        var face = _engine.FindObjectOfType<TargetFace>();
        var rifle = _engine.FindObjectOfType<SniperAimPositionSwitcher>();
        var view = rifle?.Node.Parent?.Object.GetComponent<CameraRotation>();
        var fire = rifle?.GetComponent<PlayerFire>();
        if (mover is not { Arrived: true } || face == null || rifle == null || view == null || fire?.RaycastPoint == null) return true;
        var centre = face.Node.Position;
        switch (_phase)
        {
            case Phase.Idle:
                if (!rifle.CanAim || _engine.FindObjectOfType<UI.InputTracker>() is { InputCancelled: true }) return true;
                _input.MoveTo(ScreenCenter);
                _input.Press();
                _aimedFor = 0f;
                Enter(Phase.Aiming);
                return true;
            case Phase.Aiming:
                Steer(view, fire.RaycastPoint, centre, compensateSway: false);
                if (rifle.HasAimed) _aimedFor += _engine.Time.DeltaTime;
                if (_aimedFor >= RangeSettle && OnFace(fire, face)) { ShotsTaken++; Lift(); return true; }
                if (_phaseTime > GiveUpAfter) Lift();
                return true;
        }
        return true;
    }

    private void Tap(RectNode? rect)
    {
        if (rect == null) return;
        _input.MoveTo(rect.ScreenCenter);
        _input.Press();
        Enter(Phase.TapStart);
    }

    private bool OnFace(PlayerFire fire, TargetFace face)
    {
        var eye = fire.RaycastPoint!;
        return _engine.GetSystem<PhysicsWorld>().RayCast(eye.Position, eye.Forward, out var hit, PlayerFire.MaxShotDistance, fire._shootableLayers, includeTriggers: true)
               && hit.Object.GetComponent<TargetFace>() == face;
    }
}
