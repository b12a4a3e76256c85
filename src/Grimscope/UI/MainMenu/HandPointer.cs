using Grimscope.Runtime;

namespace Grimscope.UI.MainMenu;

/// <summary>The pointing hand of the first menu visit: shown once, then never again ("HandPointed").</summary>
public sealed class HandPointer : Component
{
    public const string HandPointedKey = "HandPointed";

    protected override void OnStart()
    {
        if (Engine.Prefs.HasKey(HandPointedKey))
        {
            Object.SetActive(false);
            return;
        }
        Engine.Prefs.SetInt(HandPointedKey, 1);
    }
}
