using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;

namespace Grimscope.Utilities;

/// <summary>
/// Keeps its node on the player node (the first child of its parent): smoothly with a critically
/// damped spring when <see cref="smoothFollow"/>, else exactly, after all frame updates.
/// </summary>
public sealed class PlayerFollower : Component
{
    public bool smoothFollow;
    public float smoothTime = 0.3f;

    private readonly float _maxSpeed = 10f;
    private Vector3 _velocity;
    private Node? _playerTransform;

    protected override void OnStart() => _playerTransform = Node.Parent?.GetChild(0);

    protected override void OnUpdate()
    {
        if (!smoothFollow || _playerTransform == null) return;
        Node.Position = MathX.SmoothDamp(Node.Position, _playerTransform.Position, ref _velocity, smoothTime, Time.DeltaTime, _maxSpeed);
    }

    protected override void OnLateUpdate()
    {
        if (smoothFollow || _playerTransform == null) return;
        Node.Position = _playerTransform.Position;
    }
}
