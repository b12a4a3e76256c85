using System.Numerics;
using System.Text;
using Grimscope.Runtime.Input;
using Raylib_cs;

namespace Grimscope.Desktop.Input;

/// <summary>
/// Mouse and keyboard of the window. The left button is the primary pointer. Mouse movement becomes
/// the "Mouse X" / "Mouse Y" axes at one unit per pixel of a 540-pixel-wide view (scaled for other
/// widths), so a drag across the whole view turns an aim of 0.13 degrees per unit by about 70 degrees,
/// whatever the window size.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>The window's clipboard, for Ctrl+V in input fields.</summary>
    public sealed class Clipboard : Runtime.Platform.IClipboardService
    {
        public string? GetText() => Raylib.GetClipboardText_();
    }

    public const float ReferenceWidth = 540f;
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly List<Key> _held = new();
    private readonly StringBuilder _typed = new();

    /// <summary>Axis units per pixel at the reference width; the game's sensitivities are tuned to 1.</summary>
    public float AxisUnitsPerPixel { get; set; } = 1f;

    public void Poll(InputState state, float unscaledDeltaTime)
    {
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var delta = Raylib.GetMouseDelta() * (AxisUnitsPerPixel * ReferenceWidth / width);
        _held.Clear();
        foreach (var (key, rk) in KeyMap)
            if (Raylib.IsKeyDown(rk)) _held.Add(key);
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        state.SetFrame(held, Raylib.GetMousePosition(), new Vector2(delta.X, -delta.Y), _held, _typed.ToString(), Raylib.GetMouseWheelMove());
        // A click shorter than a frame is still a press and a release.
        if (pressed && released) state.SetPointerEdges(pressed: true, released: true);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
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
