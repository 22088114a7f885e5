namespace Rubble.Platform.Storage;

/// <summary>
/// Where Rubble keeps its files. Config (settings, remote settings): the --config-dir value, else
/// RUBBLE_CONFIG_DIR, else $XDG_CONFIG_HOME/rubble, else ~/.config/rubble. State (logs): RUBBLE_STATE_DIR,
/// else $XDG_STATE_HOME/rubble, else ~/.local/state/rubble. Empty variables count as unset, and a relative
/// XDG_* value is ignored, as the XDG base directory rules ask.
/// </summary>
public static class AppPaths
{
    /// <summary>Name of the game's directory inside the config and state bases.</summary>
    public const string AppDirName = "rubble";

    /// <param name="configDirOption">The --config-dir value from the command line, or null.</param>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    public static string ConfigDir(string? configDirOption = null, Func<string, string?>? environment = null) =>
        Resolve(configDirOption, "RUBBLE_CONFIG_DIR", "XDG_CONFIG_HOME", Path.Combine(".config", AppDirName), environment);

    /// <summary>The state directory (logs), resolved as described on the class.</summary>
    public static string StateDir(Func<string, string?>? environment = null) =>
        Resolve(null, "RUBBLE_STATE_DIR", "XDG_STATE_HOME", Path.Combine(".local", "state", AppDirName), environment);

    private static string Resolve(string? option, string ownVariable, string xdgVariable, string homeRelative, Func<string, string?>? environment)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(option)) return Path.GetFullPath(option);
        var own = environment(ownVariable);
        if (!string.IsNullOrEmpty(own)) return Path.GetFullPath(own);
        var xdg = environment(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, AppDirName);
        return Path.Combine(Home(environment), homeRelative);
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home)) return home;
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetFullPath(".") : home;
    }
}
