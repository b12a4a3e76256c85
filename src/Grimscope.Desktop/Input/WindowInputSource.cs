using System.Numerics;
using Grimscope.Runtime.Input;

namespace Grimscope.Desktop.Input;

/// <summary>
/// Mouse, keyboard and gamepad of the window as the game's input. The left button is the primary
/// pointer. Presses and releases are replayed from the window's events through edge trackers, so a
/// click or key tap whose press and release fall inside one frame is still one press and one release.
/// Mouse movement becomes the "Mouse X" / "Mouse Y" axes at one unit per pixel of a 540-pixel-wide
/// view (scaled for other widths), so a drag across the whole view turns the same angle whatever the
/// window size. The gamepad (<see cref="GamepadMapper"/>) adds stick aim, the trigger as the pointer,
/// Start as Escape, and A/B for the focused button.
/// </summary>
public sealed class WindowInputSource : IInputSource
{
    public const float ReferenceWidth = 540f;
    private readonly IWindowDevice _device;
    private readonly ButtonEdges _pointer = new();
    private readonly Dictionary<Key, ButtonEdges> _keys = new();
    private readonly GamepadMapper _pad = new();
    private readonly List<Key> _held = new();
    private readonly List<Key> _scratch = new();
    private readonly List<bool> _leftEvents = new();
    private readonly List<(Key Key, bool Down)> _keyEvents = new();

    public WindowInputSource(IWindowDevice device) => _device = device;

    /// <summary>Axis units per pixel at the reference width; the game's sensitivities are tuned to 1.</summary>
    public float AxisUnitsPerPixel { get; set; } = 1f;

    public GamepadMapper Gamepad => _pad;

    public void Poll(InputState state, float unscaledDeltaTime)
    {
        var width = Math.Max(1, _device.ScreenWidth);
        var delta = _device.MouseDelta * (AxisUnitsPerPixel * ReferenceWidth / width);
        _leftEvents.Clear();
        _keyEvents.Clear();
        if (_device.HasEvents)
        {
            _device.DrainEvents(_leftEvents, _keyEvents);
            foreach (var down in _leftEvents) _pointer.Push(down);
            foreach (var (key, down) in _keyEvents) Edges(key).Push(down);
            _pointer.NextFrame();
            // A key whose release was lost (focus change) must not stay held: trust the end state when idle.
            _scratch.Clear();
            _device.KeysDown(_scratch);
            foreach (var (key, edges) in _keys)
            {
                edges.NextFrame();
                if (edges.Pending == 0 && edges.Held && !_scratch.Contains(key)) { edges.Push(false); }
            }
        }
        else
        {
            _pointer.SetPolled(_device.LeftButtonDown);
        }

        var pad = _device.Gamepad;
        _pad.Poll(pad);
        var pointer = _pad.TriggerActive ? _pad.Trigger : _pointer;
        var position = _pad.TriggerActive ? new Vector2(_device.ScreenWidth * 0.5f, _device.ScreenHeight * 0.5f) : _device.MousePosition;

        _held.Clear();
        if (_device.HasEvents)
        {
            foreach (var (key, edges) in _keys)
                if (edges.Held) _held.Add(key);
        }
        else _device.KeysDown(_held);

        state.SetFrame(pointer.Held, position, new Vector2(delta.X, -delta.Y), _held, _device.TypedText(), _device.Wheel);
        state.SetPointer(pointer);
        if (_device.HasEvents)
        {
            foreach (var (key, edges) in _keys)
                if (edges.Pressed || edges.Released) state.SetKeyEdges(key, edges.Pressed, edges.Released);
        }
        else
        {
            _scratch.Clear();
            _device.KeysPressed(_scratch);
            foreach (var key in _scratch) state.SetKeyEdges(key, pressed: true, released: !_held.Contains(key));
        }
        _pad.Apply(pad, state, unscaledDeltaTime);
    }

    private ButtonEdges Edges(Key key)
    {
        if (!_keys.TryGetValue(key, out var e)) _keys[key] = e = new ButtonEdges();
        return e;
    }
}
