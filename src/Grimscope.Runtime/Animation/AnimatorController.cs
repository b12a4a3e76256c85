namespace Grimscope.Runtime.Animation;

/// <summary>
/// A state machine authored in code: parameters with defaults, states, transitions between them and
/// from any state. One controller may be shared by many animators; each keeps its own parameter values.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Default)> _parameters = new();
    private readonly List<AnimatorState> _states = new();

    public IReadOnlyList<AnimatorState> States => _states;
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public IReadOnlyDictionary<string, (AnimatorParameterType Type, float Default)> Parameters => _parameters;

    /// <summary>The state entered first (the first one added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        _parameters[name] = (type, defaultValue);
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        if (_states.Any(s => s.Name == name)) throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        var state = new AnimatorState(name, clip) { Speed = speed };
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => _states.FirstOrDefault(s => s.Name == name);

    public AnimatorTransition AnyStateTransitionTo(AnimatorState destination)
    {
        var t = new AnimatorTransition(null, destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}
