using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Player;

/// <summary>
/// Shows the selected weapon skin: the skin texture goes into "_MainTex" of the shared material of the
/// first child's mesh, so every model using that material changes with it. Reads the stored
/// "SkinSelected" at start (a stored skin that does not exist or is not owned falls back to skin 0, see
/// <see cref="UI.WeaponSkin.SkinKeys.AppliedSkin"/>) and follows <c>ONSniperSkinChange</c>.
/// </summary>
public sealed class GunManager : Component
{
    public const string SkinSelectedKey = "SkinSelected";

    public Texture[] _sniperSkins = [];

    private Material? _sniperMaterial;
    private readonly Vector3 _position = new(2.6e-4f, 4.09e-4f, -0.001273f);
    private readonly int _textureHash = Material.PropertyToId(Material.MainTex);

    public Material? SniperMaterial => _sniperMaterial;

    /// <summary>The skin now in the material, by skin index.</summary>
    public int AppliedSkinIndex { get; private set; }

    protected override void OnStart()
    {
        Node.LocalPosition = _position;
        _sniperMaterial = Node.ChildCount > 0 ? Node.GetChild(0).Object.GetComponent<MeshRenderer>()?.Material : null;
        ApplySkin(UI.WeaponSkin.SkinKeys.AppliedSkin(Engine, _sniperSkins.Length));
        EventManager.Instance.ONSniperSkinChange += ONSniperSkinChange;
    }

    private void ONSniperSkinChange(int skinIndex) => ApplySkin(skinIndex);

    private void ApplySkin(int skinIndex)
    {
        if (_sniperMaterial == null || _sniperSkins.Length == 0) return;
        // A stored index from a build with more skins falls back to the first rather than failing.
        if (skinIndex < 0 || skinIndex >= _sniperSkins.Length) skinIndex = 0;
        _sniperMaterial.SetTexture(_textureHash, _sniperSkins[skinIndex]);
        AppliedSkinIndex = skinIndex;
    }
}
