using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Player;

/// <summary>Where the companion's bars keep the material whose "_FillAmount" they show.</summary>
internal static class SideKickBars
{
    public static Material? MaterialOf(SceneObject bar) =>
        bar.GetComponent<FillBar>()?.Material ?? bar.GetComponent<MeshRenderer>()?.Material;
}
