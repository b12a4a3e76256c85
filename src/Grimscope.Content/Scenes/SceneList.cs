/*
 * Builds the catalogue that pairs a scene name with the delegate that builds it. Create takes the
 * fixed scenes first, with the test rig slot picked by Showcase from the options, then loops over
 * the campaign range. Add receives no index, so the calls must stay in the same order as the
 * constants.
 */
using Grimscope.Content.Levels;
using Grimscope.Content.Showcase;
using Grimscope.Runtime.Scenes;

namespace Grimscope.Content.Scenes;

/// <summary>
/// The build's scenes by build index: 0 boot, 1 desktop test rig, 2 main menu, 3 time trial,
/// 4 shooting range, 5 to 14 the campaign. Later levels fill in their placeholders.
/// </summary>
public static class SceneList
{
    public const int Boot = 0;
    public const int TestRig = 1;
    public const int MainMenu = 2;
    public const int TimeTrial = 3;
    public const int ShootingRange = 4;
    public const int FirstCampaignLevel = 5;
    public const int LastCampaignLevel = 14;

    public static SceneCatalogue Create(GameSetupOptions options)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("Boot", BootScene.Build);
        catalogue.Add("TestRig", Showcase(options.Showcase));
        catalogue.Add("MainMenu", MainMenuScene.Build);
        // The global prefix is needed because the TimeTrial constant in this class hides the
        // namespace of the same name.
        catalogue.Add("TimeTrial", global::Grimscope.Content.TimeTrial.TimeTrialScene.Build);
        catalogue.Add("ShootingRange", Range.ShootingRangeScene.Build);
        for (var i = FirstCampaignLevel; i <= LastCampaignLevel; i++)
        {
            // Build index 5 gives level 1 and "Level01"; 14 gives "Level10". Declared inside the
            // loop, so each placeholder lambda captures its own number.
            var level = i - FirstCampaignLevel + 1;
            var plan = CampaignPlans.ForIndex(i);
            catalogue.Add($"Level{level:00}", plan != null ? LevelAssembler.Builder(plan) : s => PlaceholderScene.Build(s, $"Campaign level {level}"));
        }
        return catalogue;
    }

    /// <summary>What the desktop test rig slot shows, chosen with --showcase.</summary>
    private static SceneBuilder Showcase(string? name) => RangeMarksShowcase.ParseCount(name) is { } marks
        ? s => RangeMarksShowcase.Build(s, marks)
        : name switch
    {
        "physics" => PhysicsShowcase.Build,
        "rifle" => RifleShowcase.Build,
        "ui" => UiShowcase.Build,
        "crowd" => CrowdShowcase.Build,
        "zombie" => ZombieShowcase.Build,
        "zombie-far" => s => ZombieShowcase.Build(s, far: true),
        "props" => PropsShowcase.Build,
        { } menu when menu == "skins" || menu.StartsWith("menu-", StringComparison.Ordinal) => MenuShowcase.For(menu),
        _ => RenderingShowcase.Build,
    };
}
