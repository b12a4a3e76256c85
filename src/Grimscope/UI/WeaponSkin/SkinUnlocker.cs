using Grimscope.Runtime;

namespace Grimscope.UI.WeaponSkin;

/// <summary>Gives the player skin 1 the first time its scene starts, then switches itself off.</summary>
public sealed class SkinUnlocker : Component
{
    public const int GrantedSkin = 1;

    protected override void OnStart()
    {
        var key = SkinKeys.UnlockedKey(GrantedSkin);
        if (!Engine.Prefs.HasKey(key)) Engine.Prefs.SetInt(key, 1);
        Object.SetActive(false);
    }
}
