using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The in-level mute toggle (M does the same): the mixer moves to <see cref="mutedSnapshot"/> over 0.2 s
/// and the button turns red; again, back to <see cref="normalSnapshot"/>. Nothing is stored: every scene
/// starts unmuted. After the level ends its clicks are ignored.
/// </summary>
public sealed class MuteButton : Component
{
    public const float MixTime = 0.2f;
    public const Key ShortcutKey = Key.M;

    public AudioMixerSnapshot? normalSnapshot;
    public AudioMixerSnapshot? mutedSnapshot;

    private Button? _button;
    private Image? _image;
    private bool _isMuted;
    private Color _offColor;
    private Color _onColor;
    private bool _ended;

    public bool IsMuted => _isMuted;

    protected override void OnCreated() => _onColor = new Color(1f, 0f, 0f, 1f);

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
        _offColor = _image?.Color ?? Color.White;
        _button?.Clicked.Add(MuteSound);
        EventManager.Instance.ONLevelEnd += ONLevelEnd;
    }

    protected override void OnUpdate()
    {
        if (!_ended && Time.TimeScale > 0f && Engine.Input.IsKeyPressed(ShortcutKey)) MuteSound();
    }

    public void MuteSound()
    {
        if (_ended) return;
        _isMuted = !_isMuted;
        if (_image != null) _image.Color = _isMuted ? _onColor : _offColor;
        (_isMuted ? mutedSnapshot : normalSnapshot)?.TransitionTo(MixTime);
        AudioManager.Instance.PlayButtonClick();
        VibrateController.VibrateSinglePop();
    }

    private void ONLevelEnd(bool hasSuccess)
    {
        _ended = true;
        _button?.Clicked.Remove(MuteSound);
    }
}
