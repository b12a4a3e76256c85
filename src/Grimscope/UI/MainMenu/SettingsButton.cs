using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>Opens the settings panel of the scene.</summary>
public sealed class SettingsButton : Component
{
    protected override void OnStart() => GetComponent<Button>()?.Clicked.Add(Open);

    public void Open() => Engine.FindObjectOfType<SettingsPanel>()?.Open();
}
