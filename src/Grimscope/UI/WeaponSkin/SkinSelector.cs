using Grimscope.Managers;
using Grimscope.Runtime;

namespace Grimscope.UI.WeaponSkin;

/// <summary>
/// The one-time hint for the first skin change (children: 0 first part, 1 second part, 2 hand). Shown in
/// one scene visit only: the key "SkinSelectPlayed" is stored as soon as it starts. The first part shows
/// until the shop is first opened or closed; the second from 0.75 s after that until a skin is applied;
/// the hand from 0.5 s after that until the next shop event, which ends the hint.
/// </summary>
public sealed class SkinSelector : Component
{
    public const int FirstPartChild = 0;
    public const int SecondPartChild = 1;
    public const int HandChild = 2;

    private SceneObject? _firstPart;
    private SceneObject? _secondPart;
    public SceneObject? hand;
    public bool isTutorialOver;

    protected override void OnStart()
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(SkinKeys.SelectPlayedKey))
        {
            Object.SetActive(false);
            return;
        }
        _firstPart = Node.GetChild(FirstPartChild).Object;
        _secondPart = Node.GetChild(SecondPartChild).Object;
        hand ??= Node.GetChild(HandChild).Object;
        EventManager.Instance.ONOpenSkinShopPanel += ONOpenSkinShopPanel;
        EventManager.Instance.ONSniperSkinChange += ONSniperSkinChange;
        EventManager.Instance.ONLevelStart += ONLevelStart;
        prefs.SetInt(SkinKeys.SelectPlayedKey, 1);
    }

    private void ONOpenSkinShopPanel(bool isOpening)
    {
        _firstPart?.SetActive(false);
        hand?.SetActive(false);
        if (isTutorialOver)
        {
            Object.SetActive(false);
            return;
        }
        Invoke(nameof(OpenSecondPart), 0.75f);
    }

    private void ONSniperSkinChange(int skinIndex)
    {
        _secondPart?.SetActive(false);
        Invoke(nameof(OpenHand), 0.5f);
        isTutorialOver = true;
    }

    private void ONLevelStart()
    {
        _secondPart?.SetActive(false);
        Object.SetActive(false);
    }

    private void OpenSecondPart() => _secondPart?.SetActive(true);

    private void OpenHand() => hand?.SetActive(true);
}
