namespace Grimscope.UI.WeaponSkin;

/// <summary>
/// Child positions of the skin shop, shared by its builder and its components:
/// <code>
/// WeaponSkinShop (WeaponSkinPanel, VisibilityGroup)
///   0 Blocker (full-screen button with no handler: a touch outside the shop is only absorbed)
///   1 Gallery (RawImage, SniperGalleryRenderTexture)
///   2 Card
///     0 Title   1 Money   2 Skins (one WeaponSkinButton per skin, skin index = sibling position)   3 Close
/// WeaponSkinButton
///   0 Swatch   1 Name   2 Badge   3 Cost / 0 money icon, 1 label
/// </code>
/// </summary>
public static class SkinShopLayout
{
    public const int Blocker = 0;
    public const int Gallery = 1;
    public const int Card = 2;

    public const int CardTitle = 0;
    public const int CardMoney = 1;
    public const int CardSkins = 2;
    public const int CardClose = 3;

    public const int ButtonSwatch = 0;
    public const int ButtonName = 1;
    public const int ButtonBadge = 2;
    public const int ButtonCost = 3;
    public const int CostIcon = 0;
    public const int CostLabel = 1;
}
