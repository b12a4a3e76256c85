using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// The loading screen of the menu: hidden until a background load starts, then shown over everything
/// with a bar that follows the load's progress (with its warm-up, where the host has one).
/// Children: 0 backdrop, 1 label, 2 bar (a slider).
/// </summary>
public sealed class MenuLoadingBar : Component
{
    public const int LabelChild = 1;
    public const int BarChild = 2;

    private VisibilityGroup? _group;
    private Slider? _bar;

    public float Shown => _bar?.Value ?? 0f;

    /// <summary>
    /// The loading screen is opaque: the menu's cameras stop drawing behind it, so the frames of the load
    /// cost only the screen itself and the load has the machine to itself.
    /// </summary>
    private void HideScene()
    {
        foreach (var camera in Engine.FindObjectsOfType<Camera>()) camera.Enabled = false;
    }

    protected override void OnStart()
    {
        _group = GetComponent<VisibilityGroup>();
        _bar = Node.GetChild(BarChild).Object.GetComponent<Slider>();
        _group?.SetShown(false);
    }

    /// <summary>
    /// After the frame's routines, so the frame in which the menu's load routine starts the load already
    /// shows the screen (and leaves the menu's 3D view undrawn) instead of one more frame of the menu.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (MenuSceneLoader.Current(Engine) is null || _group == null) return;
        if (_group.Alpha < 1f) HideScene();
        _group.SetShown(true);
        if (_bar != null) _bar.Value = MenuSceneLoader.Progress(Engine);
    }
}
