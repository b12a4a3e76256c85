namespace Grimscope.Level;

/// <summary>The surface material of a shootable prop; also the index of its impact sound.</summary>
public enum Type
{
    Soil = 0,
    Concrete = 1,
    Metal = 2,
    Plastic = 3,
    Glass = 4,
}
