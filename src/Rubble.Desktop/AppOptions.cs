/*
 * Reads the command line into an immutable record that the rest of the program consults. Parse
 * starts from the defaults and walks the words once, replacing the record with a changed copy for
 * each option, so a repeated option takes its last value. The first bad word ends parsing through
 * Fail, which yields null and a message for the caller to print. Rules that join several options
 * are checked after the loop, when their order no longer matters. Values that depend on the kind
 * of run, the headless frame time and the seed, are worked out on reading and not stored.
 */
using System.Globalization;
using Rubble.Game.Headless;
using Rubble.Platform.Rendering;

namespace Rubble.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes (or the run is interrupted).</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame as PNG here (needs <see cref="Frames"/>).</summary>
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null when not given; the directory is then chosen by AppPaths.ConfigDir.
    /// </summary>
    public string? ConfigDir { get; init; }
    /// <summary>Fixed frame time in seconds; headless runs use 1/60 when it is not given.</summary>
    public float? FrameTime { get; init; }
    public string? Scenario { get; init; }
    /// <summary>The word after the scenario's name when it takes one (the folder of <c>--scenario photos DIR</c>).</summary>
    public string? ScenarioArgument { get; init; }
    public bool Stats { get; init; }
    /// <summary>Length of the soak scenario in minutes of (headless: simulated) real time.</summary>
    public double? Minutes { get; init; }
    public string? RemoteSettings { get; init; }

    /// <summary>Scenarios that read a word after their name.</summary>
    private static bool TakesArgument(string scenario) => scenario == PhotoScenario.ScenarioName;
    /// <summary>Graphics quality for this run (otherwise the stored choice, else High).</summary>
    public QualityLevel? Quality { get; init; }
    /// <summary>Frame-rate cap; 0 leaves it to vsync; null: the stored choice (graphics.json), else none.</summary>
    public int? MaxFps { get; init; }
    public bool VSync { get; init; } = true;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>
    /// The clock is read once, when a fresh record is made; copies made by "with" keep that number,
    /// so the seed stays the same throughout parsing.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>
    /// Tells a seed typed by the user from the clock default, which the number alone cannot show.
    /// RunSeed depends on it, so set the two together.
    /// </summary>
    public bool SeedGiven { get; init; }
    public bool Help { get; init; }
    /// <summary>What the armoury equips (or shows) before the run: --weapon, --custom, --armoury.</summary>
    public ArmouryLoadout Loadout { get; init; } = new();
    /// <summary>The internet counts as unreachable: no ads, rating prompt, follow prompt or promotions.</summary>
    public bool Offline { get; init; }
    /// <summary>Every ad load fails (with <see cref="AdsFailMessage"/>).</summary>
    public bool AdsFail { get; init; }

    public const string AdsFailMessage = "No ad: loading is switched off with --ads fail";
    /// <summary>Start in this language (0 to 7) instead of the stored or the device one.</summary>
    public int? Lang { get; init; }
    /// <summary>Start on map <c>Index</c> of pack <c>Pack</c> (chosen as the map viewer would).</summary>
    public (int Pack, int Index)? Map { get; init; }
    /// <summary>The local wall-clock time of this run (the day count reads it); null: the real clock.</summary>
    public DateTime? Now { get; init; }

    /// <summary>
    /// About 0.016667 s. It applies only through HeadlessFrameTime; FrameTime itself stays null
    /// when nothing was given.
    /// </summary>
    public const float DefaultFrameTime = 1f / 60f;
    public const int DefaultHeadlessSeed = 1;

    /// <summary>
    /// Written by hand: the ranges, defaults and option names here have to be kept in step with
    /// Parse and the property defaults.
    /// </summary>
    public static string Usage => """
        Usage: Rubble [options]

          --headless              run the engine frames without a window
          --frames N              stop after N frames
          --screenshot FILE       with --frames: save the last frame as PNG, then exit
          --config-dir DIR        settings directory (default $XDG_CONFIG_HOME/rubble, else ~/.config/rubble)
          --frame-time S          fixed frame time in seconds (headless default 1/60; windowed: real clock)
          --scenario NAME         run a named scenario (see the list below); photos takes a folder: --scenario photos DIR
          --stats                 print a JSON stats line as the last line of output at exit
          --minutes M             length of --scenario soak (default 30)
          --remote-settings FILE  remote settings file
          --quality Q             low, medium or high for this run
          --max-fps N             frame-rate cap (0: vsync only; default: MaxFps in graphics.json, else 0)
          --no-vsync              do not wait for the display's refresh
          --size WxH              window size (default 1280x720)
          --fullscreen            start in full screen (F11 toggles)
          --seed N                seed of the random source (headless default 1; windowed: from the clock)
          --offline               run as if the internet could not be reached
          --ads ok|fail           ads load after a short delay (ok, the default) or every load fails
          --lang N                start in language N: 0 English, 1 Russian, 2 German, 3 French, 4 Spanish,
                                  5 Portuguese, 6 Japanese, 7 Chinese (kept as the chosen language)
          --map PACK:INDEX        start on map INDEX of pack PACK (0:0 is the town)
          --now YYYY-MM-DDTHH:MM:SS  local date and time of this run (day count of the unlocks)
          --weapon PACK:INDEX     equip weapon INDEX of armoury pack PACK first (locks set aside for the run)
          --custom P,R,D[,fire]   equip the custom charge: power, radius, duration; placed unless ",fire"
          --armoury PAGE          open the armoury on page PAGE (0 free, 1 daily, 2 bonus, 3 custom), e.g. for a screenshot
          --help                  show this text

        Keys: WASD move, Space / Ctrl fly, right mouse button (or Tab to lock the pointer) look, left click or
        E fire, F place a charge, X detonate, 1-6 weapon, G armoury, Esc pause menu, F11 full screen; the pause
        menu's Controls page changes them.
        """;

    /// <summary>Parses the arguments; on a bad one returns null and an error message (exit code 2).</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        // The index also moves inside the body: Value and the scenario case step over the words
        // they consume, so those are not read again as options.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? eq = null;
            // Only words starting with "--" are split, and at the first equals sign:
            // "--size=800x600" gives "--size" and "800x600", while later equals signs stay in the
            // value. Without one, the result is -1 and the word is left whole.
            int split = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (split > 0)
            {
                eq = a[(split + 1)..];
                a = a[..split];
            }

            // Gives the text after the equals sign if there was one, else takes the next word and
            // advances the loop, else null at the end of the line. Call it once per option, as a
            // second call could swallow another word. It does not look at what it takes: in
            // "--frames --stats" the value is "--stats", which the number check then refuses.
            string? Value()
            {
                if (eq is not null) return eq;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--help" or "-h" or "-?": o = o with { Help = true }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "--ads":
                {
                    var v = Value();
                    // The pattern also refuses null, so a missing value gets the same message,
                    // with "nothing" in place of the text.
                    if (v is not ("ok" or "fail")) return Fail($"--ads needs ok or fail, got {Show(v)}.", out error);
                    o = o with { AdsFail = v == "fail" };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // Zero is accepted here; a screenshot asks for at least 1, which is checked
                    // after the loop.
                    if (!TryInt(v, 0, out int n)) return Fail($"--frames needs a whole number of frames (0 or more), got {Show(v)}.", out error);
                    o = o with { Frames = n };
                    break;
                }
                case "--max-fps":
                {
                    var v = Value();
                    if (!TryInt(v, 0, out int n)) return Fail($"--max-fps needs a whole number (0 for no cap), got {Show(v)}.", out error);
                    o = o with { MaxFps = n };
                    break;
                }
                case "--map":
                {
                    var v = Value();
                    // "0:3" splits into two parts and becomes (0, 3); "3" or "0:3:1" gives another
                    // count and is refused, and a missing value leaves parts null, which fails the
                    // same pattern. Only the form is checked, not whether such a map exists.
                    var parts = v?.Split(':');
                    if (parts is not { Length: 2 } || !TryInt(parts[0], 0, out int pack) || !TryInt(parts[1], 0, out int index))
                        return Fail($"--map needs PACK:INDEX with two whole numbers (for example 0:3), got {Show(v)}.", out error);
                    o = o with { Map = (pack, index) };
                    break;
                }
                case "--now":
                {
                    var v = Value();
                    // The format must match exactly, so a time without seconds or with a zone
                    // suffix is refused, as is a missing value. The result carries no zone and is
                    // taken as local time.
                    if (!DateTime.TryParseExact(v, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var now))
                        return Fail($"--now needs a local date and time as YYYY-MM-DDTHH:MM:SS (for example 2026-03-10T22:00:00), got {Show(v)}.", out error);
                    o = o with { Now = now };
                    break;
                }
                case "--minutes":
                {
                    var v = Value();
                    // Written as !(m > 0) so that NaN, for which every comparison is false, is
                    // refused too. The upper limit also stops infinity.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) || !(m > 0) || m > 10_000)
                        return Fail($"--minutes needs a number of minutes above 0 (at most 10000), got {Show(v)}.", out error);
                    o = o with { Minutes = m };
                    break;
                }
                case "--lang":
                {
                    var v = Value();
                    // TryInt sets the lower bound and the second test the upper one, so exactly 0
                    // to 7 pass.
                    if (!TryInt(v, 0, out int n) || n > 7) return Fail($"--lang needs a language number from 0 to 7, got {Show(v)}.", out error);
                    o = o with { Lang = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Unlike the other whole numbers, a seed may carry a sign, so TryInt is not
                    // used: -5 is valid here.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return Fail($"--seed needs a whole number, got {Show(v)}.", out error);
                    o = o with { Seed = n, SeedGiven = true };
                    break;
                }
                case "--frame-time":
                {
                    var v = Value();
                    // As with the minutes, the negated test catches NaN. The invariant culture
                    // expects a decimal point whatever the system's locale.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0) || s > 1 || float.IsInfinity(s))
                        return Fail($"--frame-time needs seconds above 0 and at most 1 (for example 0.016667), got {Show(v)}.", out error);
                    o = o with { FrameTime = s };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // Each side has to lie between 64 and 16384. Either case of the separator
                    // works: "1280X720" splits into 1280 and 720.
                    if (parts is not { Length: 2 } || !TryInt(parts[0], 64, out int w) || !TryInt(parts[1], 64, out int h) || w > 16384 || h > 16384)
                        return Fail($"--size needs WIDTHxHEIGHT (for example 1280x720), got {Show(v)}.", out error);
                    o = o with { Width = w, Height = h };
                    break;
                }
                case "--quality":
                {
                    var v = Value();
                    // Enum.TryParse also takes numbers. IsDefined drops those without a level, and
                    // the int test drops the rest, so "1" is refused although it could match a
                    // level, while "HIGH" passes.
                    if (v is null || !Enum.TryParse<QualityLevel>(v, ignoreCase: true, out var q) || !Enum.IsDefined(q) || int.TryParse(v, out _))
                        return Fail($"--quality needs low, medium or high, got {Show(v)}.", out error);
                    o = o with { Quality = q };
                    break;
                }
                case "--weapon":
                {
                    var v = Value();
                    if (!ArmouryLoadout.TryParseWeapon(v, out int pack, out int index))
                        return Fail($"--weapon needs PACK:INDEX (for example 1:0), got {Show(v)}.", out error);
                    // Copies the loadout gathered so far and changes only the weapon, so --weapon,
                    // --custom and --armoury add up in any order.
                    o = o with { Loadout = o.Loadout with { Pack = pack, Index = index } };
                    break;
                }
                case "--custom":
                {
                    var v = Value();
                    if (!ArmouryLoadout.TryParseCustom(v, out var custom))
                        return Fail($"--custom needs POWER,RADIUS,DURATION[,fire] with a power other than 0 and a radius and duration above 0 (for example 400,3,0.5,fire), got {Show(v)}.", out error);
                    o = o with { Loadout = o.Loadout with { Custom = custom } };
                    break;
                }
                case "--armoury":
                {
                    var v = Value();
                    // The limit matches the four pages listed in the usage text, 0 to 3.
                    if (!TryInt(v, 0, out int page) || page > 3) return Fail($"--armoury needs a page from 0 to 3, got {Show(v)}.", out error);
                    o = o with { Loadout = o.Loadout with { OpenPage = page } };
                    break;
                }
                case "--screenshot":
                case "--config-dir":
                case "--scenario":
                case "--remote-settings":
                {
                    var v = Value();
                    // A following word that looks like an option counts as a forgotten value:
                    // "--screenshot --stats" is refused. With an equals sign the intent is plain,
                    // so "--screenshot=--odd.png" passes.
                    if (string.IsNullOrWhiteSpace(v) || (eq is null && v.StartsWith("--", StringComparison.Ordinal)))
                        return Fail($"{a} needs a value.", out error);
                    // A scenario is a name and not a path, so it skips this test; App.Run looks
                    // the name up later. The message shows a NUL as visible text, since the raw
                    // character could upset a terminal.
                    if (a != "--scenario" && !IsUsablePath(v))
                        return Fail($"{a} needs a file or folder name the system can use, got {Show(v.Replace("\0", "\\0", StringComparison.Ordinal))}.", out error);
                    // After Value, i stands on the scenario's name, so i + 1 is the word behind
                    // it. "--scenario photos shots" stores "shots" as the argument and steps over
                    // it. The word is left alone if it starts with "--", if the scenario takes
                    // none or if the name came after an equals sign; the loop then reads it as an
                    // option of its own. The last arm is --remote-settings.
                    o = a switch
                    {
                        "--screenshot" => o with { Screenshot = v },
                        "--config-dir" => o with { ConfigDir = v },
                        "--scenario" => o with { Scenario = v, ScenarioArgument = TakesArgument(v) && eq is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null },
                        _ => o with { RemoteSettings = v },
                    };
                    break;
                }
                default:
                    // Shows the word as typed, including any "=value" that was cut from a. Stray
                    // words without dashes end here too.
                    return Fail($"Unknown option {Show(args[i])}. Try --help.", out error);
            }
        }
        // "is not > 0" covers both a missing count and a count of 0, as neither leaves a last
        // frame to save.
        if (o.Screenshot is not null && o.Frames is not > 0) return Fail("--screenshot needs --frames N with N of 1 or more (the last frame is saved).", out error);
        if (o.Screenshot is not null && o.Headless) return Fail("--screenshot needs a window; it cannot be used with --headless.", out error);
        return o;
    }

    /// <summary>Frame time of a headless run.</summary>
    public float HeadlessFrameTime => FrameTime ?? DefaultFrameTime;

    /// <summary>Seed of the run: the given one; else a fixed one headless (runs repeat), the clock's in a window.</summary>
    public int RunSeed => SeedGiven || !Headless ? Seed : DefaultHeadlessSeed;

    /// <summary>
    /// Tests only whether the system can form a full path from the text. It neither creates
    /// anything nor asks whether the path exists, so a usable name can still fail when it is
    /// opened.
    /// </summary>
    private static bool IsUsablePath(string v)
    {
        if (v.Contains('\0', StringComparison.Ordinal)) return false;
        try
        {
            _ = Path.GetFullPath(v);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// Accepts plain digits only: NumberStyles.None refuses signs, spaces and separators, so "-1",
    /// "+5" and "1,000" fail. Null, empty text and numbers too large for an int, such as
    /// 3000000000, return false without throwing. Use n only when the result is true, since a
    /// number below min is still written to it.
    /// </summary>
    private static bool TryInt(string? v, int min, out int n) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min;

    /// <summary>
    /// Keeps a missing value apart from an empty one in messages: null reads as nothing, an empty
    /// text as a pair of quotes.
    /// </summary>
    private static string Show(string? v) => v is null ? "nothing" : $"'{v}'";

    /// <summary>
    /// Sets the message and returns null in one expression, so each check in Parse can leave with a
    /// single return and the two results cannot disagree.
    /// </summary>
    private static AppOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
