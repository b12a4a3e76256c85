using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// The loading screen of the menu: hidden until a background load starts, then shown over everything
/// with a bar that follows the load's progress (0 to 0.9 while loading is 0 to 100%).
/// Children: 0 backdrop, 1 label, 2 bar (a slider).
/// </summary>
public sealed class MenuLoadingBar : Component
{
    public const int LabelChild = 1;
    public const int BarChild = 2;

    private VisibilityGroup? _group;
    private Slider? _bar;

    public float Shown => _bar?.Value ?? 0f;

    protected override void OnStart()
    {
        _group = GetComponent<VisibilityGroup>();
        _bar = Node.GetChild(BarChild).Object.GetComponent<Slider>();
        _group?.SetShown(false);
    }

    protected override void OnUpdate()
    {
        if (MenuSceneLoader.Current(Engine) is not { } op || _group == null) return;
        _group.SetShown(true);
        if (_bar != null) _bar.Value = op.IsDone ? 1f : Math.Clamp(op.Progress / 0.9f, 0f, 1f);
    }
}
