using System.Numerics;

namespace Grimscope.Runtime.Input;

/// <summary>The gamepad buttons the game uses, by position on a standard pad.</summary>
public enum GamepadButton
{
    /// <summary>Bottom face button (A on an Xbox pad, cross on a PlayStation pad).</summary>
    South,
    /// <summary>Right face button (B, circle).</summary>
    East,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>One polled reading of a gamepad: sticks in -1..1 (y down, as pads report), triggers 0..1.</summary>
public interface IGamepad
{
    bool Connected { get; }
    Vector2 LeftStick { get; }
    Vector2 RightStick { get; }
    float RightTrigger { get; }
    bool IsDown(GamepadButton button);
}

/// <summary>
/// Maps a gamepad onto the game's input, with the same sensitivity settings as the mouse: the right
/// stick turns the view (full deflection moves as many axis units a second as <see cref="LookSpeed"/>),
/// the right trigger held is the primary pointer held at the middle of the screen (the scope comes up)
/// and released fires, Start is the pause key (Escape), A clicks the focused button and B goes back;
/// the d-pad or the left stick moves the focus. Call <see cref="Apply"/> after the frame's mouse and
/// keys are set.
/// </summary>
public sealed class GamepadMapper
{
    /// <summary>Stick deflection below this is treated as rest.</summary>
    public const float DeadZone = 0.18f;

    /// <summary>Axis units a second at full deflection: about a 540-pixel drag a second.</summary>
    public float LookSpeed { get; set; } = 540f;

    /// <summary>The trigger counts as pulled above this, released below <see cref="TriggerRelease"/>.</summary>
    public const float TriggerPull = 0.55f;
    public const float TriggerRelease = 0.35f;

    private readonly ButtonEdges _trigger = new();
    private readonly Dictionary<GamepadButton, bool> _last = new();
    private (int X, int Y) _lastStickDirection;
    private bool _pulled;

    /// <summary>The trigger's pointer state, for the input source to merge with the mouse.</summary>
    public ButtonEdges Trigger => _trigger;

    /// <summary>True while the trigger drives the pointer (held, or an edge this frame).</summary>
    public bool TriggerActive => _trigger.Held || _trigger.Pressed || _trigger.Released;

    /// <summary>Reads the pad and updates the trigger's edges; call once a frame before <see cref="Apply"/>.</summary>
    public void Poll(IGamepad? pad)
    {
        var t = pad is { Connected: true } ? pad.RightTrigger : 0f;
        // Hysteresis, so a trigger resting near the threshold does not chatter.
        if (!_pulled && t >= TriggerPull) _pulled = true;
        else if (_pulled && t <= TriggerRelease) _pulled = false;
        _trigger.SetPolled(_pulled);
    }

    /// <summary>Adds the pad's part of the frame to <paramref name="state"/>.</summary>
    public void Apply(IGamepad? pad, InputState state, float unscaledDeltaTime)
    {
        if (pad is not { Connected: true })
        {
            _last.Clear();
            _lastStickDirection = (0, 0);
            return;
        }
        var look = Shape(pad.RightStick);
        if (look != Vector2.Zero)
            // Pads report y down; the axes are "Mouse Y" up, so pushing up looks up as dragging up does.
            state.AddAxes(new Vector2(look.X, -look.Y) * (LookSpeed * unscaledDeltaTime));
        bool up = Edge(pad, GamepadButton.DpadUp), down = Edge(pad, GamepadButton.DpadDown);
        bool left = Edge(pad, GamepadButton.DpadLeft), right = Edge(pad, GamepadButton.DpadRight);
        var nav = up ? (0, 1) : down ? (0, -1) : left ? (-1, 0) : right ? (1, 0) : (0, 0);
        var stick = Direction(pad.LeftStick);
        if (nav == (0, 0) && stick != (0, 0) && stick != _lastStickDirection) nav = stick;
        _lastStickDirection = stick;
        var submit = Edge(pad, GamepadButton.South);
        var cancel = Edge(pad, GamepadButton.East);
        if (Edge(pad, GamepadButton.Start)) state.SetKeyEdges(Key.Escape, pressed: true, released: false);
        state.SetGamepad(look != Vector2.Zero, nav, submit, cancel);
    }

    /// <summary>Dead zone, then a squared response for fine aim near the centre.</summary>
    public static Vector2 Shape(Vector2 stick)
    {
        var len = stick.Length();
        if (len <= DeadZone) return Vector2.Zero;
        var scaled = MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
        return stick / len * (scaled * scaled);
    }

    private static (int X, int Y) Direction(Vector2 stick)
    {
        if (stick.Length() < 0.6f) return (0, 0);
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? (Math.Sign(stick.X), 0) : (0, -Math.Sign(stick.Y));
    }

    private bool Edge(IGamepad pad, GamepadButton button)
    {
        var down = pad.IsDown(button);
        var was = _last.TryGetValue(button, out var w) && w;
        _last[button] = down;
        return down && !was;
    }
}
