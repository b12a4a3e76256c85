namespace Grimscope.Runtime.Animation;

/// <summary>A state of the machine: a clip, a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, if set.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>A float parameter read on entry as the normalised time to start at (so that neighbours do not move in step).</summary>
    public string? CycleOffsetParameter { get; set; }

    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition TransitionTo(AnimatorState destination)
    {
        var t = new AnimatorTransition(this, destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorState({Name})";
}
