using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;
using Grimscope.Utilities;

namespace Grimscope.UI;

/// <summary>
/// The base of every screen that fades in and out: the briefing, the success and fail screens, the
/// upgrade and purchase panels, the shop, the range result, the trial and menu panels. It owns the life
/// of a panel so a subclass holds only what is its own:
/// - <see cref="Group"/>: the panel's visibility group (on its own object unless the builder sets one).
///   Panels are shown and hidden through it, never by deactivating them, so their components keep running.
/// - <see cref="FadeIn"/> / <see cref="FadeOut"/>: one fade at a time; a new one stops the running one.
///   Whether the panel takes presses is set with <see cref="SetInteractive"/> at the moment each screen's
///   timeline says, since screens differ (some before the fade, some after).
/// - <see cref="Pop"/> family: the press pop, pop-in and click pop devices of <see cref="PanelDevices"/>.
/// - <see cref="OnClickOnce"/>: a button that changes the scene or spends a one-time action removes its own
///   handler when pressed, so a double press acts once. <see cref="OnClickWithCoolDown"/>: a button that can
///   be pressed again ignores presses until its cool-down (scaled time) has passed.
/// Routines run on this component, so they stop when the panel's object is deactivated or destroyed.
/// </summary>
public abstract class Panel : Component
{
    /// <summary>The panel's visibility group; found on the panel's own object when the builder leaves it empty.</summary>
    public VisibilityGroup? group;

    private Routine? _fade;

    public VisibilityGroup Group => group ??= GetComponent<VisibilityGroup>()
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a visibility group");

    /// <summary>True while a fade started through this base is running.</summary>
    public bool IsFading => _fade is { IsRunning: true };

    /// <summary>Alpha 1 and taking presses, at once.</summary>
    public void ShowAtOnce()
    {
        StopFade();
        Group.SetShown(true);
    }

    /// <summary>Alpha 0 and letting presses through, at once.</summary>
    public void HideAtOnce()
    {
        StopFade();
        Group.SetShown(false);
    }

    /// <summary>Whether the panel accepts presses and stops them from reaching what lies behind it.</summary>
    public void SetInteractive(bool interactive)
    {
        Group.Interactable = interactive;
        Group.BlocksTouches = interactive;
    }

    /// <summary>Canvas fade-in over <paramref name="seconds"/>; <paramref name="then"/> runs when it ends.</summary>
    protected Routine FadeIn(float seconds, bool exactEnd = false, bool strictEnd = false, Action? then = null) =>
        StartFade(PanelDevices.CanvasFade(Time, Group, seconds, fadeIn: true, exactEnd, strictEnd), then);

    /// <summary>Canvas fade-out over <paramref name="seconds"/>; <paramref name="then"/> runs when it ends.</summary>
    protected Routine FadeOut(float seconds, bool exactEnd = false, bool strictEnd = false, Action? then = null) =>
        StartFade(PanelDevices.CanvasFade(Time, Group, seconds, fadeIn: false, exactEnd, strictEnd), then);

    /// <summary>Runs <paramref name="fade"/> as the panel's one fade (stopping a running one), then <paramref name="then"/>.</summary>
    protected Routine StartFade(IEnumerator<Wait> fade, Action? then = null)
    {
        StopFade();
        _fade = StartRoutine(Then(fade, then));
        return _fade;
    }

    protected void StopFade()
    {
        _fade?.Stop();
        _fade = null;
    }

    protected Routine PressPop(Node node) => StartRoutine(PanelDevices.PressPop(Time, node));

    protected Routine PopIn(Node node, float seconds = 0.5f) => StartRoutine(PanelDevices.PopIn(Time, node, seconds));

    protected Routine ClickPop(Node node, System.Numerics.Vector3 defaultScale, Action? done = null) =>
        StartRoutine(PanelDevices.ClickPop(Time, node, defaultScale, done));

    /// <summary>Adds a click handler that removes itself before it acts: the button acts once.</summary>
    protected static Action OnClickOnce(Button button, Action action)
    {
        Action? handler = null;
        handler = () =>
        {
            button.Clicked.Remove(handler!);
            action();
        };
        button.Clicked.Add(handler);
        return handler;
    }

    /// <summary>Adds a click handler that ignores presses for <paramref name="coolDownSeconds"/> after each one it takes.</summary>
    protected Action OnClickWithCoolDown(Button button, float coolDownSeconds, Action action)
    {
        var onCoolDown = false;
        void Handler()
        {
            if (onCoolDown) return;
            onCoolDown = true;
            StartRoutine(CoolDownRoutine(coolDownSeconds, () => onCoolDown = false));
            action();
        }
        button.Clicked.Add(Handler);
        return Handler;
    }

    /// <summary>The click sound and the short vibration that nearly every button gives.</summary>
    protected static void ClickFeedback()
    {
        AudioManager.Instance.PlayButtonClick();
        VibrateController.VibrateSinglePop();
    }

    /// <summary>A routine that waits <paramref name="seconds"/> of scaled time, then runs <paramref name="action"/>.</summary>
    protected static IEnumerator<Wait> After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    private static IEnumerator<Wait> CoolDownRoutine(float seconds, Action clear)
    {
        yield return Wait.Seconds(seconds);
        clear();
    }

    private static IEnumerator<Wait> Then(IEnumerator<Wait> first, Action? then)
    {
        yield return Wait.For(first);
        then?.Invoke();
    }
}
