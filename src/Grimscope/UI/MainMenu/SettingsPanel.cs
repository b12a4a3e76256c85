using System.Globalization;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.MainMenu;

/// <summary>
/// The player's settings, from the main menu and the pause panel: aiming sensitivity, inverted vertical
/// aim, master, music and effects volume, fullscreen, window size and vsync. Every change is stored and
/// applied at once (<see cref="PlayerSettings"/>). The controls are scene data (fields set by the builder).
/// It fades in and out over 0.25 s on real time, so it works in a paused level too.
/// </summary>
public sealed class SettingsPanel : Panel
{
    public Slider? sensitivity;
    public TextLabel? sensitivityValue;
    public Button? invert;
    public Slider? master;
    public Slider? music;
    public Slider? effects;
    public Button? fullscreen;
    public Button? windowSize;
    public Button? vsync;
    public Button? close;

    public bool IsOpen { get; private set; }

    // Opened from a paused level: resuming play (Esc, the pause button) puts the panel away.
    private bool _openedPaused;

    protected override void OnStart()
    {
        HideAtOnce();
        Refresh();
        sensitivity?.ValueChanged.Add(v => Change(() => PlayerSettings.SetSensitivity(Engine, (int)MathF.Round(v))));
        master?.ValueChanged.Add(v => Change(() => PlayerSettings.SetMaster(Engine, (int)MathF.Round(v))));
        music?.ValueChanged.Add(v => Change(() => PlayerSettings.SetMusic(Engine, (int)MathF.Round(v))));
        effects?.ValueChanged.Add(v => Change(() => PlayerSettings.SetEffects(Engine, (int)MathF.Round(v))));
        invert?.Clicked.Add(() => Change(() => PlayerSettings.SetInvertVertical(Engine, !PlayerSettings.InvertVertical(Engine)), click: true));
        fullscreen?.Clicked.Add(() => Change(() => PlayerSettings.SetFullscreen(Engine, !PlayerSettings.Fullscreen(Engine)), click: true));
        vsync?.Clicked.Add(() => Change(() => PlayerSettings.SetVSync(Engine, !PlayerSettings.VSync(Engine)), click: true));
        windowSize?.Clicked.Add(() => Change(NextWindowSize, click: true));
        close?.Clicked.Add(Close);
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        _openedPaused = Time.TimeScale == 0f;
        Refresh();
        ShowAtOnce();
    }

    protected override void OnUpdate()
    {
        if (IsOpen && _openedPaused && Time.TimeScale > 0f)
        {
            IsOpen = false;
            HideAtOnce();
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        AudioManager.Instance.PlayButtonClick();
        HideAtOnce();
    }

    private void NextWindowSize()
    {
        var next = (PlayerSettings.WindowSizeIndex(Engine) + 1) % PlayerSettings.WindowSizes.Length;
        PlayerSettings.SetWindowSize(Engine, next);
    }

    private void Change(Action change, bool click = false)
    {
        change();
        if (click) AudioManager.Instance.PlayButtonClick();
        Refresh();
    }

    /// <summary>Shows the stored values on the controls (without raising their change handlers).</summary>
    public void Refresh()
    {
        var e = Engine;
        sensitivity?.SetValueWithoutNotify(PlayerSettings.SensitivityPercent(e));
        if (sensitivityValue != null) sensitivityValue.Text = string.Create(CultureInfo.InvariantCulture, $"{PlayerSettings.SensitivityPercent(e)}%");
        master?.SetValueWithoutNotify(PlayerSettings.MasterPercent(e));
        music?.SetValueWithoutNotify(PlayerSettings.MusicPercent(e));
        effects?.SetValueWithoutNotify(PlayerSettings.EffectsPercent(e));
        SetToggle(invert, PlayerSettings.InvertVertical(e) ? "ON" : "OFF");
        SetToggle(fullscreen, PlayerSettings.Fullscreen(e) ? "ON" : "OFF");
        SetToggle(vsync, PlayerSettings.VSync(e) ? "ON" : "OFF");
        var size = PlayerSettings.WindowSizeIndex(e) is var i and >= 0 ? PlayerSettings.SizeText(PlayerSettings.WindowSizes[i]) : PlayerSettings.SizeText((e.App.ScreenWidth, e.App.ScreenHeight));
        SetToggle(windowSize, size);
    }

    private static void SetToggle(Button? button, string text)
    {
        if (button?.GetComponentInChildren<TextLabel>() is { } label) label.Text = text;
    }
}
