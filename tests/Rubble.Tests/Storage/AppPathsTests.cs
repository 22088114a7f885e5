/*
 * Pins the order in which the configuration and state directories are chosen. Each case feeds a
 * fake environment to the path functions through a lookup delegate, so the real process variables
 * play no part and no directory has to exist. The first usable source in the order wins.
 */
using Rubble.Platform.Storage;

namespace Rubble.Tests.Storage;

public sealed class AppPathsTests
{
    /// <summary>
    /// Takes alternating names and values, so the count must be even or the last index overruns. A
    /// name not listed yields null, as an unset variable does.
    /// </summary>
    private static Func<string, string?> Env(params string[] pairs)
    {
        var map = new Dictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// Rows go from the strongest source to the weakest. Own paths are used as given, while the XDG
    /// and home bases get "rubble" appended. A relative XDG path is skipped and the home directory
    /// is used instead.
    /// </summary>
    public static TheoryData<string?, string[], string> ConfigCases => new()
    {
        { "/opt/cfg", new[] { "RUBBLE_CONFIG_DIR", "/env/cfg", "XDG_CONFIG_HOME", "/xdg", "HOME", "/home/u" }, "/opt/cfg" },
        { null, new[] { "RUBBLE_CONFIG_DIR", "/env/cfg", "XDG_CONFIG_HOME", "/xdg", "HOME", "/home/u" }, "/env/cfg" },
        { "", new[] { "RUBBLE_CONFIG_DIR", "", "XDG_CONFIG_HOME", "/xdg", "HOME", "/home/u" }, "/xdg/rubble" },
        { null, new[] { "XDG_CONFIG_HOME", "", "HOME", "/home/u" }, "/home/u/.config/rubble" },
        { null, new[] { "XDG_CONFIG_HOME", "relative/dir", "HOME", "/home/u" }, "/home/u/.config/rubble" },
        { null, new[] { "HOME", "/home/u" }, "/home/u/.config/rubble" },
    };

    [Theory, MemberData(nameof(ConfigCases))]
    public void Config_dir_follows_option_then_own_variable_then_xdg_then_home(string? option, string[] env, string expected) =>
        Assert.Equal(expected, AppPaths.ConfigDir(option, Env(env)));

    public static TheoryData<string[], string> StateCases => new()
    {
        { new[] { "RUBBLE_STATE_DIR", "/env/state", "XDG_STATE_HOME", "/xdg", "HOME", "/home/u" }, "/env/state" },
        { new[] { "XDG_STATE_HOME", "/xdg", "HOME", "/home/u" }, "/xdg/rubble" },
        { new[] { "XDG_STATE_HOME", "rel", "HOME", "/home/u" }, "/home/u/.local/state/rubble" },
        { new[] { "HOME", "/home/u" }, "/home/u/.local/state/rubble" },
    };

    [Theory, MemberData(nameof(StateCases))]
    public void State_dir_follows_own_variable_then_xdg_then_home(string[] env, string expected) =>
        Assert.Equal(expected, AppPaths.StateDir(Env(env)));

    /// <summary>
    /// Unlike a relative XDG value, a relative option is accepted and resolved against the current
    /// directory.
    /// </summary>
    [Fact]
    public void Relative_option_is_made_absolute() =>
        Assert.Equal(Path.GetFullPath("cfg"), AppPaths.ConfigDir("cfg", Env("HOME", "/home/u")));
}
