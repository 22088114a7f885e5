/*
 * Covers the desktop program's command line, from parsing options to whole headless runs, and the
 * graphics choices it keeps between starts. Parsing gives either options or an error message, and
 * App.Run turns bad input into an exit code and text on stderr. Tests that run the engine point
 * XDG_STATE_HOME and the config directory at a temporary folder. That variable belongs to the
 * whole process, so they put the old value back in a finally block.
 */
using Rubble.Desktop;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Desktop;

public class AppOptionsTests
{
    [Fact]
    public void Defaults_open_a_window_with_vsync_and_no_frame_limit()
    {
        var o = AppOptions.Parse([], out var error)!;
        Assert.Null(error);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.True(o.VSync);
        Assert.Null(o.MaxFps);
        // With no --frame-time given, headless frames last a sixtieth of a second.
        Assert.Equal(1f / 60f, o.HeadlessFrameTime);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Two forms of value are mixed in on purpose: --max-fps=90 joins name and value with an
        // equals sign, and --seed takes -5 although it starts with a dash.
        var o = AppOptions.Parse(
        [
            "--headless", "--frames", "120", "--config-dir", "/tmp/cfg", "--frame-time", "0.02", "--scenario", "cubes2000",
            "--stats", "--remote-settings", "remote.json", "--quality", "medium", "--max-fps=90", "--no-vsync", "--size", "800x600",
            "--seed", "-5", "--weapon", "1:0", "--custom", "400,3,0.5,fire", "--armoury", "3",
        ], out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/cfg", o.ConfigDir);
        Assert.Equal(0.02f, o.FrameTime);
        Assert.Equal(0.02f, o.HeadlessFrameTime);
        Assert.Equal("cubes2000", o.Scenario);
        Assert.True(o.Stats);
        Assert.Equal("remote.json", o.RemoteSettings);
        Assert.Equal(QualityLevel.Medium, o.Quality);
        Assert.Equal(90, o.MaxFps);
        Assert.False(o.VSync);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(-5, o.Seed);
        Assert.Equal(-5, o.RunSeed);
        // The three weapon options meet in one loadout: 1:0 gives its first two numbers,
        // 400,3,0.5,fire the custom values with true for the trailing word, and --armoury the
        // final 3.
        Assert.Equal(new Rubble.Game.Headless.ArmouryLoadout(1, 0, new(400, 3, 0.5f, true), 3), o.Loadout);
    }

    [Fact]
    public void Headless_runs_without_a_seed_use_a_fixed_one_so_that_they_repeat()
    {
        var headless = AppOptions.Parse(["--headless"], out _)!;
        var windowed = AppOptions.Parse([], out _)!;
        Assert.Equal(AppOptions.DefaultHeadlessSeed, headless.RunSeed);
        // A windowed run without a seed has no fixed fallback; its RunSeed just passes Seed on.
        Assert.Equal(windowed.Seed, windowed.RunSeed);
    }

    [Fact]
    public void Screenshot_goes_with_frames()
    {
        var o = AppOptions.Parse(["--frames", "3", "--screenshot", "/tmp/a.png"], out _)!;
        Assert.Equal("/tmp/a.png", o.Screenshot);
    }

    /// <summary>
    /// Each line is split at spaces into arguments, and the second value must appear in the error.
    /// The message may name a different option from the one typed: a screenshot needs --frames of
    /// at least 1, so its absence or a 0 is reported as --frames, while combining it with
    /// --headless is reported as --headless. An option followed by another option, as in
    /// --config-dir --headless, counts as having no value.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frame-time 0", "--frame-time")]
    [InlineData("--frame-time fast", "--frame-time")]
    [InlineData("--frame-time NaN", "--frame-time")]
    [InlineData("--frame-time 5", "--frame-time")]
    [InlineData("--quality ultra", "--quality")]
    [InlineData("--quality 1", "--quality")]
    [InlineData("--size 800", "--size")]
    [InlineData("--size 10x10", "--size")]
    [InlineData("--max-fps -30", "--max-fps")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--scenario", "--scenario")]
    [InlineData("--config-dir --headless", "--config-dir")]
    [InlineData("--screenshot shot.png", "--frames")]
    [InlineData("--frames 0 --screenshot shot.png", "--frames")]
    [InlineData("--headless --frames 2 --screenshot shot.png", "--headless")]
    [InlineData("--weapon 1", "--weapon")]
    [InlineData("--weapon -1:0", "--weapon")]
    [InlineData("--custom 0,3,0.5", "--custom")]
    [InlineData("--custom 400,0,0.5", "--custom")]
    [InlineData("--custom 400,3,NaN", "--custom")]
    [InlineData("--custom 400,3", "--custom")]
    [InlineData("--custom 400,3,0.5,throw", "--custom")]
    [InlineData("--armoury 4", "--armoury")]
    [InlineData("--minutes 0", "--minutes")]
    [InlineData("--minutes NaN", "--minutes")]
    [InlineData("--minutes Infinity", "--minutes")]
    [InlineData("--fly", "Unknown option")]
    [InlineData("game.map", "Unknown option")]
    public void Bad_values_give_a_message_naming_the_problem(string line, string mentioned)
    {
        var o = AppOptions.Parse(line.Split(' '), out var error);
        // A failed parse returns no options at all, so a caller can't go on with half-read ones.
        Assert.Null(o);
        Assert.Contains(mentioned, error);
    }

    /// <summary>
    /// Besides malformed options, a well-formed --scenario with an unknown name must end in the
    /// same exit code.
    /// </summary>
    [Theory]
    [InlineData("--frames abc")]
    [InlineData("--bogus")]
    [InlineData("--scenario no-such-scenario --headless --frames 1")]
    public void Run_exits_with_code_2_and_a_message_on_bad_input(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int rc = App.Run(line.Split(' '), stdout, stderr);
        Assert.Equal(2, rc);
        Assert.NotEmpty(stderr.ToString().Trim());
        // Errors go to stderr only, which leaves stdout clean for callers that read its output.
        Assert.Empty(stdout.ToString());
    }

    [Fact]
    public void Help_lists_the_options_and_scenarios()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, App.Run(["--help"], stdout, new StringWriter()));
        Assert.Contains("--headless", stdout.ToString());
        Assert.Contains("cubes2000", stdout.ToString());
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_prints_stats_as_the_last_line()
    {
        var state = Directory.CreateTempSubdirectory("rubble-state");
        var old = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        // The log file is written below this directory, so redirecting it keeps the run out of the
        // user's own state folder and lets the test look for the log.
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", state.FullName);
        try
        {
            var stdout = new StringWriter();
            int rc = App.Run(["--headless", "--frames", "30", "--frame-time", "0.02", "--stats", "--seed", "1", "--config-dir", state.FullName], stdout, new StringWriter());
            Assert.Equal(0, rc);
            // Other output may come before the statistics; only the last line has to be JSON.
            var last = stdout.ToString().TrimEnd().Split('\n')[^1];
            using var json = System.Text.Json.JsonDocument.Parse(last);
            // 30 frames of 0.02 s make 0.6 s of real time, and at speed 0.3 that is 0.18 s of
            // scaled time, compared to three decimals.
            Assert.Equal(30, json.RootElement.GetProperty("frames").GetInt32());
            // The start scene runs at the default game speed of 0.3.
            Assert.Equal(30 * 0.02 * 0.3, json.RootElement.GetProperty("scaled_time").GetDouble(), 3);
            Assert.True(File.Exists(Path.Combine(state.FullName, "rubble", "rubble.log")));
        }
        finally
        {
            // If the variable was unset before, old is null and this removes it again.
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", old);
            state.Delete(true);
        }
    }
}

/// <summary>
/// Checks that graphics choices survive a save and load, that damaged files fall back value by
/// value, and that a quality change made during a run reaches the stored file.
/// </summary>
public class GraphicsPrefsTests
{
    /// <summary>
    /// Writes the content as the preferences file in a temporary directory and loads it. The
    /// directory is gone by the time the caller sees the result, so the assertions work on the
    /// loaded values and the collected log lines alone.
    /// </summary>
    private static (GraphicsPrefs Prefs, global::Rubble.Platform.Services.MemoryLog Log) LoadFrom(string content)
    {
        var dir = Directory.CreateTempSubdirectory("rubble-cfg");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, GraphicsPrefs.FileName), content);
            var log = new global::Rubble.Platform.Services.MemoryLog();
            return (GraphicsPrefs.Load(dir.FullName, log), log);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Values are judged one by one: an unknown quality name is dropped and logged while the MaxFps
    /// of 30 beside it is kept. Property and level names match in any case, as "quality" with "low"
    /// shows, but a number is refused as a quality, quoted or not. An absent value is simply null
    /// and logs nothing, whereas an empty file counts as damaged.
    /// </summary>
    [Theory]
    [InlineData("{\"Quality\":\"Medium\",\"MaxFps\":60}", QualityLevel.Medium, 60, false)]
    [InlineData("{\"quality\":\"low\"}", QualityLevel.Low, null, false)]
    [InlineData("{\"Quality\":\"Ultra\",\"MaxFps\":30}", null, 30, true)]
    [InlineData("{\"Quality\":\"5\"}", null, null, true)]
    [InlineData("{\"Quality\":2}", null, null, true)]
    [InlineData("{\"MaxFps\":\"fast\"}", null, null, true)]
    [InlineData("{\"MaxFps\":-1}", null, null, true)]
    [InlineData("[1,2]", null, null, true)]
    [InlineData("not json", null, null, true)]
    [InlineData("", null, null, true)]
    public void Stored_choices_are_read_and_damaged_values_fall_back_with_a_log_line(string content, QualityLevel? quality, int? maxFps, bool logged)
    {
        var (prefs, log) = LoadFrom(content);
        Assert.Equal(quality, prefs.Quality);
        Assert.Equal(maxFps, prefs.MaxFps);
        Assert.Equal(logged, log.Lines.Count > 0);
    }

