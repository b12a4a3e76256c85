using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.Utilities;

/// <summary>Turns an interface element slowly about its centre (the reward box's radial shine).</summary>
public sealed class UiSpinner : Component
{
    public float degreesPerSecond = 30f;

    private RectNode? _rect;

    protected override void OnStart() => _rect = GetComponent<RectNode>();

    protected override void OnUpdate()
    {
        if (_rect != null) _rect.ZRotation = (_rect.ZRotation + degreesPerSecond * Time.DeltaTime) % 360f;
    }
}
