namespace Grimscope.Runtime.Animation;

/// <summary>At <see cref="Time"/> seconds into a clip, call <see cref="Operation"/> (with <see cref="Argument"/>, if any) on the animated object's components.</summary>
public sealed record AnimationEvent(float Time, string Operation, object? Argument = null);
