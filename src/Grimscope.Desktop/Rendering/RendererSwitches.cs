namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The renderer's on/off savings by the names the command line gives them, so that the bench can flip one
/// inside a running game (<c>--bench-ab NAME</c>) and time both sides in the same minute.
/// </summary>
public static class RendererSwitches
{
    private static readonly Dictionary<string, Action<SceneRenderer, bool>> Setters = new()
    {
        ["culling"] = (r, on) => r.FrustumCulling = on,
        ["grouping"] = (r, on) => r.Grouping = on,
        ["shadow-cache"] = (r, on) => r.ShadowCacheEnabled = on,
        ["shadows"] = (r, on) => r.Shadows = on,
        ["shadow-reach"] = (r, on) => r.ShadowReachEnabled = on,
        ["shadow-depth16"] = (r, on) => r.ShadowDepth16 = on,
        ["sky-covers-clear"] = (r, on) => r.SkyCoversClear = on,
        ["depth-prepass"] = (r, on) => r.DepthPrepass = on,
        ["small-shadow-map"] = (r, on) => r.ShadowResolution = on ? ShadowMap.SmallSize : ShadowMap.Size,
        ["flush-while-shading"] = (r, on) => r.FlushWhileShading = on,
        ["interface-opening"] = (r, on) => r.InterfaceOpeningEnabled = on,
    };

    public static IEnumerable<string> Names => Setters.Keys;

    public static bool Exists(string name) => Setters.ContainsKey(name);

    public static void Set(SceneRenderer renderer, string name, bool on) => Setters[name](renderer, on);
}
