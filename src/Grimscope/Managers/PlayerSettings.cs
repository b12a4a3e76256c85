using System.Globalization;
using Grimscope.Runtime;
using Grimscope.Runtime.Audio;

namespace Grimscope.Managers;

/// <summary>
/// The player's own settings, each stored in the settings store and applied at once: aiming sensitivity
/// and inverted vertical aim (on the pointer axes), master, music and effects volume (the mixer's user
/// volumes; mute silences the master without forgetting its level), fullscreen, window size and vsync
/// (the host applies them). Stored values out of range are clamped when read.
/// </summary>
public static class PlayerSettings
{
    public const string SensitivityKey = "SettingsSensitivity";
    public const string InvertKey = "SettingsInvertY";
    public const string MasterKey = "SettingsMasterVolume";
    public const string MusicKey = "SettingsMusicVolume";
    public const string EffectsKey = "SettingsEffectsVolume";
    public const string MutedKey = "SettingsMuted";
    public const string FullscreenKey = "SettingsFullscreen";
    public const string WindowSizeKey = "SettingsWindowSize";
    public const string VSyncKey = "SettingsVSync";

    public const int MinSensitivity = 25;
    public const int MaxSensitivity = 250;

    /// <summary>The window sizes offered, portrait first (the game is laid out for a tall screen).</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(540, 960), (720, 1280), (900, 1600), (1280, 720), (1920, 1080)];

    /// <summary>The mixer groups the effects volume covers (everything that is not music).</summary>
    public static readonly string[] EffectsGroups = ["SFX", "Ambiance", "Zombies", "Heartbeat"];

    public const string MusicGroup = "Music";

    public static int SensitivityPercent(Engine e) => Math.Clamp(e.Prefs.GetInt(SensitivityKey, 100), MinSensitivity, MaxSensitivity);
    public static bool InvertVertical(Engine e) => e.Prefs.GetInt(InvertKey, 0) == 1;
    public static int MasterPercent(Engine e) => Percent(e, MasterKey);
    public static int MusicPercent(Engine e) => Percent(e, MusicKey);
    public static int EffectsPercent(Engine e) => Percent(e, EffectsKey);
    public static bool Muted(Engine e) => e.Prefs.GetInt(MutedKey, 0) == 1;
    public static bool Fullscreen(Engine e) => e.Prefs.GetInt(FullscreenKey, 0) == 1;
    public static bool VSync(Engine e) => e.Prefs.GetInt(VSyncKey, 0) == 1;

    /// <summary>Index into <see cref="WindowSizes"/>, or -1 when the player never chose one.</summary>
    public static int WindowSizeIndex(Engine e) => e.Prefs.HasKey(WindowSizeKey) ? Math.Clamp(e.Prefs.GetInt(WindowSizeKey), 0, WindowSizes.Length - 1) : -1;

    private static int Percent(Engine e, string key) => Math.Clamp(e.Prefs.GetInt(key, 100), 0, 100);

    public static void SetSensitivity(Engine e, int percent) => Set(e, SensitivityKey, Math.Clamp(percent, MinSensitivity, MaxSensitivity));
    public static void SetInvertVertical(Engine e, bool on) => Set(e, InvertKey, on ? 1 : 0);
    public static void SetMaster(Engine e, int percent) => Set(e, MasterKey, Math.Clamp(percent, 0, 100));
    public static void SetMusic(Engine e, int percent) => Set(e, MusicKey, Math.Clamp(percent, 0, 100));
    public static void SetEffects(Engine e, int percent) => Set(e, EffectsKey, Math.Clamp(percent, 0, 100));

    /// <summary>The in-level mute button and the settings share this: muting keeps the master level for unmuting.</summary>
    public static void SetMuted(Engine e, bool muted) => Set(e, MutedKey, muted ? 1 : 0);

    public static void SetFullscreen(Engine e, bool on) => Set(e, FullscreenKey, on ? 1 : 0);
    public static void SetVSync(Engine e, bool on) => Set(e, VSyncKey, on ? 1 : 0);

    public static void SetWindowSize(Engine e, int index)
    {
        e.Prefs.SetInt(WindowSizeKey, Math.Clamp(index, 0, WindowSizes.Length - 1));
        var size = WindowSizes[WindowSizeIndex(e)];
        e.App.RequestedWindowSize = size;
        Apply(e, window: false);
    }

    private static void Set(Engine e, string key, int value)
    {
        e.Prefs.SetInt(key, value);
        Apply(e, window: false);
    }

    /// <summary>Puts every stored setting into effect; <paramref name="window"/> also asks for the stored window size.</summary>
    public static void Apply(Engine e, bool window = true)
    {
        e.Input.AimSensitivity = SensitivityPercent(e) / 100f;
        e.Input.InvertVertical = InvertVertical(e);
        if (e.GetSystem<AudioSystem>() is { } audio)
        {
            var mixer = audio.Mixer;
            mixer.SetUserVolume(AudioMixer.Master, Muted(e) ? 0f : MasterPercent(e) / 100f);
            mixer.SetUserVolume(MusicGroup, MusicPercent(e) / 100f);
            foreach (var g in EffectsGroups) mixer.SetUserVolume(g, EffectsPercent(e) / 100f);
        }
        e.App.Fullscreen = Fullscreen(e);
        e.App.VSync = VSync(e);
        if (window && WindowSizeIndex(e) >= 0) e.App.RequestedWindowSize = WindowSizes[WindowSizeIndex(e)];
    }

    public static string SizeText((int Width, int Height) size) => string.Create(CultureInfo.InvariantCulture, $"{size.Width} x {size.Height}");
}
