/*
 * Polls the parent WeaponSkinButton on each update and derives sprite and colour from its state,
 * so the button need not notify it.
 */
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.WeaponSkin;

/// <summary>The corner mark of a skin card: a padlock while locked, a tick while applied, nothing otherwise.</summary>
public sealed class SkinBadge : Component
{
    public Sprite? lockedSprite;
    public Sprite? appliedSprite;
    public Color lockedColor = new(0.93f, 0.89f, 0.81f);
    public Color appliedColor = new(0f, 1f, 0.69f);

    private Image? _image;
    private WeaponSkinButton? _button;

    protected override void OnStart()
    {
        _image = GetComponent<Image>();
        _button = Object.GetComponentInParent<WeaponSkinButton>();
    }

    protected override void OnUpdate()
    {
        if (_image == null || _button == null) return;
        // Until the button's delayed LoadConditions has run, an owned skin also counts as locked
        // and shows the padlock.
        var locked = !_button.IsUnlocked;
        var applied = _button.IsUnlocked && _button.Selected;
        _image.Sprite = locked ? lockedSprite : appliedSprite;
        // Owned but not applied keeps appliedSprite and hides it with alpha 0.
        _image.Color = locked ? lockedColor : appliedColor.WithAlpha(applied ? 1f : 0f);
    }
}
