using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>On tall screens (height / width of 2 or more) the card list spreads out: spacing 100.</summary>
public sealed class CardLayoutSetter : Component
{
    public const float TallSpacing = 100f;

    private VerticalLayoutGroup? _verticalLayoutGroup;

    protected override void OnStart()
    {
        _verticalLayoutGroup = GetComponent<VerticalLayoutGroup>();
        if (_verticalLayoutGroup == null) return;
        if ((float)Engine.App.ScreenHeight / Math.Max(1, Engine.App.ScreenWidth) >= 2f) _verticalLayoutGroup.Spacing = TallSpacing;
    }
}
