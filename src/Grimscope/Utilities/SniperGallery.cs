using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Utilities;

/// <summary>
/// The skin shop's live picture: the backdrop (child 0) and the rifle (child 1) are shown from each
/// opening of the shop until 1 s after it closes, so the picture stays alive while the shop fades out.
/// The gallery camera (<see cref="galleryCamera"/>, scene data) draws only while they are shown, so a
/// closed shop costs no render pass.
///
/// A switch-off scheduled by a closing is skipped when the shop has opened again meanwhile: closing and
/// reopening within 1 s must not leave an open shop with an empty picture.
/// </summary>
public sealed class SniperGallery : Component
{
    public const int BackdropChild = 0;
    public const int WeaponChild = 1;
    public const float TurnOffDelay = 1f;

    /// <summary>The camera that films the gallery into its render texture; enabled with the elements.</summary>
    public Camera? galleryCamera;

    private SceneObject? _backdrop;
    private SceneObject? _weapon;
    private bool _shopOpen;

    public bool ElementsShown => _weapon is { ActiveSelf: true };

    protected override void OnStart()
    {
        _backdrop = Node.GetChild(BackdropChild).Object;
        _weapon = Node.GetChild(WeaponChild).Object;
        SetElements(false);
        EventManager.Instance.ONOpenSkinShopPanel += ONOpenSkinShopPanel;
    }

    private void ONOpenSkinShopPanel(bool isOpening)
    {
        _shopOpen = isOpening;
        if (isOpening) SetElements(true);
        else Invoke(nameof(TurnOffElements), TurnOffDelay);
    }

    private void TurnOffElements()
    {
        if (_shopOpen) return;
        SetElements(false);
    }

    private void SetElements(bool shown)
    {
        _backdrop?.SetActive(shown);
        _weapon?.SetActive(shown);
        if (galleryCamera != null) galleryCamera.Enabled = shown;
    }
}
