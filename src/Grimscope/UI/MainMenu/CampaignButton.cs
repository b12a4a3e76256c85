using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// Opens the campaign where the player left off ("LastScene", else build index 5) with a background
/// load. It works once: the press removes every click handler of its button and raises
/// <c>ONMenuButtonPressed</c>, which turns every animated menu button off while the level loads.
/// </summary>
public sealed class CampaignButton : Component
{
    private Button? _button;

    protected override void OnStart()
    {
        _button = GetComponent<Button>();
        _button?.Clicked.Add(LoadScene);
        MenuSceneLoader.WarmUpCampaign(Engine);
    }

    /// <summary>True once its press handler is attached and until it has been pressed.</summary>
    public bool CanBePressed => _button != null && _button.Clicked.Count > 0;

    public void LoadScene()
    {
        StartRoutine(MenuSceneLoader.LoadAsyncScene(Engine, MenuSceneLoader.CampaignIndex(Engine)));
        _button?.Clicked.RemoveAll();
        EventManager.Instance.OnONMenuButtonPressed();
    }
}
