using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.Utilities;

/// <summary>
/// The simplest start control of a level: its one press raises ONLevelStart, plays the click and hides
/// the button. It works once; later presses do nothing.
/// </summary>
public sealed class StartButton : Component
{
    // Interface wiring still to come with the widgets: on start, register StartGame as the button's
    // click handler and pulse the object's scale (1 s, in-out quad, ping-pong 100
    // times, _scaleFactor (1.1, 1.1, 1.1) by default); on the press, remove the handler and pause the pulse.
    private bool _pressed;

    public void StartGame()
    {
        if (_pressed) return;
        _pressed = true;
        EventManager.Instance.OnONLevelStart();
        AudioManager.Instance.PlayButtonClick();
        Object.SetActive(false);
    }
}
