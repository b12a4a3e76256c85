using System.Globalization;
using Grimscope.Runtime;
using Grimscope.Runtime.Input;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The frame-rate label, "{0:F2} FPS", averaged over <see cref="updateInterval"/> of game time; F3 shows
/// and hides it (hidden at start). Paused frames (delta time 0) are left out of the average.
/// </summary>
public sealed class FPSDisplay : Component
{
    public const Key ToggleKey = Key.F3;
    public const string Format = "{0:F2} FPS";

    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public float currentFPS;
    public TextLabel? uguiText;
    public float medianLearnrate = 0.05f;
    public bool showMedian;
    public float median;
    public float average;

    // The label's text is remade only when the value changes (twice a second), not every frame.
    private readonly char[] _buffer = new char[32];

    public float CurrentFPS => currentFPS;

    protected override void OnStart()
    {
        uguiText ??= GetComponent<TextLabel>();
        timeleft = updateInterval;
        if (uguiText != null) uguiText.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.IsKeyPressed(ToggleKey) && uguiText != null) uguiText.Enabled = !uguiText.Enabled;
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        timeleft -= dt;
        accum += Time.TimeScale / dt;
        frames++;
        if (timeleft > 0f) return;
        currentFPS = accum / frames;
        if (uguiText != null && uguiText.Enabled) uguiText.Text = string.Format(CultureInfo.InvariantCulture, Format, currentFPS);
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }
}
