/*
 * Holds one timed routine's state between scheduler steps; stopping only flags and unlinks it, and
 * the scheduler drops it after a pass.
 */
namespace Grimscope.Runtime.Routines;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost nested body is on top; popping the last one finishes the routine.
    /// </summary>
    internal readonly Stack<IEnumerator<Wait>> _stack = new();
    internal Wait? _waiting;
    internal double _resumeAt;
    internal int _startFrame;

    internal Routine(Component owner, IEnumerator<Wait> body, int startFrame)
    {
        Owner = owner;
        _stack.Push(body);
        _startFrame = startFrame;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // The list is still null when Start rejects an inactive owner's first routine.
        Owner._routines?.Remove(this);
    }

    internal void Finish() => Stop();
}
