using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Animation;

/// <summary>A clip being played: its running time and the events it has passed.</summary>
internal sealed class ClipInstance
{
    private bool _fresh = true;

    public ClipInstance(AnimationClip clip, float startTime)
    {
        Clip = clip;
        Time = startTime;
        PreviousTime = startTime;
    }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the start, counting every loop.</summary>
    public float Time { get; private set; }
    public float PreviousTime { get; private set; }

    public float NormalizedTime => Time / Clip.Length;
    public float PreviousNormalizedTime => PreviousTime / Clip.Length;

    /// <summary>The time to sample the clip at.</summary>
    public float SampleTime => Clip.Loop ? MathX.Repeat(Time, Clip.Length) : Math.Clamp(Time, 0f, Clip.Length);

    public bool IsFinished => !Clip.Loop && Time >= Clip.Length;

    /// <summary>Moves on by <paramref name="dt"/> seconds of clip time and fires the events passed, each once per loop.</summary>
    public void Advance(float dt, SceneObject eventTarget)
    {
        var from = _fresh ? Time - 1e-5f : Time;
        _fresh = false;
        PreviousTime = Time;
        if (dt <= 0f) return;
        Time += dt;
        var events = Clip.Events;
        if (events.Count == 0) return;
        var length = Clip.Length;
        if (Clip.Loop)
        {
            var first = (int)MathF.Floor(from / length);
            var last = (int)MathF.Floor(Time / length);
            for (var k = first; k <= last; k++)
                foreach (var e in events)
                {
                    var at = k * length + e.Time;
                    if (at > from && at <= Time) EventInvoker.Fire(eventTarget, e);
                }
        }
        else
        {
            foreach (var e in events)
                if (e.Time > from && e.Time <= Time) EventInvoker.Fire(eventTarget, e);
        }
    }
}
