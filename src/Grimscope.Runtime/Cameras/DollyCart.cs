using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Cameras;

/// <summary>
/// Rides a dolly track: every frame its position moves by <see cref="Speed"/> (normalised track units
/// per second of scaled time) and its node is put on the track, facing along it. A virtual camera can
/// follow the cart or sit on it.
/// </summary>
public sealed class DollyCart : Component
{
    private float _position;

    public DollyTrack? Track { get; set; }
    public float Speed { get; set; }

    /// <summary>Normalised position along the track, 0 to 1 (wraps on a looped track).</summary>
    public float Position
    {
        get => _position;
        set
        {
            _position = Track?.Standardize(value) ?? Math.Clamp(value, 0f, 1f);
            Place();
        }
    }

    protected internal override void OnStart() => Place();

    protected internal override void OnUpdate()
    {
        if (Track == null) return;
        if (Speed != 0f) _position = Track.Standardize(_position + Speed * Time.DeltaTime);
        Place();
    }

    private void Place()
    {
        if (Track == null) return;
        Node.Position = Track.EvaluatePosition(_position);
        Node.Rotation = MathX.LookRotation(Track.EvaluateTangent(_position));
    }
}
