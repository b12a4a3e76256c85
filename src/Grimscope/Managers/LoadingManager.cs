using Grimscope.Runtime;

namespace Grimscope.Managers;

/// <summary>The boot scene's first-run work.</summary>
public sealed class LoadingManager : Component
{
}
