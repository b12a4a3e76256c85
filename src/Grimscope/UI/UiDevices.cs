using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The interface devices the campaign's panels share by name: canvas fade, press pop, pop-in and click
/// pop. Each is a per-frame routine on scaled time: t starts at 0 and grows by the frame's scaled delta
/// after each step, one frame apart, so the pause freezes them. e is <see cref="Easings.QuadEaseOut"/>(t, 0, 1, D).
/// </summary>
public static class UiDevices
{
    public const float PressPopDown = 0.1f;
    public const float PressPopUp = 0.4f;
    public const float PopInTime = 0.5f;
    public const float ClickPopDown = 0.2f;
    public const float ClickPopUp = 0.3f;

    /// <summary>
    /// Canvas fade of <paramref name="duration"/>: alpha = e (in) or 1 − e (out) while t ≤ D (t &lt; D when
    /// <paramref name="strict"/>); with <paramref name="exactEnd"/> the alpha then lands on exactly 1 or 0.
    /// </summary>
    public static IEnumerator<Wait> CanvasFade(EngineTime time, VisibilityGroup group, float duration, bool fadeIn, bool exactEnd, bool strict = false)
    {
        var t = 0f;
        while (strict ? t < duration : t <= duration)
        {
            var e = Easings.QuadEaseOut(t, 0f, 1f, duration);
            group.Alpha = fadeIn ? e : 1f - e;
            t += time.DeltaTime;
            yield return Wait.NextFrame;
        }
        if (exactEnd) group.Alpha = fadeIn ? 1f : 0f;
    }

    /// <summary>Press pop: the uniform scale dips to 0.8 in 0.1 s and comes back over 0.4 s, set absolutely.</summary>
    public static IEnumerator<Wait> PressPop(EngineTime time, Node node)
    {
        var t = 0f;
        while (t <= PressPopDown)
        {
            node.LocalScale = new Vector3(1f - 0.2f * MathF.Min(Easings.QuadEaseOut(t, 0f, 1f, PressPopDown), 1f));
            t += time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t = 0f;
        while (t <= PressPopUp)
        {
            node.LocalScale = new Vector3(0.8f + 0.2f * MathF.Min(Easings.QuadEaseOut(t, 0f, 1f, PressPopUp), 1f));
            t += time.DeltaTime;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Pop-in: the uniform scale follows a back-out curve from 0 (overshooting to about 1.2) to 1 over 0.5 s.</summary>
    public static IEnumerator<Wait> PopIn(EngineTime time, Node node)
    {
        var t = 0f;
        while (t <= PopInTime)
        {
            node.LocalScale = new Vector3(Easings.easeOutBack(0f, 1f, 2f * t, 1.5f));
            t += time.DeltaTime;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Click pop: <paramref name="defaultScale"/> times a factor that dips to 0.85 (expo, 0.2 s) and returns (quad, 0.3 s); <paramref name="done"/> runs at the end.</summary>
    public static IEnumerator<Wait> ClickPop(EngineTime time, Node node, Vector3 defaultScale, Action? done = null)
    {
        var t = 0f;
        while (t <= ClickPopDown)
        {
            node.LocalScale = defaultScale * (1f - 0.15f * MathF.Min(Easings.ExpoEaseOut(t, 0f, 1f, ClickPopDown), 1f));
            t += time.DeltaTime;
            yield return Wait.NextFrame;
        }
        t = 0f;
        while (t <= ClickPopUp)
        {
            node.LocalScale = defaultScale * (0.85f + 0.15f * MathF.Min(Easings.QuadEaseOut(t, 0f, 1f, ClickPopUp), 1f));
            t += time.DeltaTime;
            yield return Wait.NextFrame;
        }
        done?.Invoke();
    }

    /// <summary>The panel's group: shown-through or not. Interactable and blocking move together in the campaign's panels.</summary>
    public static void SetTouchable(VisibilityGroup? group, bool touchable)
    {
        if (group == null) return;
        group.Interactable = touchable;
        group.BlocksTouches = touchable;
    }

    /// <summary>The component on child <paramref name="index"/> of <paramref name="node"/>, or null (logged) when the layout lacks it.</summary>
    public static T? Child<T>(Component owner, Node node, int index) where T : class
    {
        if (node.ChildCount > index && node.GetChild(index).Object.GetComponent<T>() is { } found) return found;
        owner.Engine.Log.Error($"{owner.GetType().Name} '{owner.Name}': no {typeof(T).Name} at child {index} of '{node.Object.Name}'");
        return null;
    }

    public static Node? ChildNode(Component owner, Node node, int index)
    {
        if (node.ChildCount > index) return node.GetChild(index);
        owner.Engine.Log.Error($"{owner.GetType().Name} '{owner.Name}': no child {index} under '{node.Object.Name}'");
        return null;
    }
}
