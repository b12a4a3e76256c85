using Grimscope.Content.Scenes;
using Grimscope.Managers;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// The analytics of a scene, added by <see cref="ManagersPrefab.AddTo"/> so that every scene built on
/// the managers gets it with no call of its own: the service start-up everywhere (starting twice does
/// nothing), and the level tracking in the scenes that are levels: the campaign (5 to 14) and, with
/// <c>mainMenu</c> set so that they never become the campaign's resume point, the time trial (3) and the
/// shooting range (4). The boot scene, the test rig and the main menu carry no tracking.
/// </summary>
public static class AnalyticsPrefab
{
    public static void AddTo(SceneContext scene)
    {
        scene.Create(nameof(AnalyticsInit)).AddComponent<AnalyticsInit>();
        var index = scene.BuildIndex;
        if (index < SceneList.TimeTrial || index > SceneList.LastCampaignLevel) return;
        scene.Create(nameof(AnalyticsTracking)).AddComponent<AnalyticsTracking>(t => t.mainMenu = index < SceneList.FirstCampaignLevel);
    }
}
