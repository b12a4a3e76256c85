namespace Grimscope.Zombies;

/// <summary>The region of a zombie a hit zone covers; also the id of the matching damage reaction.</summary>
public enum BodyPart
{
    Head = 0,
    Body = 1,
    RightArm = 2,
    LeftArm = 3,
    RightLeg = 4,
    LeftLeg = 5,
}
