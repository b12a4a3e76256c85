using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object. Each frame (after the frame
/// updates, routines and delayed calls) it:
/// 1. advances the playing state by frame time × <see cref="Speed"/> × the state's speed, firing the
///    clip events passed (each once per loop) on the components of its object;
/// 2. takes the first transition whose conditions hold (any-state transitions first, none while a
///    cross-fade runs), consuming the triggers it used;
/// 3. samples and blends the poses and writes the animated bones (with root motion, the root bone's
///    horizontal travel moves this object instead);
/// 4. runs the IK pass: <see cref="Component.OnInverseKinematics"/> on its object's components, which set
///    hand and foot goals and a look-at target for this frame, then solves them.
/// Speed 0 freezes the pose. Disabled, it leaves the bones as they are (physics may drive them).
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _values = new();
    private readonly IKGoalState[] _goals = new IKGoalState[4];
    private PoseBinding? _binding;
    [CopyOnInstantiate] private AnimatorController? _controller;
    private AnimatorState? _state;
    private ClipInstance? _clip;
    private AnimatorState? _nextState;
    private ClipInstance? _nextClip;
    private AnimatorTransition? _transition;
    private float _fadeElapsed;
    private Vector3 _lookAt;
    private float _lookAtWeight;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = null;
            _clip = null;
            _nextState = null;
            _nextClip = null;
            _transition = null;
            _values.Clear();
            if (value != null)
                foreach (var (name, p) in value.Parameters) _values[name] = p.Default;
        }
    }

    /// <summary>Multiplies all playback; 0 freezes the pose where it is.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>With root motion the root bone's horizontal travel in the clips moves this object.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The bone whose horizontal travel is root motion (the hips, say).</summary>
    public string? RootMotionBone { get; set; }

    /// <summary>Bone names for the IK pass.</summary>
    public HumanBones? Humanoid { get; set; }

    public string? CurrentStateName => _state?.Name;
    public string? NextStateName => _nextState?.Name;
    public bool IsInTransition => _nextState != null;

    /// <summary>Normalised time of the playing state (1 = one run of its clip; loops count on).</summary>
    public float NormalizedTime => _clip?.NormalizedTime ?? 0f;

    /// <summary>How far the running cross-fade has gone, 0 to 1 (0 when none runs).</summary>
    public float TransitionProgress => _transition == null ? 0f : _transition.Duration <= 0f ? 1f : MathX.Clamp01(_fadeElapsed / _transition.Duration);

    // --- Parameters ---

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, value);
    public void SetInteger(string name, int value) => Set(name, value);
    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)MathF.Round(Get(name));

    // A clone gets the controller by copy; start it afresh so its parameters hold their defaults.
    protected internal override void OnCloned(CloneMap map) => Controller = _controller;

    private void Set(string name, float value)
    {
        if (_controller != null && !_controller.Parameters.ContainsKey(name))
        {
            Engine.Log.Warning($"Animator on '{Object.Name}' has no parameter '{name}'.");
            return;
        }
        _values[name] = value;
    }

    private float Get(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    // --- Direct playback ---

    /// <summary>Jumps to a state at once, at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state == null) { Engine.Log.Warning($"Animator on '{Object.Name}' has no state '{stateName}'."); return; }
        Enter(state, normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        var state = _controller?.FindState(stateName);
        if (state == null) { Engine.Log.Warning($"Animator on '{Object.Name}' has no state '{stateName}'."); return; }
        if (_state == null) { Enter(state, 0f); return; }
        var t = new AnimatorTransition(_state, state) { Duration = seconds };
        Begin(t);
    }

    // --- IK ---

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PositionWeight = MathX.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotationWeight = MathX.Clamp01(weight);
    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].PositionWeight;
    public void SetLookAtPosition(Vector3 position) => _lookAt = position;
    public void SetLookAtWeight(float weight) => _lookAtWeight = MathX.Clamp01(weight);

    protected internal override void OnEnabled() => Engine.GetSystem<AnimationWorld>().Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<AnimationWorld>()?.Remove(this);

    // --- The frame ---

    internal void Evaluate(float dt)
    {
        if (_controller == null) return;
        _binding ??= new PoseBinding(Node);
        if (_state == null)
        {
            var first = _controller.DefaultState;
            if (first == null) return;
            Enter(first, 0f);
        }
        var step = dt * Speed;
        _clip!.Advance(step * StateSpeed(_state!), Object);
        if (_nextClip != null)
        {
            _nextClip.Advance(step * StateSpeed(_nextState!), Object);
            _fadeElapsed += step;
            if (_fadeElapsed >= _transition!.Duration) Finish();
        }
        else if (step > 0f)
        {
            var t = PickTransition();
            if (t != null) Begin(t);
        }
        if (_state == null || _clip == null) return;

        var previousRoot = RootSample();
        _binding.Sample(_clip.Clip, _clip.SampleTime);
        if (_nextClip != null) _binding.Sample(_nextClip.Clip, _nextClip.SampleTime, TransitionProgress, first: false);
        var root = RootIndex();
        _binding.Write(root, ApplyRootMotion);
        if (ApplyRootMotion && root >= 0 && previousRoot is { } before && step > 0f)
        {
            var now = _binding.SampledPosition(root);
            var delta = now - before;
            // A loop wraps the root back to its start; that jump is not travel.
            if (delta.LengthSquared() < 1f)
            {
                var bone = _binding.Bone(root);
                var world = bone.Parent != null ? bone.Parent.TransformDirection(new Vector3(delta.X, 0f, delta.Z)) : new Vector3(delta.X, 0f, delta.Z);
                Node.Position += world;
            }
        }
        _lastRoot = root >= 0 ? _binding.SampledPosition(root) : null;

        RunIKPass();
    }

    private Vector3? _lastRoot;

    private Vector3? RootSample() => _lastRoot;

    private int RootIndex()
    {
        if (RootMotionBone == null || _binding == null) return -1;
        return _binding.BoneIndex(RootMotionBone);
    }

    private float StateSpeed(AnimatorState s) =>
        s.Speed * (s.SpeedParameter != null ? Get(s.SpeedParameter) : 1f);

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _clip = new ClipInstance(state.Clip, StartTime(state, normalizedTime));
        _nextState = null;
        _nextClip = null;
        _transition = null;
        _lastRoot = null;
    }

    private float StartTime(AnimatorState state, float normalizedTime)
    {
        var offset = state.CycleOffsetParameter != null ? Get(state.CycleOffsetParameter) : 0f;
        return (normalizedTime + offset) * state.Clip.Length;
    }

    private void Begin(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_controller!.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
        if (t.Duration <= 0f)
        {
            Enter(t.Destination, t.Offset);
            return;
        }
        _transition = t;
        _nextState = t.Destination;
        _nextClip = new ClipInstance(t.Destination.Clip, StartTime(t.Destination, t.Offset));
        _fadeElapsed = 0f;
    }

    private void Finish()
    {
        _state = _nextState;
        _clip = _nextClip;
        _nextState = null;
        _nextClip = null;
        _transition = null;
        _lastRoot = null;
    }

    private AnimatorTransition? PickTransition()
    {
        foreach (var t in _controller!.AnyStateTransitions)
        {
            if (t.Destination == _state && !t.CanTransitionToSelf) continue;
            if (Holds(t)) return t;
        }
        foreach (var t in _state!.Transitions)
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime) return false;
        foreach (var c in t.Conditions)
        {
            var v = Get(c.Parameter);
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                _ => MathF.Abs(v - c.Threshold) >= 1e-4f,
            };
            if (!ok) return false;
        }
        if (!t.HasExitTime || t.Source == null) return true;
        var now = _clip!.NormalizedTime;
        if (!_clip.Clip.Loop || t.ExitTime >= 1f) return now >= t.ExitTime;
        // Each loop passes the exit time once.
        var before = _clip.PreviousNormalizedTime;
        var k = MathF.Floor(now - t.ExitTime);
        return k >= 0f && k + t.ExitTime > before;
    }

    private void RunIKPass()
    {
        for (var i = 0; i < _goals.Length; i++) { _goals[i].PositionWeight = 0f; _goals[i].RotationWeight = 0f; }
        _lookAtWeight = 0f;
        // By index over the live list: an IK handler must not add or remove components of its object.
        var components = Object.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i].IsLive) components[i].RaiseInverseKinematics(0);
        if (Humanoid == null) return;
        for (var g = 0; g < _goals.Length; g++)
        {
            var goal = _goals[g];
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
            var (upper, lower, end) = Humanoid.Chain((AvatarIKGoal)g);
            var u = Bone(upper);
            var l = Bone(lower);
            var e = Bone(end);
            if (u == null || l == null || e == null) continue;
            if (goal.PositionWeight > 0f) TwoBoneIK.Solve(u, l, e, goal.Position, null, goal.PositionWeight);
            if (goal.RotationWeight > 0f) e.Rotation = MathX.Slerp(e.Rotation, goal.Rotation, goal.RotationWeight);
        }
        if (_lookAtWeight > 0f && Bone(Humanoid.Head) is { } head)
        {
            var to = _lookAt - head.Position;
            if (to.LengthSquared() > 1e-8f)
            {
                var turn = MathX.FromToRotation(head.Forward, to);
                head.Rotation = MathX.Slerp(head.Rotation, Quaternion.Normalize(turn * head.Rotation), _lookAtWeight);
            }
        }
    }

    private readonly Dictionary<string, Node?> _boneCache = new();

    private Node? Bone(string? name)
    {
        if (name == null) return null;
        if (!_boneCache.TryGetValue(name, out var node)) _boneCache[name] = node = (_binding ?? new PoseBinding(Node)).Find(name);
        return node;
    }

    private struct IKGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }
}
