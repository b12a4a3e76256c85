/*
 * Holds a rig's bone names, set only at construction, and groups them by limb so that the IK pass
 * can ask Chain for the upper, lower and end bone of one goal.
 */
namespace Grimscope.Runtime.Animation;

/// <summary>Names of the bones an <see cref="Animator"/> moves in its IK pass (found anywhere below the animated object).</summary>
public sealed class HumanBones
{
    public string? Head { get; init; }
    public string? LeftUpperArm { get; init; }
    public string? LeftLowerArm { get; init; }
    public string? LeftHand { get; init; }
    public string? RightUpperArm { get; init; }
    public string? RightLowerArm { get; init; }
    public string? RightHand { get; init; }
    public string? LeftUpperLeg { get; init; }
    public string? LeftLowerLeg { get; init; }
    public string? LeftFoot { get; init; }
    public string? RightUpperLeg { get; init; }
    public string? RightLowerLeg { get; init; }
    public string? RightFoot { get; init; }

    /// <summary>
    /// Names left unset come back as null inside the tuple, so check each before looking up a node.
    /// The last arm serves RightFoot and any undefined value.
    /// </summary>
    internal (string? Upper, string? Lower, string? End) Chain(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftHand => (LeftUpperArm, LeftLowerArm, LeftHand),
        AvatarIKGoal.RightHand => (RightUpperArm, RightLowerArm, RightHand),
        AvatarIKGoal.LeftFoot => (LeftUpperLeg, LeftLowerLeg, LeftFoot),
        _ => (RightUpperLeg, RightLowerLeg, RightFoot),
    };
}
