using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The in-level pause toggle: a click stops scaled time (time scale 0, so every timed routine and delayed
/// call freezes) and turns the button red; another resumes at exactly 1. Escape does the same through the
/// rig's <see cref="PauseKey"/>, and the button follows whichever paused the game. After the level ends
/// its clicks are ignored.
/// </summary>
public sealed class PauseButton : Component
{
    private Button? _button;
    private Image? _image;
    private bool _isPaused;
    private Color _offColor;
    private Color _onColor;
    private bool _ended;

    public bool IsPaused => _isPaused;
    public Button? Widget => _button;

    protected override void OnCreated() => _onColor = new Color(1f, 0f, 0f, 1f);

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
        _offColor = _image?.Color ?? Color.White;
        _button?.Clicked.Add(PauseGame);
        EventManager.Instance.ONLevelEnd += ONLevelEnd;
    }

    public void PauseGame()
    {
        if (_ended) return;
        _isPaused = !_isPaused;
        Time.TimeScale = _isPaused ? 0f : 1f;
        ShowState();
        AudioManager.Instance.PlayButtonClick();
        VibrateController.VibrateSinglePop();
    }

    // Frame updates run at time scale 0 too, so the colour follows a pause made with Escape.
    protected override void OnUpdate()
    {
        var paused = Time.TimeScale == 0f;
        if (paused == _isPaused) return;
        _isPaused = paused;
        ShowState();
    }

    private void ShowState()
    {
        if (_image != null) _image.Color = _isPaused ? _onColor : _offColor;
    }

    private void ONLevelEnd(bool hasSuccess)
    {
        _ended = true;
        _button?.Clicked.Remove(PauseGame);
    }
}
