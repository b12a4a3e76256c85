using Grimscope.Content.Levels.Plans;

namespace Grimscope.Content.Levels;

/// <summary>The campaign's levels by build index, in the order they are played.</summary>
public static class CampaignPlans
{
    public static readonly LevelPlan[] All =
    [
        Farmyard.Plan,
        ElmStreet.Plan,
        GasStation.Plan,
        FarmRoad.Plan,
        Rooftops.Plan,
        ForestHighway.Plan,
        Compound.Plan,
        Cemetery.Plan,
        Harbour.Plan,
        TownSquare.Plan,
    ];

    public static LevelPlan? ForIndex(int buildIndex) => Array.Find(All, p => p.BuildIndex == buildIndex);
}
