namespace Grimscope.Runtime.Routines;

/// <summary>
/// Runs every timed routine of an engine once per frame, after the frame updates. A routine started
/// during a frame takes its first step on the next frame. Waits on seconds compare against the
/// engine's exact (double) clock so that, say, 2 s at 60 frames per second is 120 frames, not 121.
/// </summary>
public sealed class RoutineScheduler
{
    private const double TimeEpsilon = 1e-7;
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();
    private Routine[] _buffer = new Routine[16];

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int RunningCount => _running.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var routine = new Routine(owner, body, _engine.Time.FrameCount);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            // Routines cannot run on inactive objects; the handle is returned already stopped.
            routine.Stop();
            return routine;
        }
        (owner._routines ??= new List<Routine>()).Add(routine);
        _running.Add(routine);
        return routine;
    }

    internal void StopAllOf(Component owner)
    {
        if (owner._routines == null) return;
        foreach (var r in owner._routines.ToArray()) r.Stop();
    }

    internal void Step()
    {
        var count = _running.Count;
        if (count == 0) return;
        if (_buffer.Length < count) _buffer = new Routine[Math.Max(count, _buffer.Length * 2)];
        _running.CopyTo(_buffer);
        var frame = _engine.Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            if (!r.IsRunning || r._startFrame >= frame) continue;
            if (IsReady(r)) Advance(r);
        }
        _running.RemoveAll(r => !r.IsRunning);
    }

    private bool IsReady(Routine r)
    {
        switch (r._waiting)
        {
            case null:
            case Wait.NextFrameWait:
                return true;
            case Wait.SecondsWait s:
                return (s.Scaled ? _engine.Time.GameTimeExact : _engine.Time.UnscaledTimeExact) + TimeEpsilon >= r._resumeAt;
            case Wait.UntilWait u:
                return u.Condition();
            case Wait.RoutineWait w:
                return !w.Other.IsRunning;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r._stack.Peek();
            if (!top.MoveNext())
            {
                r._stack.Pop();
                if (r._stack.Count == 0) { r.Finish(); return; }
                // The nested routine ended: the parent continues in this same step.
                continue;
            }
            var wait = top.Current;
            r._waiting = wait;
            switch (wait)
            {
                case Wait.NestedWait n:
                    r._stack.Push(n.Nested);
                    continue;
                case Wait.SecondsWait s:
                    r._resumeAt = (s.Scaled ? _engine.Time.GameTimeExact : _engine.Time.UnscaledTimeExact) + s.Duration;
                    if (s.Duration <= 0f) r._waiting = Wait.NextFrame;
                    return;
                default:
                    return;
            }
        }
    }
}
