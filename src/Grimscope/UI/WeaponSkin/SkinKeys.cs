using Grimscope.Runtime;

namespace Grimscope.UI.WeaponSkin;

/// <summary>
/// The stored keys of weapon skins and the one rule for which skin is worn. "Skin{n}Unlocked" (int 1)
/// marks an owned skin; "SkinSelected" (int) is the worn one; "SkinSelectPlayed" marks the shown hint.
/// </summary>
public static class SkinKeys
{
    public const string SelectedKey = "SkinSelected";
    public const string SelectPlayedKey = "SkinSelectPlayed";

    public static string UnlockedKey(int skinIndex) => $"Skin{skinIndex}Unlocked";

    public static bool IsOwned(Engine engine, int skinIndex) => engine.Prefs.HasKey(UnlockedKey(skinIndex));

    /// <summary>
    /// The skin to wear: the stored "SkinSelected" when it names one of the <paramref name="skinCount"/>
    /// skins and the player owns it, else skin 0. A stored value that fails (a skin removed from the build,
    /// a damaged or hand-edited store) is logged once per run; the store keeps it untouched (a later build
    /// may have that skin again), and every rifle and the shop wear skin 0 meanwhile.
    /// </summary>
    public static int AppliedSkin(Engine engine, int skinCount)
    {
        var prefs = engine.Prefs;
        if (!prefs.HasKey(SelectedKey)) return 0;
        var stored = prefs.GetInt(SelectedKey, -1);
        if (stored == 0) return 0;
        if (stored > 0 && stored < skinCount && IsOwned(engine, stored)) return stored;
        var logged = engine.Services.GetOrAdd(() => new LoggedFallbacks());
        if (logged.Values.Add(stored))
        {
            var why = stored < 0 || stored >= skinCount ? "does not exist" : "is not owned";
            engine.Log.Warning($"stored {SelectedKey} {stored} {why}; wearing skin 0");
        }
        return 0;
    }

    private sealed class LoggedFallbacks
    {
        public HashSet<int> Values { get; } = new();
    }
}
