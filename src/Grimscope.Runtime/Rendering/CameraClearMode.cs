namespace Grimscope.Runtime.Rendering;

public enum CameraClearMode
{
    /// <summary>A sky gradient from the ambient horizon colour to the camera's clear colour at the top.</summary>
    Sky,
    SolidColor,

    /// <summary>Draw over what the camera before it left (an overlay camera).</summary>
    Nothing,
}
