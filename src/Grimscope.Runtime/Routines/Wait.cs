namespace Grimscope.Runtime.Routines;

/// <summary>What a timed routine waits for before its next step.</summary>
public abstract class Wait
{
    private static readonly Wait NextFrameInstance = new NextFrameWait();

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => NextFrameInstance;

    /// <summary>Resume once this many seconds of scaled time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Resume on the first frame in which the condition holds (checked from the next frame on).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Run a nested routine now; resume when it ends.</summary>
    public static Wait For(IEnumerator<Wait> nested) => new NestedWait(nested);

    /// <summary>Resume when another running routine ends.</summary>
    public static Wait For(Routine other) => new RoutineWait(other);

    internal sealed class NextFrameWait : Wait { }

    internal sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        public float Duration { get; } = seconds;
        public bool Scaled { get; } = scaled;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }

    internal sealed class NestedWait(IEnumerator<Wait> nested) : Wait
    {
        public IEnumerator<Wait> Nested { get; } = nested;
    }

    internal sealed class RoutineWait(Routine other) : Wait
    {
        public Routine Other { get; } = other;
    }
}
