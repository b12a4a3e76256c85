namespace Grimscope.Runtime.UI;

/// <summary>
/// The visibility of an interface subtree: an alpha that multiplies everything below it, whether the
/// subtree's elements accept presses (<see cref="Interactable"/>) and whether they stop presses at all
/// (<see cref="BlocksTouches"/>). Groups nest: alphas multiply and a child group can only narrow the two
/// flags, unless it ignores the groups above it. Panels are shown and hidden through a group rather than
/// by deactivating them, so their components keep running.
/// </summary>
public sealed class VisibilityGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksTouches { get; set; } = true;

    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Sets all three at once: shown (alpha 1, interactable, blocking) or hidden (alpha 0, neither).</summary>
    public void SetShown(bool shown)
    {
        Alpha = shown ? 1f : 0f;
        Interactable = shown;
        BlocksTouches = shown;
    }
}
