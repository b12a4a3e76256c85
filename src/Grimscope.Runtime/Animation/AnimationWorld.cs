namespace Grimscope.Runtime.Animation;

/// <summary>
/// Runs the animators, clip players and then the two-bone constraints, after the frame updates,
/// routines and delayed calls, on scaled time. Constraints run in the order they were enabled
/// (scene builders add a rig's constraints parent first).
/// </summary>
public sealed class AnimationWorld : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<ClipPlayer> _players = new();
    private readonly List<TwoBoneIKConstraint> _constraints = new();
    private Animator[] _animatorBuffer = Array.Empty<Animator>();
    private ClipPlayer[] _playerBuffer = Array.Empty<ClipPlayer>();

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(ClipPlayer p) { if (!_players.Contains(p)) _players.Add(p); }
    internal void Remove(ClipPlayer p) => _players.Remove(p);
    internal void Add(TwoBoneIKConstraint c) { if (!_constraints.Contains(c)) _constraints.Add(c); }
    internal void Remove(TwoBoneIKConstraint c) => _constraints.Remove(c);

    protected internal override void AfterRoutines()
    {
        var dt = Engine.Time.DeltaTime;
        // Event handlers may add or remove animators; run the ones that were there when the pass began.
        var count = _animators.Count;
        if (_animatorBuffer.Length < count) _animatorBuffer = new Animator[Math.Max(count, _animatorBuffer.Length * 2)];
        _animators.CopyTo(_animatorBuffer);
        for (var i = 0; i < count; i++)
        {
            var a = _animatorBuffer[i];
            _animatorBuffer[i] = null!;
            if (a.IsLive) a.Evaluate(dt);
        }
        var players = _players.Count;
        if (_playerBuffer.Length < players) _playerBuffer = new ClipPlayer[Math.Max(players, _playerBuffer.Length * 2)];
        _players.CopyTo(_playerBuffer);
        for (var i = 0; i < players; i++)
        {
            var p = _playerBuffer[i];
            _playerBuffer[i] = null!;
            if (p.IsLive) p.Evaluate(dt);
        }
        foreach (var c in _constraints)
            if (c.IsLive) c.Apply();
    }
}
