/*
 * Turns Raylib's window, keyboard, mouse, gamepad and clipboard calls into the interfaces the game
 * reads. RaylibWindowDevice tries once, when built, to install GlfwEventTap, and the result tells
 * its reader which route to take: replay DrainEvents, or rely on LeftButtonDown, KeysDown and
 * KeysPressed. Both routes translate keys through one table, so a key absent from it is dropped in
 * either. The gamepad and clipboard classes keep no input state and ask Raylib on each call.
 */
using System.Numerics;
using System.Text;
using Grimscope.Runtime.Input;
using Raylib_cs;

namespace Grimscope.Desktop.Input;

/// <summary>The window's input through Raylib, with every button and key event heard by <see cref="GlfwEventTap"/> when it could be installed.</summary>
public sealed class RaylibWindowDevice : IWindowDevice
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Static fields initialise in the order they are written, so this must stay below KeyMap.
    /// ToDictionary throws on a repeated key, so each Raylib code may appear in the map only once.
    /// </summary>
    private static readonly Dictionary<int, Key> ByCode = KeyMap.ToDictionary(k => (int)k.Raylib, k => k.Key);
    private readonly StringBuilder _typed = new();
    private readonly List<(int Button, bool Down)> _mouse = new();
    private readonly List<(int Key, bool Down)> _keys = new();
    private readonly RaylibGamepad _gamepad = new(0);

    /// <summary>
    /// Build this after the window is open: without a window handle the tap refuses to install, and
    /// HasEvents then stays false for the life of this device.
    /// </summary>
    public RaylibWindowDevice(Runtime.Platform.GameLog? log = null)
    {
        HasEvents = GlfwEventTap.TryInstall(out var error);
        if (!HasEvents) log?.Warning($"input: window events unavailable ({error}); very short clicks may be missed");
    }

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public float Wheel => Raylib.GetMouseWheelMove();
    public bool HasEvents { get; }
    public bool LeftButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    /// <summary>
    /// Connection is checked on each read, so an unplugged pad becomes null without any event, and
    /// callers should not keep the reference.
    /// </summary>
    public IGamepad? Gamepad => _gamepad.Connected ? _gamepad : null;

    public void KeysDown(List<Key> into)
    {
        foreach (var (key, rk) in KeyMap)
            if (Raylib.IsKeyDown(rk)) into.Add(key);
    }

    public void KeysPressed(List<Key> into)
    {
        // Each call takes one code off Raylib's queue, and 0 means it is empty. Unmapped codes are
        // taken off too, so they cannot hold up the keys behind them.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByCode.TryGetValue(k, out var key)) into.Add(key);
    }

    /// <summary>
    /// Appends to the caller's lists without clearing them. The tap's buffers are static and
    /// emptied here, so a second call before new events arrive adds nothing. Order is kept within
    /// each list, but not between buttons and keys.
    /// </summary>
    public void DrainEvents(List<bool> leftButton, List<(Key Key, bool Down)> keys)
    {
        _mouse.Clear();
        _keys.Clear();
        GlfwEventTap.Drain(_mouse, _keys);
        foreach (var (button, down) in _mouse)
            if (button == (int)MouseButton.Left) leftButton.Add(down);
        foreach (var (code, down) in _keys)
            if (ByCode.TryGetValue(code, out var key)) keys.Add((key, down));
    }

    public string TypedText()
    {
        _typed.Clear();
        // Raylib gives whole Unicode code points, and one above 0xFFFF needs two chars: 0x1F600
        // becomes a surrogate pair, which a plain cast to char would cut short.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        return _typed.ToString();
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // The offset works only while both enums list the range in the same unbroken order: Key.C
        // is 2 past Key.A, so it maps to KeyboardKey.A + 2, which is C.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        ]);
        return map.ToArray();
    }
}

/// <summary>A Raylib gamepad slot as the game's <see cref="IGamepad"/>.</summary>
internal sealed class RaylibGamepad : IGamepad
{
    private readonly int _index;

    public RaylibGamepad(int index) => _index = index;

    public bool Connected => Raylib.IsGamepadAvailable(_index);
    public Vector2 LeftStick => new(Raylib.GetGamepadAxisMovement(_index, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(_index, GamepadAxis.LeftY));
    public Vector2 RightStick => new(Raylib.GetGamepadAxisMovement(_index, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(_index, GamepadAxis.RightY));

    // Raylib reports triggers from -1 (rest) to 1 (pulled).
    public float RightTrigger => (Raylib.GetGamepadAxisMovement(_index, GamepadAxis.RightTrigger) + 1f) * 0.5f;

    /// <summary>
    /// The last arm takes every value not named above it, so a button added to the enum reads as
    /// d-pad right until it gets its own arm.
    /// </summary>
    public bool IsDown(Grimscope.Runtime.Input.GamepadButton button) => Raylib.IsGamepadButtonDown(_index, button switch
    {
        Grimscope.Runtime.Input.GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
        Grimscope.Runtime.Input.GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
        Grimscope.Runtime.Input.GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        Grimscope.Runtime.Input.GamepadButton.DpadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        Grimscope.Runtime.Input.GamepadButton.DpadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        Grimscope.Runtime.Input.GamepadButton.DpadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        _ => Raylib_cs.GamepadButton.LeftFaceRight,
    });
}

/// <summary>The window's clipboard, for Ctrl+V in input fields.</summary>
public sealed class RaylibClipboard : Runtime.Platform.IClipboardService
{
    public string? GetText() => Raylib.GetClipboardText_();
}
