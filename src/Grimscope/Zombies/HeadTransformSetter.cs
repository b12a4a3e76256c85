using Grimscope.Runtime;

namespace Grimscope.Zombies;

/// <summary>Marks the head: its node is where a headshot is reported (and its blood effect plays).</summary>
public class HeadTransformSetter : Component
{
    protected override void OnStart() => Object.GetComponentInParent<ZombieHealth>()?.SetHeadTransform(Node);
}
