using Grimscope.Runtime;

namespace Grimscope.Zombies;

/// <summary>A zombie component; the zombie's behaviour arrives with the first campaign level.</summary>
public class ZombieHealth : Component
{
}
