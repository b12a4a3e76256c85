using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Rendering;

public enum ParticleStopAction
{
    None,

    /// <summary>Deactivate the effect's object when it has finished (pooled effects).</summary>
    Disable,
    Destroy,
}

/// <summary>
/// An emitter of camera-facing particles (blood, sparks, smoke, dust) simulated by the engine on scaled
/// time, so it also runs headless. It emits for <see cref="Duration"/> seconds (or for ever when
/// looping): a burst at the start and a steady rate. Particles move in world space with gravity and
/// drag, and their colour and size change over their life. Finished means stopped with no particle
/// left; then <see cref="StopAction"/> runs.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emitDebt;
    private bool _playing;
    private bool _emitting;
    private bool _burstDone;

    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public int Burst { get; set; } = 20;
    public float RatePerSecond { get; set; }
    public int MaxParticles { get; set; } = 256;
    public Vector2 Lifetime { get; set; } = new(0.5f, 1f);
    public Vector2 Speed { get; set; } = new(1f, 3f);
    public Vector2 Size { get; set; } = new(0.1f, 0.2f);

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Multiple of 9.81 m/s² pulling down.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle in degrees of the cone of directions around the node's forward; 180 sprays everywhere.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start within this radius of the node.</summary>
    public float Radius { get; set; }

    /// <summary>Glow (adds light) instead of covering.</summary>
    public bool Additive { get; set; }
    public ParticleStopAction StopAction { get; set; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnEnabled()
    {
        Engine.GetSystem<RenderingSystem>().Particles.Add(this);
        if (PlayOnAwake) Play(withChildren: false);
    }

    protected internal override void OnDisabled()
    {
        Engine.TryGetSystem<RenderingSystem>()?.Particles.Remove(this);
        _playing = _emitting = false;
        _count = 0;
    }

    /// <summary>Starts (or restarts) emitting here; with children, every effect below this object too.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var e in GetComponentsInChildren<ParticleEffect>()) e.Play(withChildren: false);
            return;
        }
        if (!IsActiveAndEnabled) return;
        _playing = _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _burstDone = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
        {
            foreach (var e in GetComponentsInChildren<ParticleEffect>(includeInactive: true)) e.Stop(withChildren: false, clear);
            return;
        }
        _playing = _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    internal void Simulate(float dt, GameRandom random)
    {
        if (dt <= 0f) return;
        if (_emitting)
        {
            if (!_burstDone)
            {
                _burstDone = true;
                for (var i = 0; i < Burst; i++) Emit(random);
            }
            _emitDebt += RatePerSecond * dt;
            while (_emitDebt >= 1f) { _emitDebt -= 1f; Emit(random); }
            _time += dt;
            if (_time >= Duration)
            {
                if (Loop) { _time -= Duration; _burstDone = false; }
                else { _emitting = false; _playing = false; }
            }
        }
        var gravity = new Vector3(0f, -9.81f * Gravity * dt, 0f);
        var keep = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!_playing && _count == 0 && StopAction != ParticleStopAction.None && _finishArmed)
        {
            _finishArmed = false;
            if (StopAction == ParticleStopAction.Disable) Object.SetActive(false);
            else Engine.Destroy(Object);
        }
        if (_playing) _finishArmed = true;
    }

    private bool _finishArmed;

    private void Emit(GameRandom random)
    {
        if (_count >= MaxParticles) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2)));
        var dir = RandomInCone(random, ConeAngle);
        var start = Radius > 0f ? RandomInCone(random, 180f) * Radius * random.Range(0f, 1f) : Vector3.Zero;
        _particles[_count++] = new Particle
        {
            Position = Node.Position + Node.TransformDirection(start),
            Velocity = Node.TransformDirection(dir) * random.Range(Speed.X, Speed.Y),
            Lifetime = random.Range(Lifetime.X, Lifetime.Y),
            Size = random.Range(Size.X, Size.Y),
        };
    }

    private static Vector3 RandomInCone(GameRandom random, float halfAngleDegrees)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathX.Deg2Rad);
        var z = random.Range(cosMax, 1f);
        var phi = random.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>Colour of a particle at a point of its life.</summary>
    public Color ColorAt(float life01) => Color.Lerp(StartColor, EndColor, life01);

    /// <summary>Size factor of a particle at a point of its life.</summary>
    public float SizeAt(float life01) => 1f + (EndSize - 1f) * life01;
}
