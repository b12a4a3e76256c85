using System.Numerics;

namespace Grimscope.Runtime.Input;

/// <summary>
/// This frame's input, filled by the host's input source before the frame runs. The primary pointer
/// is the left mouse button (or a finger); screen positions are pixels from the window's top-left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<Key> _scratch = new();

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement this frame in axis units ("Mouse X" right, "Mouse Y" up).</summary>
    public Vector2 PointerAxes { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame, for input fields.</summary>
    public string TypedText { get; private set; } = "";

    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerAxes.X * AimSensitivity,
        "Mouse Y" => PointerAxes.Y * AimSensitivity * (InvertVertical ? -1f : 1f),
        _ => 0f,
    };

    /// <summary>The player's aiming sensitivity, a multiplier on the pointer axes (settings; 1 by default).</summary>
    public float AimSensitivity { get; set; } = 1f;

    /// <summary>The player's inverted vertical aim (settings).</summary>
    public bool InvertVertical { get; set; }

    public bool IsKeyHeld(Key key) => _held.Contains(key);
    public bool IsKeyPressed(Key key) => _pressed.Contains(key);
    public bool IsKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Sets this frame's values; press and release edges are derived from the held state of the last frame.</summary>
    public void SetFrame(bool pointerHeld, Vector2 position, Vector2 axes, IEnumerable<Key> keysHeld, string typedText, float scroll = 0f)
    {
        PointerPressed = pointerHeld && !PointerHeld;
        PointerReleased = !pointerHeld && PointerHeld;
        PointerHeld = pointerHeld;
        PointerPosition = position;
        PointerAxes = axes;
        ScrollDelta = scroll;
        TypedText = typedText;
        _pressed.Clear();
        _released.Clear();
        _scratch.Clear();
        _scratch.UnionWith(keysHeld);
        foreach (var k in _scratch)
            if (!_held.Contains(k)) _pressed.Add(k);
        foreach (var k in _held)
            if (!_scratch.Contains(k)) _released.Add(k);
        _held.Clear();
        _held.UnionWith(_scratch);
    }

    /// <summary>For sources that see a press and a release within one frame (a fast tap).</summary>
    public void SetPointerEdges(bool pressed, bool released)
    {
        PointerPressed = pressed;
        PointerReleased = released;
    }
}
