using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// One achievement: its name, the count (never shown above the requirement), "/requirement", a bar
/// filled by count / requirement, and a mark that turns green once the count reaches the requirement.
/// </summary>
public sealed class AchievementCard : Component
{
    public Color _completionColor = new(0f, 1f, 0.69f, 1f);

    private TextLabel? _type;
    private TextLabel? _progress;
    private TextLabel? _requirement;
    private Slider? _progressBar;
    private Image? _completionIndicator;

    public bool IsComplete { get; private set; }

    private void Find()
    {
        if (_type != null) return;
        _type = Node.GetChild(MainMenuLayout.CardName).Object.GetComponent<TextLabel>();
        _progressBar = Node.GetChild(MainMenuLayout.CardBar).Object.GetComponent<Slider>();
        _progress = Node.GetChild(MainMenuLayout.CardCount).Object.GetComponent<TextLabel>();
        _requirement = Node.GetChild(MainMenuLayout.CardRequirement).Object.GetComponent<TextLabel>();
        _completionIndicator = Node.GetChild(MainMenuLayout.CardCompletion).Object.GetComponent<Image>();
    }

    public void SetInfo(AchievementCardInfo info)
    {
        Find();
        var requirement = info.requirement;
        var shown = Math.Clamp(info.progress, 0, Math.Max(0, requirement));
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (_type != null) _type.Text = info.type;
        if (_progress != null) _progress.Text = shown.ToString(inv);
        if (_requirement != null) _requirement.Text = string.Format(inv, "/{0}", requirement);
        // A requirement of 0 would divide by zero: such an achievement is complete from the start.
        if (_progressBar != null) _progressBar.Value = requirement > 0 ? shown / (float)requirement : 1f;
        IsComplete = info.progress >= requirement;
        if (IsComplete && _completionIndicator != null) _completionIndicator.Color = _completionColor;
    }
}
