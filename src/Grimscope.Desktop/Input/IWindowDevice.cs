using System.Numerics;
using Grimscope.Runtime.Input;

namespace Grimscope.Desktop.Input;

/// <summary>
/// The raw input of a window for one frame: what the window library reports, before it becomes the
/// game's <see cref="InputState"/>. The real one reads Raylib; tests give a fake one.
/// </summary>
public interface IWindowDevice
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    Vector2 MousePosition { get; }

    /// <summary>Mouse movement since the last frame, in pixels (y down).</summary>
    Vector2 MouseDelta { get; }

    float Wheel { get; }

    /// <summary>True when <see cref="DrainEvents"/> delivers every button and key event; false: only end-of-frame state.</summary>
    bool HasEvents { get; }

    /// <summary>Left button down at the end of the frame.</summary>
    bool LeftButtonDown { get; }

    /// <summary>Keys down at the end of the frame.</summary>
    void KeysDown(List<Key> into);

    /// <summary>Keys pressed during the frame (even if already up again), for devices without events.</summary>
    void KeysPressed(List<Key> into);

    /// <summary>Left-button and key events of the frame in order, when <see cref="HasEvents"/>.</summary>
    void DrainEvents(List<bool> leftButton, List<(Key Key, bool Down)> keys);

    string TypedText();

    /// <summary>The first connected gamepad, or null.</summary>
    IGamepad? Gamepad { get; }
}
