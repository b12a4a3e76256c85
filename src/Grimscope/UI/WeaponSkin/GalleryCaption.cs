/*
 * Shows the worn skin's name at start, then the one for the index each ONSniperSkinChange carries.
 */
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.WeaponSkin;

/// <summary>The name of the skin on the gallery rifle, under its picture.</summary>
public sealed class GalleryCaption : Component
{
    public string[] skinNames = [];

    private TextLabel? _label;

    protected override void OnStart()
    {
        _label = GetComponent<TextLabel>();
        // The name count serves as the skin count: with three names, a stored skin 3 falls back to
        // 0.
        Show(SkinKeys.AppliedSkin(Engine, skinNames.Length));
        EventManager.Instance.ONSniperSkinChange += Show;
    }

    private void Show(int skinIndex)
    {
        if (_label == null) return;
        _label.Text = skinIndex >= 0 && skinIndex < skinNames.Length ? skinNames[skinIndex].ToUpperInvariant() : "";
    }
}
