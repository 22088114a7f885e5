namespace Rubble.Desktop;

/// <summary>Where the desktop keeps its files: settings in the XDG config directory, logs in the state directory.</summary>
public static class AppPaths
{
    /// <summary>$XDG_CONFIG_HOME/rubble, else ~/.config/rubble; an explicit directory wins.</summary>
    public static string ConfigDir(string? explicitDir = null, Func<string, string?>? env = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        return Path.Combine(Base("XDG_CONFIG_HOME", ".config", env), "rubble");
    }

    /// <summary>$XDG_STATE_HOME/rubble, else ~/.local/state/rubble.</summary>
    public static string StateDir(Func<string, string?>? env = null) =>
        Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state"), env), "rubble");

    private static string Base(string variable, string fallback, Func<string, string?>? env)
    {
        env ??= Environment.GetEnvironmentVariable;
        var v = env(variable);
        // The XDG rules ignore relative paths.
        if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return v;
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, fallback);
    }
}
