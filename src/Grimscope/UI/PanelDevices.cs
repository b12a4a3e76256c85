using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The interface devices every screen reuses by name, as timed routines on scaled time. Each step sets
/// its value for the current t, waits a frame, then adds the frame time, so the first frame shows the
/// curve's start and the last value stays where the loop left it unless an exact end is asked for.
/// Run them through a component (<see cref="Component.StartRoutine"/>), so they stop with it.
/// </summary>
public static class PanelDevices
{
    /// <summary>
    /// Canvas fade: while t ≤ d (t &lt; d when <paramref name="strictEnd"/>), alpha = e when fading in or
    /// 1 − e when fading out, e = QuadEaseOut(t, 0, 1, d). With <paramref name="exactEnd"/> the alpha is
    /// then set to exactly 1 or 0. Interactable and touch-blocking flags are the caller's to change.
    /// </summary>
    public static IEnumerator<Wait> CanvasFade(EngineTime time, VisibilityGroup group, float duration, bool fadeIn,
        bool exactEnd = false, bool strictEnd = false)
    {
        var t = 0f;
        while (strictEnd ? t < duration : t <= duration)
        {
            var e = Easings.QuadEaseOut(t, 0f, 1f, duration);
            group.Alpha = fadeIn ? e : 1f - e;
            yield return Wait.NextFrame;
            t += time.DeltaTime;
        }
        if (exactEnd) group.Alpha = fadeIn ? 1f : 0f;
    }

    /// <summary>Fade from the group's current alpha down to 0 over d (QuadEaseOut from a0 by −a0).</summary>
    public static IEnumerator<Wait> CanvasFadeOutFromCurrent(EngineTime time, VisibilityGroup group, float duration, bool exactEnd = true)
    {
        var a0 = group.Alpha;
        var t = 0f;
        while (t <= duration)
        {
            group.Alpha = Easings.QuadEaseOut(t, a0, -a0, duration);
            yield return Wait.NextFrame;
            t += time.DeltaTime;
        }
        if (exactEnd) group.Alpha = 0f;
    }

    /// <summary>
    /// Press pop: the node's uniform scale, set absolutely, dips to 0.8 over 0.1 s and comes back over 0.4 s
    /// (QuadEaseOut on both legs, clamped to 1).
    /// </summary>
    public static IEnumerator<Wait> PressPop(EngineTime time, Node node)
    {
        var t = 0f;
        while (t <= 0.1f)
        {
            node.LocalScale = new Vector3(1f - 0.2f * MathF.Min(Easings.QuadEaseOut(t, 0f, 1f, 0.1f), 1f));
            yield return Wait.NextFrame;
            t += time.DeltaTime;
        }
        t = 0f;
        while (t <= 0.4f)
        {
            node.LocalScale = new Vector3(0.8f + 0.2f * MathF.Min(Easings.QuadEaseOut(t, 0f, 1f, 0.4f), 1f));
            yield return Wait.NextFrame;
            t += time.DeltaTime;
        }
    }

    /// <summary>
    /// Pop-in: the node's uniform scale, set absolutely, follows easeOutBack(0, 1, 2t, 1.5) for 0.5 s: from
    /// 0, overshooting to about 1.2, settling at 1.
    /// </summary>
    public static IEnumerator<Wait> PopIn(EngineTime time, Node node, float duration = 0.5f)
    {
        var t = 0f;
        while (t <= duration)
        {
            node.LocalScale = new Vector3(Easings.easeOutBack(0f, 1f, t / duration, 1.5f));
            yield return Wait.NextFrame;
            t += time.DeltaTime;
        }
    }

    /// <summary>
    /// Click pop: the scale is <paramref name="defaultScale"/> × f; f dips to 0.85 over 0.2 s (ExpoEaseOut)
    /// and returns over 0.3 s (QuadEaseOut). <paramref name="done"/> runs at the end.
    /// </summary>
    public static IEnumerator<Wait> ClickPop(EngineTime time, Node node, Vector3 defaultScale, Action? done = null)
    {
        var t = 0f;
        while (t <= 0.2f)
        {
            node.LocalScale = defaultScale * (1f - 0.15f * MathF.Min(Easings.ExpoEaseOut(t, 0f, 1f, 0.2f), 1f));
            yield return Wait.NextFrame;
            t += time.DeltaTime;
        }
        t = 0f;
        while (t <= 0.3f)
        {
            node.LocalScale = defaultScale * (0.85f + 0.15f * MathF.Min(Easings.QuadEaseOut(t, 0f, 1f, 0.3f), 1f));
            yield return Wait.NextFrame;
            t += time.DeltaTime;
        }
        done?.Invoke();
    }

    /// <summary>
    /// Frame pop's return: from the node's current scale back to <paramref name="defaultScale"/> over
    /// <paramref name="duration"/> (QuadEaseOut), ending exactly on it.
    /// </summary>
    public static IEnumerator<Wait> FramePopReturn(EngineTime time, Node node, Vector3 defaultScale, float duration = 0.2f)
    {
        var from = node.LocalScale;
        var t = 0f;
        while (t < duration)
        {
            var e = Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, duration), 0f, 1f);
            node.LocalScale = Vector3.Lerp(from, defaultScale, e);
            yield return Wait.NextFrame;
            t += time.DeltaTime;
        }
        node.LocalScale = defaultScale;
    }
}
