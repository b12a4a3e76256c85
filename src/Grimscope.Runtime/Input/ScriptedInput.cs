using System.Numerics;

namespace Grimscope.Runtime.Input;

/// <summary>
/// Input driven by code, for headless runs and tests: set what the pointer and keys do, and the next
/// frame sees it. Key taps and typed text last exactly one frame. Pointer movement becomes axis units
/// at <see cref="AxisUnitsPerPixel"/>, the same scale the desktop uses.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly HashSet<Key> _frameKeys = new();
    private string _typed = "";
    private Vector2 _position;
    private Vector2 _lastPolled;
    private bool _pointerHeld;
    private bool _first = true;
    private Vector2 _extraAxes;

    /// <summary>Axis units per pixel of pointer travel (positive Y axis is upward on screen).</summary>
    public float AxisUnitsPerPixel { get; set; } = 1f;

    public Vector2 Position => _position;
    public bool PointerHeld => _pointerHeld;

    public void MoveTo(Vector2 position) => _position = position;
    public void MoveTo(float x, float y) => _position = new Vector2(x, y);
    public void MoveBy(Vector2 delta) => _position += delta;

    public void Press() => _pointerHeld = true;

    public void Press(Vector2 position)
    {
        _position = position;
        _pointerHeld = true;
    }

    public void Release() => _pointerHeld = false;

    /// <summary>Adds axis movement without moving the pointer (like a relative mouse).</summary>
    public void AddAxes(Vector2 axes) => _extraAxes += axes;

    public void HoldKey(Key key) => _held.Add(key);
    public void ReleaseKey(Key key) => _held.Remove(key);

    /// <summary>The key is held for the next frame only.</summary>
    public void TapKey(Key key) => _tapped.Add(key);

    public void Type(string text) => _typed += text;

    public void Poll(InputState state, float unscaledDeltaTime)
    {
        var delta = _first ? Vector2.Zero : _position - _lastPolled;
        _first = false;
        _lastPolled = _position;
        var axes = new Vector2(delta.X, -delta.Y) * AxisUnitsPerPixel + _extraAxes;
        _extraAxes = Vector2.Zero;
        _frameKeys.Clear();
        _frameKeys.UnionWith(_held);
        _frameKeys.UnionWith(_tapped);
        _tapped.Clear();
        state.SetFrame(_pointerHeld, _position, axes, _frameKeys, _typed);
        _typed = "";
    }
}
