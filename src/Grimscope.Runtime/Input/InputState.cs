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

    /// <summary>A stick is turning the view this frame (its movement is already in the pointer axes).</summary>
    public bool StickLooking { get; private set; }

    /// <summary>The view may turn this frame: the pointer is held (dragging) or a stick is deflected.</summary>
    public bool LookHeld => PointerHeld || StickLooking;

    /// <summary>Interface navigation this frame (d-pad or left stick): -1, 0 or 1 per axis, y up.</summary>
    public (int X, int Y) Navigate { get; private set; }

    /// <summary>The confirm button (gamepad A) went down this frame: the focused button is clicked.</summary>
    public bool SubmitPressed { get; private set; }

    /// <summary>The back button (gamepad B) went down this frame.</summary>
    public bool CancelPressed { get; private set; }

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
        StickLooking = false;
        Navigate = (0, 0);
        SubmitPressed = false;
        CancelPressed = false;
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

    /// <summary>
    /// Sets the primary pointer from an edge tracker that saw every event, after <see cref="SetFrame"/>:
    /// held, pressed and released as the device reported them, so a tap inside one frame is kept.
    /// </summary>
    public void SetPointer(ButtonEdges edges)
    {
        PointerHeld = edges.Held;
        PointerPressed = edges.Pressed;
        PointerReleased = edges.Released;
    }

    /// <summary>A key that went down (and maybe up again) within this frame, after <see cref="SetFrame"/>.</summary>
    public void SetKeyEdges(Key key, bool pressed, bool released)
    {
        if (pressed) _pressed.Add(key);
        if (released && !_held.Contains(key)) _released.Add(key);
    }

    /// <summary>Gamepad parts of the frame, after <see cref="SetFrame"/>: stick look and interface navigation.</summary>
    public void SetGamepad(bool stickLooking, (int X, int Y) navigate, bool submit, bool cancel)
    {
        StickLooking = stickLooking;
        Navigate = navigate;
        SubmitPressed = submit;
        CancelPressed = cancel;
    }

    /// <summary>Adds axis movement (a stick) to this frame's pointer axes.</summary>
    public void AddAxes(Vector2 axes) => PointerAxes += axes;
}
