using System.Numerics;
using Grimscope.Desktop.Input;
using Grimscope.Runtime.Input;

namespace Grimscope.Desktop.Tests;

/// <summary>A window's raw input driven by a test: events are queued as the window library would deliver them inside one frame.</summary>
internal sealed class FakeWindowDevice : IWindowDevice
{
    private readonly List<bool> _left = new();
    private readonly List<(Key, bool)> _keys = new();
    private readonly HashSet<Key> _down = new();
    private readonly List<Key> _pressedPolled = new();

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public Vector2 MousePosition { get; set; } = new(640f, 360f);
    public Vector2 MouseDelta { get; set; }
    public float Wheel => 0f;
    public bool HasEvents { get; set; } = true;
    public bool LeftButtonDown { get; private set; }
    public IGamepad? Gamepad { get; set; }

    /// <summary>Press and release of the left button before the next frame, as a touchpad tap or xdotool gives.</summary>
    public void InstantClick()
    {
        _left.Add(true);
        _left.Add(false);
    }

    public void Button(bool down)
    {
        _left.Add(down);
        LeftButtonDown = down;
    }

    public void InstantKeyTap(Key key)
    {
        _keys.Add((key, true));
        _keys.Add((key, false));
        _pressedPolled.Add(key);
    }

    public void KeysDown(List<Key> into) => into.AddRange(_down);

    public void KeysPressed(List<Key> into)
    {
        into.AddRange(_pressedPolled);
        _pressedPolled.Clear();
    }

    public void DrainEvents(List<bool> leftButton, List<(Key Key, bool Down)> keys)
    {
        leftButton.AddRange(_left);
        keys.AddRange(_keys);
        _left.Clear();
        _keys.Clear();
    }

    public string TypedText() => "";
}

/// <summary>A gamepad whose sticks, trigger and buttons a test sets.</summary>
internal sealed class FakeGamepad : IGamepad
{
    private readonly HashSet<GamepadButton> _down = new();
    public bool Connected { get; set; } = true;
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float RightTrigger { get; set; }
    public bool IsDown(GamepadButton button) => _down.Contains(button);
    public void Hold(GamepadButton button) => _down.Add(button);
    public void Let(GamepadButton button) => _down.Remove(button);
}
