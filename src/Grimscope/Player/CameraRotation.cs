using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Routines;

namespace Grimscope.Player;

/// <summary>
/// Turns the player's view while the pointer is held, inside pitch and yaw limits, smoothed; adds the
/// breathing sway (steadied while the scope holds the breath) and the recoil kick after each shot.
/// Reads the pointer straight from the engine's input, so the view turns from the scene start (before
/// the level accepts shots) until the level is over.
///
/// Angles are local Euler degrees of this node: x pitch (positive looks down), y yaw (positive looks
/// right). The starting angles are taken in [0, 360); limits are in the same convention, so a rig
/// built around a local yaw of 0 can use limits like (-40, 40).
/// </summary>
public sealed class CameraRotation : Component
{
    public Vector2 m_sensitivity = new(0.16f, 0.16f);
    public Vector2 m_smooth = new(0.1f, 0.1f);
    public Vector2 xLimits = new(-10f, 40f);
    public Vector2 yLimits = new(-60f, 60f);
    public bool timeTrial;
    public bool handlingMax;
    public bool withOutBreathHold;
    public Vector3 breathSwayAmount = new(0.6f, 0.6f, 0f);
    public Vector3 breathSwaySpeed;
    public float breathStabilizeSpeed = 2f;
    public float catchBreathSpeed = 3f;
    public float breathSwaySmoothSpeed = 1f;
    public Vector3 rotationRecoil;
    public float rotationRandomizationFactor;

    private float _breathMaxHoldTime = 5f;
    private Vector2 _baseSensitivity;
    private Vector2 _targetAngle;
    private float m_smoothedX;
    private float m_smoothedY;
    private float m_refX;
    private float m_refY;
    private bool _canRotate;
    private bool _levelEnded;
    private bool _holdingBreath;
    private float _breathHoldTimer;
    private float _breathMultiplier = 1f;
    private float _breathSwaySmoothSpeedOriginal;
    private Vector3 _targetBreathSway;
    private Vector3 _targetBreathSwaySmoothed;
    private Vector3 _recoilFinalEuler;
    private Routine? _recoilRoutine;

    public Vector2 TargetAngle => _targetAngle;
    public Vector2 SmoothedAngle => new(m_smoothedX, m_smoothedY);
    public Vector3 SmoothedSway => _targetBreathSwaySmoothed;
    public Vector3 RecoilOffset => _recoilFinalEuler;
    public bool IsHoldingBreath => _holdingBreath;
    public float BreathMultiplier => _breathMultiplier;
    public bool CanRotate => _canRotate && !_levelEnded;

    protected override void OnStart()
    {
        var euler = Node.LocalEulerAngles;
        var x = MathX.NormalizeAngle(euler.X);
        var y = MathX.NormalizeAngle(euler.Y);
        // A rig built around 0 with negative limits: keep the start inside them rather than at 359.
        if (x > xLimits.Y && x - 360f >= xLimits.X) x -= 360f;
        if (y > yLimits.Y && y - 360f >= yLimits.X) y -= 360f;
        _targetAngle = new Vector2(x, y);
        m_smoothedX = x;
        m_smoothedY = y;
        _breathSwaySmoothSpeedOriginal = breathSwaySmoothSpeed;
        _baseSensitivity = m_sensitivity;
        var bus = EventManager.Instance;
        bus.ONLevelStart += SetHandlingLevel;
        bus.ONPointerDown += ONPointerDown;
        bus.ONMissionBriefing += ONMissionBriefing;
        bus.ONTargetShotsCompleted += ONTargetShotsCompleted;
        _canRotate = true;
    }

    /// <summary>
    /// Lowers the sensitivity by the handling upgrade, at each level start, always from the scene's own
    /// value: a scene that starts more than once (the range) must not cut it again each time.
    /// </summary>
    public void SetHandlingLevel()
    {
        if (timeTrial)
        {
            m_sensitivity = new Vector2(0.12f, 0.12f);
            return;
        }
        var reduction = handlingMax ? 0.05f : (PlayerAttributeManager.Instance.GetAttributeLevel(UpgradeType.Handling) + 1) * 0.01f;
        m_sensitivity = _baseSensitivity - new Vector2(reduction, reduction);
    }

