namespace VoxelRunner;

/// <summary>The fourteen body parts; code that walks all parts walks them in this order.</summary>
public enum GroupType
{
    LeftLeg = 0,
    RightLeg = 1,
    LeftForeleg = 2,
    RightForeleg = 3,
    Pevlis = 4,
    Spine1 = 5,
    Spine2 = 6,
    Spine3 = 7,
    LeftArm = 8,
    RightArm = 9,
    LeftForearm = 10,
    RightForearm = 11,
    Neck = 12,
    Head = 13,
}
