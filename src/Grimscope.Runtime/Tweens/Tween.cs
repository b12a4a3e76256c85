namespace Grimscope.Runtime.Tweens;

/// <summary>
/// One running tween and its handle. The value at any moment is computed from the elapsed time alone
/// (<see cref="Seek"/> jumps anywhere): after <see cref="Delay"/> the start value is captured, then each leg
/// of <see cref="Duration"/> seconds runs the ease from start to end (a ping-pong's odd legs run it back).
/// Time is scaled unless <see cref="IgnoresTimeScale"/>. The completion handler runs once after the last
/// leg; a cancelled tween never completes. A tween whose owner object is destroyed stops silently.
/// </summary>
public sealed class Tween
{
    private readonly Action _begin;
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private bool _begun;

    internal Tween(TweenSystem system, SceneObject? owner, float duration, Action begin, Action<float> apply)
    {
        System = system;
        Owner = owner;
        Duration = MathF.Max(0f, duration);
        _begin = begin;
        _apply = apply;
    }

    internal TweenSystem System { get; }
    internal int CreatedFrame { get; set; }

    /// <summary>The object whose node (or widget) this tween moves; null for a free value tween.</summary>
    public SceneObject? Owner { get; }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public LoopKind LoopKind { get; private set; }

    /// <summary>Back-and-forth cycles (ping-pong) or plays (restart); -1 for endless.</summary>
    public int Loops { get; private set; }

    public bool IgnoresTimeScale { get; private set; }

    /// <summary>Seconds since the tween was made (delay included), not counting paused time.</summary>
    public float Elapsed { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Still running or paused: not completed and not cancelled.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsCompleted { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }

    /// <summary>There and back <paramref name="cycles"/> times (-1: forever).</summary>
    public Tween SetPingPong(int cycles = -1) { LoopKind = LoopKind.PingPong; Loops = cycles < 0 ? -1 : Math.Max(1, cycles); return this; }

    /// <summary>Plays <paramref name="times"/> times from the start (-1: forever).</summary>
    public Tween SetRepeat(int times = -1) { LoopKind = LoopKind.Restart; Loops = times < 0 ? -1 : Math.Max(1, times); return this; }

    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoresTimeScale = ignore; return this; }

    /// <summary>Adds a handler that runs once the tween has finished its last leg.</summary>
    public Tween OnComplete(Action handler) { _onComplete += handler; return this; }

    public bool IsEndless => LoopKind != LoopKind.None && Loops < 0;

    /// <summary>Total seconds of the legs (delay not included); infinite when endless.</summary>
    public float TotalDuration => IsEndless ? float.PositiveInfinity : Duration * LegCount;

    private int LegCount => LoopKind switch
    {
        LoopKind.PingPong => Loops * 2,
        LoopKind.Restart => Loops,
        _ => 1,
    };

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;

    /// <summary>Stops the tween where it is; its completion handler does not run.</summary>
    public void Cancel()
    {
        if (!IsActive) return;
        IsActive = false;
        System.Remove(this);
    }

    /// <summary>Back to the start value (once it has begun) and elapsed time 0; paused state is kept.</summary>
    public void Reset()
    {
        Elapsed = 0f;
        if (_begun) _apply(Easing.Evaluate(Ease, 0f));
    }

    /// <summary>Jumps to <paramref name="elapsed"/> seconds (delay included) and applies that moment's value; completes when past the end.</summary>
    public void Seek(float elapsed)
    {
        if (!IsActive) return;
        Elapsed = MathF.Max(0f, elapsed);
        Apply();
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || IsPaused) return;
        Elapsed += IgnoresTimeScale ? unscaledDelta : scaledDelta;
        Apply();
    }

    private void Apply()
    {
        var t = Elapsed - Delay;
        if (t < 0f) return;
        if (!_begun)
        {
            _begun = true;
            _begin();
        }
        if (!IsEndless && t >= TotalDuration)
        {
            _apply(Easing.Evaluate(Ease, LoopKind == LoopKind.PingPong ? 0f : 1f));
            IsActive = false;
            IsCompleted = true;
            System.Remove(this);
            _onComplete?.Invoke();
            return;
        }
        _apply(Easing.Evaluate(Ease, LegProgress(t)));
    }

    private float LegProgress(float t)
    {
        if (Duration <= 0f) return 1f;
        var leg = MathF.Floor(t / Duration);
        var local = (t - leg * Duration) / Duration;
        return LoopKind == LoopKind.PingPong && (long)leg % 2 == 1 ? 1f - local : local;
    }
}
