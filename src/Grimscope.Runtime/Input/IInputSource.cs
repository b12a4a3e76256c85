namespace Grimscope.Runtime.Input;

/// <summary>Where a frame's input comes from: the window, a script, or an autopilot.</summary>
public interface IInputSource
{
    void Poll(InputState state, float unscaledDeltaTime);
}
