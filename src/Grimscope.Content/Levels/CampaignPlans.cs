using Grimscope.Content.Levels.Plans;

namespace Grimscope.Content.Levels;

/// <summary>The campaign's levels by build index, in the order they are played.</summary>
public static class CampaignPlans
{
    public static readonly LevelPlan[] All =
    [
        ElmStreet.Plan,
    ];

    public static LevelPlan? ForIndex(int buildIndex) => Array.Find(All, p => p.BuildIndex == buildIndex);
}
