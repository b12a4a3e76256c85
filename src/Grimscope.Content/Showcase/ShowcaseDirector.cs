using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Showcase;

/// <summary>
/// Runs the rendering showcase: every few seconds the other virtual camera takes over (with a blend,
/// a whoosh and a small shake), the slow-motion look fades in and out, the lamp circles, the bar fills.
/// </summary>
public sealed class ShowcaseDirector : Component
{
    public VirtualCamera? first;
    public VirtualCamera? second;
    public float switchEvery = 4f;
    public PostProcessVolume? slowMotion;
    public float slowMotionPeriod = 8f;
    public AudioSource? cutSound;
    public AudioClip? whoosh;
    public ImpulseSource? impulse;
    public ParticleEffect? sparks;
    public Node? lamp;
    public FillBar? bar;
    public Node? spinner;

    private float _nextSwitch;
    private bool _secondLive;

    protected override void OnStart() => _nextSwitch = switchEvery;

    protected override void OnUpdate()
    {
        var t = Time.GameTime;
        if (t >= _nextSwitch)
        {
            _nextSwitch += switchEvery;
            _secondLive = !_secondLive;
            if (first != null) first.Priority = _secondLive ? 10 : 20;
            if (second != null) second.Priority = _secondLive ? 20 : 10;
            cutSound?.PlayOneShot(whoosh);
            impulse?.GenerateImpulse(new System.Numerics.Vector3(0.4f, -1f, 0f));
            sparks?.Play();
        }
        if (slowMotion != null) slowMotion.Weight = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t / slowMotionPeriod);
        if (lamp != null) lamp.LocalPosition = new System.Numerics.Vector3(MathF.Cos(t * 0.9f) * 6f, 2.2f, MathF.Sin(t * 0.9f) * 6f);
        if (bar != null) bar.Fill = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        spinner?.Rotate(new System.Numerics.Vector3(0, 60f * Time.DeltaTime, 0));
    }
}
