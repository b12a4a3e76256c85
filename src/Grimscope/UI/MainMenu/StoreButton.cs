/*
 * Turns a press of its object's button into the skin-shop event on the shared bus, with a flag
 * that a delayed call clears.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>The store: opens the skin shop; a second press within 1.5 s is ignored.</summary>
public sealed class StoreButton : Component
{
    public const float CoolDownSeconds = 1.5f;

    private Button? _button;
    private bool _onCoolDown;

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        _button?.Clicked.Add(OnSkinShopOpened);
    }

    public void OnSkinShopOpened()
    {
        if (_onCoolDown) return;
        // Set before the event is raised, so a press made from inside a handler is refused too.
        _onCoolDown = true;
        EventManager.Instance.OnONOpenSkinShopPanel(true);
        // The reset is passed by name; nameof keeps it matching if the method is renamed.
        Invoke(nameof(ResetColDown), CoolDownSeconds);
    }

    private void ResetColDown() => _onCoolDown = false;
}
