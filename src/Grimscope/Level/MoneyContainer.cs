using Grimscope.Runtime;
using Grimscope.Runtime.Routines;

namespace Grimscope.Level;

/// <summary>
/// A reward's bag of money icons: each time it becomes active it reveals all its children but the last
/// (the icons, inactive until then), the first at once and each next 0.1 s later. The last child is the
/// icons' target marker (see <see cref="UI.MoneyMovement"/>), which stays as it is.
/// </summary>
public sealed class MoneyContainer : Component
{
    public const float RevealInterval = 0.1f;

    public List<SceneObject> moneyImages = [];

    private Wait? _interval;

    protected override void OnEnabled()
    {
        moneyImages.Clear();
        for (var i = 0; i < Node.ChildCount - 1; i++) moneyImages.Add(Node.GetChild(i).Object);
        if (moneyImages.Count == 0)
        {
            Engine.Log.Error($"MoneyContainer '{Name}' has no money icons (it needs its icons and a target marker as the last child)");
            return;
        }
        _interval ??= Wait.Seconds(RevealInterval);
        moneyImages[0].SetActive(true);
        if (moneyImages.Count > 1) StartRoutine(RevealRoutine());
    }

    private IEnumerator<Wait> RevealRoutine()
    {
        for (var i = 1; i < moneyImages.Count; i++)
        {
            yield return _interval!;
            moneyImages[i].SetActive(true);
        }
    }
}
