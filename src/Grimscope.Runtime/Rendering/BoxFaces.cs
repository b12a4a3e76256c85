namespace Grimscope.Runtime.Rendering;

/// <summary>The faces of a <see cref="MeshBuilder"/> box, by the axis each faces along.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    MinusZ = 1,
    PlusZ = 2,
    MinusX = 4,
    PlusX = 8,
    PlusY = 16,
    MinusY = 32,
    All = MinusZ | PlusZ | MinusX | PlusX | PlusY | MinusY,
}
