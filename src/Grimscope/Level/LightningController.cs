using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.Routines;

namespace Grimscope.Level;

/// <summary>
/// A scene light that flashes like lightning once the level has started: the first flash 1.5 s after
/// the start, then one every <see cref="frequency"/> (least, most) seconds, drawn uniformly. A flash
/// steps the intensity 10 (0.1 s), 0.5, 8, 0.5, 5 (0.05 s each), then back to <see cref="defaultIntensity"/>.
/// The light is on its own object.
/// </summary>
public sealed class LightningController : Component
{
    public const float FirstFlashDelay = 1.5f;

    // The flash: intensities and how long each holds.
    private static readonly float[] FlashIntensities = [10f, 0.5f, 8f, 0.5f, 5f];
    private static readonly float[] FlashHolds = [0.1f, 0.05f, 0.05f, 0.05f, 0.05f];

    public float defaultIntensity = 1f;

    /// <summary>Least and most seconds between flashes.</summary>
    public Vector2 frequency = new(4f, 8f);

    private Light? _light;
    private float _nextLightning;
    private bool _canLightningStrike;
    private Wait[]? _holds;

    /// <summary>Flashes begun so far.</summary>
    public int FlashCount { get; private set; }

    protected override void OnStart()
    {
        _light = GetComponent<Light>();
        if (_light != null) _light.Intensity = defaultIntensity;
        _holds = new Wait[FlashHolds.Length];
        for (var i = 0; i < FlashHolds.Length; i++) _holds[i] = Wait.Seconds(FlashHolds[i]);
        EventManager.Instance.ONLevelStart += ONLevelStart;
    }

    private void ONLevelStart()
    {
        _nextLightning = Time.GameTime + FirstFlashDelay;
        _canLightningStrike = true;
    }

    protected override void OnUpdate()
    {
        if (!_canLightningStrike || Time.GameTime < _nextLightning) return;
        _nextLightning = Time.GameTime + Engine.Random.Range(frequency.X, frequency.Y);
        FlashCount++;
        StartRoutine(FlashRoutine());
    }

    private IEnumerator<Wait> FlashRoutine()
    {
        if (_light == null) yield break;
        for (var i = 0; i < FlashIntensities.Length; i++)
        {
            _light.Intensity = FlashIntensities[i];
            yield return _holds![i];
        }
        _light.Intensity = defaultIntensity;
    }
}
