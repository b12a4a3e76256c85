using Grimscope.Managers;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// The trial-mode choice (children: 1 zombie hunt, 2 shooting range, 3 home). It is shown on
/// <c>ONOpenTrialModeSelection</c>, which the player-name screen raises once a name is settled. A scene
/// without a name screen (<see cref="nameScreenInScene"/> false) opens the choice straight from
/// <c>ONOpenTrialModePanel(true)</c>. Either mode starts a background load and removes the handlers of
/// both mode buttons; home hides the choice and brings the main panel back.
/// </summary>
public sealed class TrialModeSelection : Panel
{
    public const int ZombieHuntIndex = 3;
    public const int ShootingRangeIndex = 4;

    /// <summary>Scene data: true when the player-name screen sits between the main panel and this choice.</summary>
    public bool nameScreenInScene;

    private Button? _zombieHuntButton;
    private Button? _shootingRangeButton;
    private Button? _homeButton;

    protected override void OnStart()
    {
        _zombieHuntButton = Node.GetChild(MainMenuLayout.TrialZombieHunt).Object.GetComponent<Button>();
        _shootingRangeButton = Node.GetChild(MainMenuLayout.TrialShootingRange).Object.GetComponent<Button>();
        _homeButton = Node.GetChild(MainMenuLayout.TrialHome).Object.GetComponent<Button>();
        _zombieHuntButton?.Clicked.Add(OpenZombieHunt);
        _homeButton?.Clicked.Add(OpenHomePanel);
        EventManager.Instance.ONOpenTrialModeSelection += ONOpenTrialModeSelection;
        if (!nameScreenInScene) EventManager.Instance.ONOpenTrialModePanel += ONOpenTrialModePanel;
    }

    private void ONOpenTrialModePanel(bool isOpening)
    {
        if (isOpening) ONOpenTrialModeSelection();
    }

    private void ONOpenTrialModeSelection() => ShowAtOnce();

    public void OpenZombieHunt() => LoadMode(ZombieHuntIndex);

    /// <summary>Bound to the shooting-range button by the scene.</summary>
    public void OpenShootingRange() => LoadMode(ShootingRangeIndex);

    private void LoadMode(int index)
    {
        StartRoutine(MenuSceneLoader.LoadAsyncScene(Engine, index));
        _zombieHuntButton?.Clicked.RemoveAll();
        _shootingRangeButton?.Clicked.RemoveAll();
    }

    public void OpenHomePanel()
    {
        HideAtOnce();
        EventManager.Instance.OnONOpenTrialModePanel(false);
    }
}
