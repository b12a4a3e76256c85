using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// Stand-in until the real main menu arrives: the one button of a placeholder scene. On the main menu
/// (<see cref="opensCampaign"/>) it opens the campaign where the player left off (the stored
/// "LastScene", else the first level) with a background load that activates when done; elsewhere it
/// goes back to the main menu. It works once: the press removes its own click handler.
/// </summary>
public sealed class StandInSceneButton : Component
{
    public const string LastSceneKey = "LastScene";
    public const int FirstCampaignIndex = 5;

    /// <summary>True on the main menu (PLAY); false on the other placeholders (MENU).</summary>
    public bool opensCampaign;

    private Button? _button;

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        _button?.Clicked.Add(Press);
    }

    public void Press()
    {
        _button?.Clicked.Remove(Press);
        AudioManager.Instance.PlayButtonClick();
        if (!opensCampaign)
        {
            GameManager.Instance.OpenMainMenu();
            return;
        }
        EventManager.Instance.NextLevelReset();
        Engine.Scenes.LoadSceneAsync(CampaignIndex());
    }

    /// <summary>The level to resume. A stored index outside the campaign is reported and the campaign starts at its first level.</summary>
    public int CampaignIndex()
    {
        var prefs = Engine.Prefs;
        if (!prefs.HasKey(LastSceneKey)) return FirstCampaignIndex;
        var stored = prefs.GetInt(LastSceneKey);
        if (stored >= FirstCampaignIndex && stored < Engine.Scenes.SceneCount) return stored;
        Engine.Log.Error($"Stored {LastSceneKey} {stored} is not a campaign level; starting at level 1 (build index {FirstCampaignIndex}).");
        return FirstCampaignIndex;
    }
}
