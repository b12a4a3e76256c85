using Grimscope.Runtime.Physics;

namespace Grimscope.Runtime.Tests.Physics;

/// <summary>Writes down the tag of every collider that starts touching its object.</summary>
internal sealed class TriggerRecorder : Component
{
    public List<string> Tags { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Tags.Add(other.Tag);
}