    public void HoldingBreath(bool isHolding)
    {
        _holdingBreath = isHolding;
        if (!isHolding) _breathHoldTimer = 0f;
    }

    public void Recoil()
    {
        StopRoutine(_recoilRoutine);
        _recoilRoutine = StartRoutine(RecoilRoutine());
    }

    protected override void OnUpdate()
    {
        if (_levelEnded || !_canRotate) return;
        var dt = Time.DeltaTime;
        if (Engine.Input.LookHeld) Turn(dt);
        UpdateBreathSway(dt);
        var pitch = m_smoothedX + _targetBreathSwaySmoothed.X + _recoilFinalEuler.X;
        var yaw = m_smoothedY + _targetBreathSwaySmoothed.Y + _recoilFinalEuler.Y;
        Node.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
    }

    private void Turn(float dt)
    {
        var dx = Engine.Input.GetAxis("Mouse X");
        var dy = Engine.Input.GetAxis("Mouse Y");
        _targetAngle.X = MathX.Clamp(_targetAngle.X - dy * m_sensitivity.X, xLimits.X, xLimits.Y);
        _targetAngle.Y = MathX.Clamp(_targetAngle.Y + dx * m_sensitivity.Y, yLimits.X, yLimits.Y);
        m_smoothedX = MathX.SmoothDamp(m_smoothedX, _targetAngle.X, ref m_refX, m_smooth.X, dt);
        m_smoothedY = MathX.SmoothDamp(m_smoothedY, _targetAngle.Y, ref m_refY, m_smooth.Y, dt);
    }

    private void UpdateBreathSway(float dt)
    {
        var t = Time.GameTime;
        _targetBreathSway = new Vector3(
            _breathMultiplier * breathSwayAmount.X * MathF.Sin(t * breathSwaySpeed.X),
            _breathMultiplier * breathSwayAmount.Y * MathF.Sin(t * breathSwaySpeed.Y),
            _breathMultiplier * breathSwayAmount.Z * MathF.Sin(t * breathSwaySpeed.Z));
        if (_holdingBreath)
        {
            _breathHoldTimer += dt;
            if (_breathHoldTimer > _breathMaxHoldTime && !withOutBreathHold)
            {
                _holdingBreath = false;
                _breathHoldTimer = 0f;
                _breathMultiplier = 4f;
                breathSwaySmoothSpeed = _breathSwaySmoothSpeedOriginal;
            }
            breathSwaySmoothSpeed = MathX.MoveTowards(breathSwaySmoothSpeed, 0.1f, dt * breathStabilizeSpeed);
        }
        if (!_holdingBreath && _breathMultiplier > 1f)
            _breathMultiplier = MathX.MoveTowards(_breathMultiplier, 1f, dt * catchBreathSpeed);
        _targetBreathSwaySmoothed += (_targetBreathSway - _targetBreathSwaySmoothed) * MathX.Clamp(dt * breathSwaySmoothSpeed, 0f, 1f);
    }

    private IEnumerator<Wait> RecoilRoutine()
    {
        var r = Engine.Random.Range(-rotationRandomizationFactor, rotationRandomizationFactor);
        var kick = rotationRecoil * (1f + r);
        var t = 0f;
        while (t <= 0.15f)
        {
            var e = MathX.Clamp(Easings.QuadEaseOut(t, 0f, 1f, 0.15f), 0f, 1f);
            _recoilFinalEuler = kick * e;
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t = 0f;
        while (t <= 0.5f)
        {
            var e = MathX.Clamp(Easings.QuadEaseOut(t, 0f, 1f, 0.5f), 0f, 1f);
            _recoilFinalEuler = kick * (1f - e);
            t += Time.DeltaTime;
            if (t > 0.5f) break;
            yield return Wait.NextFrame;
        }
    }

    private void ONPointerDown(Vector2 position)
    {
        if (!_levelEnded) _canRotate = true;
    }

    private void ONMissionBriefing(int[] missionResults) => EndLevel();

    private void ONTargetShotsCompleted(int points) => EndLevel();

    private void EndLevel()
    {
        _canRotate = false;
        _levelEnded = true;
    }
}
