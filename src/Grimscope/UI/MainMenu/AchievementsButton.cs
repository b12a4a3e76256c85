/*
 * Guards the opening of the panel with a cooldown flag: a press sets it and raises the open event,
 * and the close event, heard on the same bus, starts the timer that clears it.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>Opens the achievements panel; works again 0.5 s after the panel closes, and does not pop while it is open.</summary>
public sealed class AchievementsButton : Component
{
    public const float ReArmSeconds = 0.5f;

    private Button? _button;
    private bool _onCoolDown;
    private ButtonAnimation? _buttonAnimation;

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        _buttonAnimation = GetComponent<ButtonAnimation>();
        _button?.Clicked.Add(OnAchievementPanelOpened);
        EventManager.Instance.ONOpenAchievementPanel += ONOpenAchievementPanel;
    }

    public void OnAchievementPanelOpened()
    {
        if (_onCoolDown) return;
        _onCoolDown = true;
        if (_buttonAnimation != null) _buttonAnimation.Disabled = true;
        EventManager.Instance.OnONOpenAchievementPanel(true);
    }

    private void ONOpenAchievementPanel(bool isOpening)
    {
        // Counted from the close request, not from the end of the fade. The panel's fade-out also
        // takes 0.5 s, and until it ends the panel ignores a new request.
        if (!isOpening) Invoke(nameof(ResetColDown), ReArmSeconds);
    }

    private void ResetColDown()
    {
        _onCoolDown = false;
        if (_buttonAnimation != null) _buttonAnimation.Disabled = false;
    }
}