    [Fact]
    public void Saved_choices_read_back_and_a_missing_file_is_no_error()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-cfg");
        try
        {
            var log = new global::Rubble.Platform.Services.MemoryLog();
            // This subdirectory doesn't exist yet, so the first load finds no file and Save has to
            // create the directory itself.
            var target = Path.Combine(dir.FullName, "new");
            var empty = GraphicsPrefs.Load(target, log);
            Assert.Null(empty.Quality);
            new GraphicsPrefs { Quality = QualityLevel.Low, MaxFps = 75 }.Save(target, log);
            var back = GraphicsPrefs.Load(target, log);
            Assert.Equal((QualityLevel.Low, 75), (back.Quality, back.MaxFps));
            // One log serves all three calls, so this covers the missing file as well as the save
            // and the second load.
            Assert.Empty(log.Lines);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_quality_change_in_the_game_is_stored_for_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-cfg");
        var old = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", dir.FullName);
        try
        {
            // Registration must come before App.Run, which finds the scenario by the name passed
            // on the command line.
            GameQualityScenario.Register();
            Assert.Equal(0, App.Run(["--headless", "--frames", "2", "--config-dir", dir.FullName, "--scenario", GameQualityScenario.ScenarioName], new StringWriter(), new StringWriter()));
            // Loading afresh from disk proves that the run itself stored the change, since the
            // command line names no quality.
            var prefs = GraphicsPrefs.Load(dir.FullName, new global::Rubble.Platform.Services.MemoryLog());
            Assert.Equal(QualityLevel.Medium, prefs.Quality);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", old);
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Stands in for a player changing the quality: it sets the level on the running engine before
    /// a frame, not through an option.
    /// </summary>
    private sealed class GameQualityScenario : Game.Headless.Scenario
    {
        public const string ScenarioName = "test-set-quality";
        public override string Name => ScenarioName;
        public static void Register() => Game.Headless.Scenarios.Register(ScenarioName, () => new GameQualityScenario());
        public override void BeforeFrame(global::Rubble.Platform.Engine engine, int frame) => engine.Render.Quality = QualityLevel.Medium;
    }
}
