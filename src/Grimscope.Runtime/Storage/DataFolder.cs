/*
 * Builds the data folder's path from the first candidate that is not blank; it does not create the
 * folder or check that it exists.
 */
namespace Grimscope.Runtime.Storage;

/// <summary>Where the game keeps its files: an explicit folder, else $GRIMSCOPE_DATA_DIR, else $XDG_DATA_HOME/grimscope, else ~/.local/share/grimscope.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "GRIMSCOPE_DATA_DIR";

    public static string Resolve(string? explicitFolder, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as the XDG specification asks, and the choice falls
        // to the home folder. The two explicit settings may be relative and resolve against the
        // working directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "grimscope");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "grimscope");
    }
}
