using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Cameras;

/// <summary>
/// The camera rig of an engine. After the frame's late updates it moves every active virtual camera
/// (follow, look-at), picks the live one (active, highest priority, then the one activated last),
/// blends to it when it changes (the blend of the new camera, else the brain's default; time 0 cuts),
/// adds the shake of the impulses still ringing, and puts the brain's camera there.
///
/// A change during a blend starts a new blend from wherever the view was at that moment.
/// Blends and impulses run on scaled time, so a paused game holds the view still.
/// </summary>
public sealed class CameraRig : EngineSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<Impulse> _impulses = new();
    private long _stamp;
    private Pose? _blendFrom;
    private CameraBlend _blend;
    private float _blendElapsed;
    private Pose _output;

    public override int Order => 100;

    public IReadOnlyList<VirtualCamera> Cameras => _cameras;
    public CameraBrain? Brain { get; internal set; }

    /// <summary>The virtual camera the view shows (or blends towards).</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>The camera that was live before the current blend began, if a blend runs.</summary>
    public VirtualCamera? PreviousCamera { get; private set; }

    public bool IsBlending => _blendFrom != null;

    /// <summary>Linear progress 0 to 1 of the current blend; 1 when none runs.</summary>
    public float BlendProgress => _blendFrom == null ? 1f : Math.Clamp(_blendElapsed / _blend.Time, 0f, 1f);

    /// <summary>The eased weight of the live camera in the current blend; 1 when none runs.</summary>
    public float BlendWeight => _blendFrom == null ? 1f : _blend.Ease(BlendProgress);

    /// <summary>The pose the view had after the last update (shake included).</summary>
    public Vector3 OutputPosition => _output.Position;
    public Quaternion OutputRotation => _output.Rotation;
    public float OutputFieldOfView => _output.Fov;

    public int ActiveImpulseCount => _impulses.Count;

    internal void Register(VirtualCamera cam)
    {
        cam.ActivationStamp = ++_stamp;
        if (!_cameras.Contains(cam)) _cameras.Add(cam);
    }

    internal void Unregister(VirtualCamera cam) => _cameras.Remove(cam);

    internal void AddImpulse(Vector3 velocity, float duration, float frequency) =>
        _impulses.Add(new Impulse(velocity, Math.Max(0.01f, duration), frequency));

    /// <summary>The active virtual camera that should be live now.</summary>
    public VirtualCamera? SelectLive()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
                best = c;
        }
        return best;
    }

    protected internal override void AfterLateUpdate() => Update(Engine.Time.DeltaTime);

    internal void Update(float dt)
    {
        foreach (var cam in _cameras.ToArray()) MoveCamera(cam, dt);

        var live = SelectLive();
        if (live != LiveCamera)
        {
            var blend = live?.BlendIn ?? Brain?.DefaultBlend ?? CameraBlend.Cut;
            if (LiveCamera == null || live == null || blend.IsCut)
            {
                _blendFrom = null;
                PreviousCamera = null;
            }
            else
            {
                // Blend from where the view is now, so a change mid-blend does not jump.
                _blendFrom = _output.Valid ? _output with { Position = _output.Position - _lastShake } : PoseOf(LiveCamera);
                _blend = blend;
                _blendElapsed = 0f;
                PreviousCamera = LiveCamera;
            }
            LiveCamera = live;
        }
        else if (_blendFrom != null)
        {
            _blendElapsed += dt;
            if (_blendElapsed >= _blend.Time)
            {
                _blendFrom = null;
                PreviousCamera = null;
            }
        }

        if (LiveCamera == null) return;
        var target = PoseOf(LiveCamera);
        var pose = target;
        if (_blendFrom is { } from)
        {
            var w = BlendWeight;
            pose = new Pose(Vector3.Lerp(from.Position, target.Position, w), MathX.Slerp(from.Rotation, target.Rotation, w), from.Fov + (target.Fov - from.Fov) * w, true, target.Near);
        }
        _lastShake = StepImpulses(dt);
        pose = pose with { Position = pose.Position + _lastShake };
        _output = pose;
        var brain = Brain;
        if (brain == null) return;
        brain.Node.Position = pose.Position;
        brain.Node.Rotation = pose.Rotation;
        if (brain.Camera is { } camera)
        {
            camera.FieldOfView = pose.Fov;
            _brainNear ??= camera.NearClip;
            camera.NearClip = pose.Near ?? _brainNear.Value;
        }
    }

    private Vector3 _lastShake;

    /// <summary>The real camera's own near distance, restored when a camera without one is live.</summary>
    private float? _brainNear;

    private static void MoveCamera(VirtualCamera cam, float dt)
    {
        if (cam.Follow != null && cam.GetComponent<CameraFollow>() is { } follow && follow.Enabled)
            follow.Apply(cam.Follow, dt);
        if (cam.LookAt != null)
            cam.Node.Rotation = CameraFollow.Aim(cam.Node.Rotation, cam.Node.Position, cam.LookAt.Position, cam.LookAtDamping, dt);
    }

    private static Pose PoseOf(VirtualCamera cam) => new(cam.Node.Position, cam.Node.Rotation, cam.FieldOfView, true, cam.NearClip);

    private Vector3 StepImpulses(float dt)
    {
        var sum = Vector3.Zero;
        for (var i = _impulses.Count - 1; i >= 0; i--)
        {
            // The first frame of an impulse shows the whole jolt; then it rings down.
            var imp = _impulses[i];
            if (imp.Age >= imp.Duration) { _impulses.RemoveAt(i); continue; }
            var life = imp.Age / imp.Duration;
            var envelope = (1f - life) * (1f - life);
            sum += imp.Velocity * (envelope * MathF.Cos(MathF.Tau * imp.Frequency * imp.Age));
            imp.Age += dt;
            _impulses[i] = imp;
        }
        return sum;
    }

    protected internal override void OnSceneUnloading()
    {
        _impulses.Clear();
        _blendFrom = null;
        PreviousCamera = null;
        LiveCamera = null;
        _output = default;
        _lastShake = Vector3.Zero;
    }

    private record struct Impulse(Vector3 Velocity, float Duration, float Frequency)
    {
        public float Age;
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, float Fov, bool Valid, float? Near = null);
}
