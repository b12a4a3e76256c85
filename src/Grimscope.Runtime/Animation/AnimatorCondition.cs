/*
 * One parameter test a transition must pass.
 */
namespace Grimscope.Runtime.Animation;

/// <summary>
/// If and IfNot ignore Threshold, testing against zero.
/// </summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);
