using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.Utilities;

/// <summary>Turns an interface element steadily (a loading indicator), in real time so a pause does not freeze it.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = -270f;

    private RectNode? _rect;

    protected override void OnStart() => _rect = GetComponent<RectNode>();

    protected override void OnUpdate()
    {
        if (_rect != null) _rect.ZRotation = (_rect.ZRotation + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
    }
}
