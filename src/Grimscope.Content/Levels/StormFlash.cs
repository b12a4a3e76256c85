using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;

namespace Grimscope.Content.Levels;

/// <summary>
/// The storm's lightning until the level props' lightning controller is placed here: from level start,
/// every <see cref="frequency"/> seconds (least, most) the light on its object flickers bright and
/// dies back to <see cref="defaultIntensity"/>.
/// </summary>
public sealed class StormFlash : Component
{
    public System.Numerics.Vector2 frequency = new(4f, 8f);
    public float defaultIntensity;

    private Light? _light;
    private float _next = float.MaxValue;

    protected override void OnStart()
    {
        _light = GetComponent<Light>();
        EventManager.Instance.ONLevelStart += () => _next = Time.GameTime + 1.5f;
    }

    protected override void OnUpdate()
    {
        if (_light == null || Time.GameTime < _next) return;
        _next = Time.GameTime + Engine.Random.Range(frequency.X, frequency.Y);
        StartRoutine(FlashRoutine());
    }

    private IEnumerator<Wait> FlashRoutine()
    {
        foreach (var (intensity, seconds) in new[] { (2.2f, 0.1f), (0.2f, 0.05f), (1.8f, 0.05f), (0.2f, 0.05f), (1.2f, 0.05f) })
        {
            _light!.Intensity = intensity;
            yield return Wait.Seconds(seconds);
        }
        _light!.Intensity = defaultIntensity;
    }
}
