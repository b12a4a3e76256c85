using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Utilities;

/// <summary>
/// On the gallery camera: tall screens (height / width of 2 or more) get a tall 414 x 896 gallery texture
/// with a depth buffer in place of the scene's, announced with <c>ONSniperGalleryTextureChange</c> so the
/// shop's image switches in the same frame. The choice is made 0.1 s after the camera starts and again
/// whenever the window crosses the ratio (a desktop window can be resized): going back below it returns
/// to the scene's texture. A texture given up is released, never shown again.
/// </summary>
public sealed class SniperGalleryAspectSetter : Component
{
    public const float TallRatio = 2f;
    public const int TallWidth = 414;
    public const int TallHeight = 896;
    public const int DepthBits = 24;

    private Camera? _thisCamera;
    private RenderTexture? _sceneTexture;
    private RenderTexture? _tallTexture;
    private bool _checked;

    protected override void OnStart()
    {
        _thisCamera = GetComponent<Camera>();
        _sceneTexture = _thisCamera?.TargetTexture;
        Invoke(nameof(SendNewTexture), 0.1f);
    }

    public static bool IsTall(int width, int height) => (float)height / Math.Max(1, width) >= TallRatio;

    private bool ScreenIsTall => IsTall(Engine.App.ScreenWidth, Engine.App.ScreenHeight);

    private void SendNewTexture()
    {
        _checked = true;
        if (!ScreenIsTall || _thisCamera == null) return;
        var old = _thisCamera.TargetTexture;
        if (old != null && old != _sceneTexture) Engine.GetSystem<RenderingSystem>().Release(old);
        _tallTexture = new RenderTexture(TallWidth, TallHeight, "Gallery (tall)");
        _thisCamera.TargetTexture = _tallTexture;
        EventManager.Instance.OnONSniperGalleryTextureChange(_tallTexture);
    }

    protected override void OnUpdate()
    {
        if (!_checked || _thisCamera == null) return;
        var usingTall = _tallTexture != null && _thisCamera.TargetTexture == _tallTexture;
        if (ScreenIsTall == usingTall) return;
        if (!usingTall)
        {
            SendNewTexture();
            return;
        }
        // Back to a screen below the ratio: the scene's texture again, and the tall one is given up.
        Engine.GetSystem<RenderingSystem>().Release(_tallTexture!);
        _tallTexture = null;
        if (_sceneTexture == null) return;
        _thisCamera.TargetTexture = _sceneTexture;
        EventManager.Instance.OnONSniperGalleryTextureChange(_sceneTexture);
    }
}
