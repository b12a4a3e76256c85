using System.Numerics;

namespace Grimscope.Runtime.UI;

/// <summary>A press, drag, release or click of the primary pointer on an interface element.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels from the window's top-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The object whose handlers got the press.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The graphic under the pointer when the event was raised (null when nothing was hit).</summary>
    public Graphic? Hit { get; internal set; }
}
