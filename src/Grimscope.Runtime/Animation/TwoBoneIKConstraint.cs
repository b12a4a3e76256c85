using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Animation;

/// <summary>
/// A rig constraint that pulls <see cref="Tip"/> (through <see cref="Mid"/> and <see cref="Root"/>) to
/// <see cref="Target"/> after animation and the IK pass, blended by <see cref="Weight"/>. The tip also
/// takes the target's rotation by <see cref="TargetRotationWeight"/>.
/// </summary>
public sealed class TwoBoneIKConstraint : Component
{
    [CopyOnInstantiate] private float _weight = 1f;

    public Node? Root { get; set; }
    public Node? Mid { get; set; }
    public Node? Tip { get; set; }
    public Node? Target { get; set; }
    public Node? Hint { get; set; }

    public float Weight
    {
        get => _weight;
        set => _weight = MathX.Clamp01(value);
    }

    public float TargetRotationWeight { get; set; } = 1f;

    protected internal override void OnEnabled() => Engine.GetSystem<AnimationWorld>().Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<AnimationWorld>()?.Remove(this);

    internal void Apply()
    {
        if (_weight <= 0f || Root == null || Mid == null || Tip == null || Target == null) return;
        TwoBoneIK.Solve(Root, Mid, Tip, Target.Position, Hint?.Position, _weight);
        var w = MathX.Clamp01(TargetRotationWeight) * _weight;
        if (w > 0f) Tip.Rotation = MathX.Slerp(Tip.Rotation, Target.Rotation, w);
    }
}
