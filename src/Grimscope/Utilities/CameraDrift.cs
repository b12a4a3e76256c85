using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;

namespace Grimscope.Utilities;

/// <summary>
/// A slow, breathing drift of a backdrop camera: it sways about its start on two slow sines and keeps
/// looking at <see cref="lookAt"/>. Used by the main menu's rooftop view.
/// </summary>
public sealed class CameraDrift : Component
{
    public Vector3 lookAt;
    public Vector3 swayAmplitude = new(0.35f, 0.12f, 0.2f);
    public float swayPeriod = 24f;

    private Vector3 _origin;

    protected override void OnStart()
    {
        _origin = Node.Position;
        Place();
    }

    protected override void OnUpdate() => Place();

    private void Place()
    {
        var t = Time.TimeSinceSceneLoad * (2f * MathF.PI / swayPeriod);
        var offset = new Vector3(MathF.Sin(t) * swayAmplitude.X, MathF.Sin(t * 0.7f + 1f) * swayAmplitude.Y, MathF.Sin(t * 0.5f + 2f) * swayAmplitude.Z);
        Node.Position = _origin + offset;
        var dir = lookAt - Node.Position;
        if (dir.LengthSquared() > 1e-6f) Node.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }
}
