using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The blood pool's flat stain on the ground. Particles face the camera, so a pool seen from a rooftop
/// cannot be one; this grows a flat splotch (child 0) each time the pool's own effect is played, leaves
/// it a while and lets it shrink away. Runs on scaled time, so a paused game keeps it.
/// </summary>
public sealed class BloodPoolDecal : Component
{
    public const int StainChild = 0;

    public float size = 0.9f;
    public float growTime = 0.7f;
    public float holdTime = 7f;
    public float shrinkTime = 1.5f;

    private ParticleEffect? _effect;
    private Node? _stain;
    private bool _wasPlaying;
    private float _age = float.PositiveInfinity;

    protected override void OnStart()
    {
        _effect = GetComponent<ParticleEffect>();
        if (Node.ChildCount > StainChild) _stain = Node.GetChild(StainChild);
        Apply(0f);
    }

    protected override void OnUpdate()
    {
        var playing = _effect?.IsPlaying ?? false;
        if (playing && !_wasPlaying) _age = 0f;
        _wasPlaying = playing;
        if (float.IsPositiveInfinity(_age)) return;
        _age += Time.DeltaTime;
        float k;
        if (_age < growTime) k = Easings.QuadEaseOut(_age, 0f, 1f, growTime);
        else if (_age < growTime + holdTime) k = 1f;
        else if (_age < growTime + holdTime + shrinkTime) k = 1f - (_age - growTime - holdTime) / shrinkTime;
        else { k = 0f; _age = float.PositiveInfinity; }
        Apply(k);
    }

    private void Apply(float k)
    {
        if (_stain == null) return;
        _stain.Object.SetActive(k > 0.001f);
        _stain.LocalScale = new Vector3(size * k, 1f, size * k);
    }
}
