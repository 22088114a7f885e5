/*
 * Runs one fuzz target, or all in turn, and gathers the case counts and failure texts in a Report.
 * The generators build JSON text that is nearly right, turn it into bytes and damage many of them;
 * each file target gives those bytes to a reader and checks the values, and in most cases the log
 * lines or a save and reload as well. A target reports a failure by throwing, which CsCheck
 * shrinks to a small example and Run turns into a report entry. The settings target keeps its
 * files in MemoryFiles; the other file targets share one ScratchDir across their cases and empty
 * it before each, so they sample on one thread.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CsCheck;
using Rubble.Desktop;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tools;

/// <summary>
/// Feeds the game's readers what a damaged disk, a hand edit or a hostile user could give them: settings.json (and
/// its backup), remote settings, graphics.json, command lines and stored numbers. A reader passes when it never
/// throws, logs at most one line for a file it cannot use (and moves that file aside), and hands the game only
/// values it can use. CsCheck generates the cases and shrinks a failing one to a small example.
/// </summary>
public static class Fuzzer
{
    /// <summary>
    /// "all" runs these in this order. Each name needs its own arm in the switch in Run, or the run
    /// ends in the ArgumentException for an unknown kind.
    /// </summary>
    public static readonly string[] Kinds = ["settings", "remote", "graphics", "controls", "cmdline", "stored"];

    public sealed class Report
    {
        /// <summary>
        /// Keyed by kind, with the extra entry "cmdline_run_as_game" for lines already counted
        /// under "cmdline", so the values should not be summed.
        /// </summary>
        public readonly Dictionary<string, int> Cases = new();
        /// <summary>
        /// Holds at most one text for a kind, since the exception that ends a target is what fills
        /// it.
        /// </summary>
        public readonly Dictionary<string, string> Failures = new();
        public double Seconds;
        public bool Clean => Failures.Count == 0;

        /// <summary>
        /// The "crashes" member is the number of kinds that failed, not of failing cases.
        /// </summary>
        public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["tool"] = "fuzz",
            ["cases"] = Cases,
            ["crashes"] = Failures.Count,
            ["failures"] = Failures,
            ["seconds"] = Math.Round(Seconds, 1),
        });
    }

    /// <param name="barrages">With the stored numbers: also run the barrages under the worst values (a few seconds).</param>
    public static Report Run(string kind, int count, int seed, bool barrages = true)
    {
        _ = seed; // CsCheck picks and reports its own seeds
        var report = new Report();
        var watch = Stopwatch.StartNew();
        foreach (var k in kind == "all" ? Kinds : [kind])
        {
            // The filter on the catch lets an ArgumentException through, so a mistyped kind stops
            // the run and reaches the caller instead of being listed as a failure.
            try
            {
                report.Cases[k] = k switch
                {
                    "settings" => SettingsFiles(count),
                    "remote" => RemoteSettingsFiles(count),
                    "graphics" => GraphicsFiles(count),
                    "controls" => ControlsFiles(count),
                    "cmdline" => CommandLines.Run(count),
                    "stored" => StoredNumberFuzz.Run(count, barrages ? 150 : 0),
                    _ => throw new ArgumentException($"unknown kind '{k}' (known: {string.Join(", ", Kinds)}, all)"),
                };
            }
            catch (Exception e) when (e is not ArgumentException)
            {
                // The assignment in the try never happens when a target throws, so the requested
                // count is entered here.
                report.Cases[k] = count;
                // CsCheck wraps the exception of a failing case in its own, whose message carries
                // the shrunk example. The cause is put first so that the cut at 4000 characters
                // takes from the example's end.
                var what = e.InnerException is { } inner ? $"{inner.GetType().Name}: {inner.Message} | {e.Message}" : e.Message;
                report.Failures[k] = what.Length > 4000 ? what[..4000] : what;
            }
        }
        // LastRuns is static and keeps its value between runs, so it is copied only when this run
        // included the command lines.
        if (report.Cases.ContainsKey("cmdline")) report.Cases["cmdline_run_as_game"] = CommandLines.LastRuns;
        report.Seconds = watch.Elapsed.TotalSeconds;
        return report;
    }

    // ---------------- generators ----------------

    /// <summary>JSON texts that are close to right: odd numbers, bad escapes, deep nesting, duplicates.</summary>
    private static readonly string[] Tokens =
    [
        "0", "-0", "1", "-1", "2147483647", "2147483648", "-2147483649", "1e22", "1.8e22", "3.5e38", "3.5e39", "-3.5e39",
        "1e-46", "1e308", "1e309", "0.1", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"nan\"", "NaN", "Infinity", "true",
        "false", "null", "[]", "{}", "[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]", "\"\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\udc00x\"",
        "\"\\x\"", "\"a\nb\"", "\"0070d800\"", "\"zz\"", "\"dc0\"", "\"Low\"", "\"High\"", "\"medium\"", "\"2\"", "\"-1\"",
        "01", "1.", ".5", "+1", "0x10", "1_000", "\"Windowed\"", "\"Borderless\"", "\"Fullscreen\"", "16384", "16385",
    ];

    private static readonly string[] Keys =
    [
        "n", "type", "Scat", "GameSpeed", "MaxFps", "Quality", "ExplosionMult", "version", "values", "t", "v", "k16", "v16",
        "", "\\u0000", "\\ud800", "é", "a\\nb", "NoSmoke", "WindowMode", "Width", "Height", "VSync",
    ];

    /// <summary>
    /// Static fields are initialised from top to bottom, so the arrays and generators must stay
    /// above those that use them; with Tokens further down, this would receive null.
    /// </summary>
    private static readonly Gen<string> Token = Gen.OneOf(
        Gen.OneOf(Tokens),
        GenFloatText(),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String.Select(s => JsonSerializer.Serialize(s)));

    /// <summary>
    /// JSON has no literal for NaN or the infinities, so those are written as quoted strings;
    /// finite values use the round-trip format.
    /// </summary>
    private static Gen<string> GenFloatText() =>
        Gen.Float.Select(f => float.IsFinite(f) ? f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "\"" + f.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"");

    private static readonly Gen<string> Key = Gen.OneOf(Gen.OneOf(Keys), Gen.String[0, 12].Select(s => JsonSerializer.Serialize(s)[1..^1]));

    /// <summary>A settings entry, mostly of the right shape.</summary>
    private static readonly Gen<string> Entry = Gen.Select(Key, Gen.OneOf("i", "f", "s", "b", "", "ii"), Token, Gen.Int[0, 9], Token,
        (key, t, v, shape, extra) => shape switch
        {
            0 => $"\"{key}\":{v}",
            1 => $"\"{key}\":{{\"t\":\"{t}\"}}",
            2 => $"\"{key}\":{{\"t\":\"{t}\",\"v\":{v},\"k16\":{extra}}}",
            3 => $"\"{key}\":{{\"t\":\"{t}\",\"v\":{v},\"v16\":{extra}}}",
            4 => $"\"{key}\":{{\"t\":{extra},\"v\":{v}}}",
            _ => $"\"{key}\":{{\"t\":\"{t}\",\"v\":{v}}}",
        });

    /// <summary>
    /// When dup is 0, one case in four, the first entry is repeated at the end, so that the reader
    /// meets a duplicate key.
    /// </summary>
    private static readonly Gen<string> SettingsText = Gen.Select(Gen.OneOf("1", "2", "\"1\"", "1.0", "null"), Entry.Array[0, 8], Gen.Int[0, 3],
        (version, entries, dup) => "{\"version\":" + version + ",\"values\":{" + string.Join(",", dup == 0 && entries.Length > 0 ? [.. entries, entries[0]] : entries) + "}}");

    private static readonly Gen<string> FlatObjectText = Gen.Select(Key, Token).Array[0, 10]
        .Select(members => "{" + string.Join(",", members.Select(m => $"\"{m.Item1}\":{m.Item2}")) + "}");

    /// <summary>controls.json: its members with odd values, and a "Keys" object of actions and odd key names.</summary>
    private static readonly Gen<string> ControlsText = Gen.Select(
        Gen.Select(Gen.OneOf("MouseSensitivity", "InvertY", "Keys", "keys", "Other"), Token).Array[0, 4],
        Gen.Select(Gen.OneOf("Forward", "Back", "Left", "Right", "Fire", "Pause", "Nope", ""), Gen.OneOf("\"Z\"", "\"E\"", "\"W\"", "\"None\"", "\"F11\"", "\"Escape\"", "1", "null", "\"\"", "\"é\"")).Array[0, 8],
        (members, keys) => "{" + string.Join(",", members.Select(m => $"\"{m.Item1}\":{m.Item2}")
            .Append("\"Keys\":{" + string.Join(",", keys.Select(k => $"\"{k.Item1}\":{k.Item2}")) + "}")) + "}");

    /// <summary>Bytes from a text, then damaged: cut, flipped, spliced with random bytes, or left alone.</summary>
    private static Gen<byte[]> Damaged(Gen<string> text) => Gen.Select(text, Gen.Int[0, 5], Gen.Int, Gen.Byte.Array[0, 16],
        (t, how, where, junk) =>
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            // An empty text has no position to damage, and the remainder below would divide by
            // zero.
            if (bytes.Length == 0) return junk;
            // Going through uint keeps the position in 0 to Length - 1 for a negative number too:
            // -1 becomes 4294967295, which with 10 bytes gives 5.
            int at = (int)((uint)where % (uint)bytes.Length);
            // The choice runs from 0 to 5, so 4 and 5 both leave the text whole. A cut at position
            // 0 gives an empty file, and 3 puts a UTF-8 byte order mark in front.
            return how switch
            {
                0 => bytes[..at],
                1 => [.. bytes[..at], .. junk, .. bytes[at..]],
                2 => Flip(bytes, at, junk),
                3 => [0xEF, 0xBB, 0xBF, .. bytes],
                _ => bytes,
            };
        });

    /// <summary>
    /// XORs junk into a copy from the given position and stops when either array runs out, so the
    /// length never changes. A zero byte in junk leaves its target as it was.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at, byte[] junk)
    {
        var copy = (byte[])bytes.Clone();
        for (int i = 0; i < junk.Length && at + i < copy.Length; i++) copy[at + i] ^= junk[i];
        return copy;
    }

    /// <summary>
    /// Six in eight go through Damaged, which leaves a third of them whole; with the intact eighth,
    /// about three files in eight arrive undamaged.
    /// </summary>
    private static Gen<byte[]> FileBytes(Gen<string> text) => Gen.Frequency(
        (6, Damaged(text)),
        (1, Gen.Byte.Array[0, 200]),
        (1, text.Select(t => Encoding.UTF8.GetBytes(t))));

    // ---------------- targets ----------------

    /// <summary>settings.json and its backup, on an in-memory disk (the disk checks have their own tests).</summary>
    public static int SettingsFiles(int count)
    {
        // One case in three has no backup at all, so the store must also cope with a bad main file
        // and nothing to fall back on.
        var gen = Gen.Select(FileBytes(SettingsText), Gen.Frequency((1, Gen.Const((byte[]?)null)), (2, FileBytes(SettingsText).Select(b => (byte[]?)b))));
        gen.Sample((main, backup) =>
        {
            // The format reader fails only with FormatException.
            try { SettingsFileFormat.Read(main); }
            catch (FormatException) { }

            var files = new MemoryFiles();
            files.Put("cfg/settings.json", main);
            if (backup != null) files.Put("cfg/settings.json.bak", backup);
            var log = new MemoryLog();
            // The fixed clock keeps the result of a case from depending on when it runs.
            var store = new FileSettingsStore("cfg", log, files, () => new DateTime(2026, 1, 1));
            if (log.Lines.Count > 1) throw new InvalidOperationException("more than one log line: " + string.Join(" | ", log.Messages));
            // A log line means the store refused something. A settings.json that is still there is
            // then accepted only if the store wrote it itself, which Written tells apart from the
            // bytes put in above.
            if (log.Lines.Count == 1 && files.Has("cfg/settings.json") && !files.Written("cfg/settings.json"))
                throw new InvalidOperationException("a bad file was left in place: " + log.Messages.First());
            // Each key is read as every type, whatever type it was stored with. The results are
            // dropped because only an exception counts as a failure here.
            foreach (var key in store.Keys)
            {
                _ = store.Get(new FloatKey(key, 0, ""), 0, 1);
                _ = store.Get(new IntKey(key, 0, ""), 0, 1);
                _ = store.GetString(key);
            }
            // The file is read back straight after this call with no flush between, so SetInt must
            // have written it by the time it returns.
            store.SetInt("probe", 1);
            var back = SettingsFileFormat.Read(files.Get("cfg/settings.json"));
            if (back.Count != store.Keys.Count) throw new InvalidOperationException("the written file does not hold every key");
        }, iter: count, threads: 1);
        return count;
    }

    public static int RemoteSettingsFiles(int count)
    {
        using var dir = new ScratchDir();
        FileBytes(FlatObjectText).Sample(bytes =>
        {
            // A file that the previous case moved aside would still be lying here.
            dir.Clear();
            File.WriteAllBytes(Path.Combine(dir.Path, FileRemoteSettings.FileName), bytes);
            var log = new MemoryLog();
            var remote = FileRemoteSettings.Open(dir.Path, null, log);
            if (log.Lines.Count > 1) throw new InvalidOperationException("more than one log line: " + string.Join(" | ", log.Messages));
            foreach (var key in Keys.Append("ExplosionMult"))
            {
                // A number such as 3.5e39 is valid JSON but lies beyond the range of float, about
                // 3.4e38, and a plain conversion would give infinity.
                if (!float.IsFinite(remote.GetFloat(key, 1))) throw new InvalidOperationException($"{key} reads as a non-finite float");
                _ = remote.GetInt(key, 1);
                _ = remote.GetString(key, "");
                _ = remote.GetBool(key, false);
            }
            if (log.Lines.Count == 1 && File.Exists(Path.Combine(dir.Path, FileRemoteSettings.FileName)))
                throw new InvalidOperationException("a bad file was left in place: " + log.Messages.First());
        }, iter: count, threads: 1);
        return count;
    }

    public static int GraphicsFiles(int count)
    {
        using var dir = new ScratchDir();
        FileBytes(FlatObjectText).Sample(bytes =>
        {
            dir.Clear();
            File.WriteAllBytes(Path.Combine(dir.Path, GraphicsPrefs.FileName), bytes);
            var log = new MemoryLog();
            var prefs = GraphicsPrefs.Load(dir.Path, log);
            // An enum variable can hold any number of its underlying type, so a parsed number need
            // not be a named quality. A null quality passes, as does a null MaxFps below.
            if (prefs.Quality is { } q && !Enum.IsDefined(q)) throw new InvalidOperationException($"quality {q}");
            if (prefs.MaxFps is < 0) throw new InvalidOperationException($"MaxFps {prefs.MaxFps}");
            // Whatever the first load made of the damaged file must survive a save and a second
            // load unchanged.
            prefs.Save(dir.Path, log);
            var again = GraphicsPrefs.Load(dir.Path, log);
            if ((again.Quality, again.MaxFps, again.Mode, again.Width, again.Height, again.VSync) != (prefs.Quality, prefs.MaxFps, prefs.Mode, prefs.Width, prefs.Height, prefs.VSync))
                throw new InvalidOperationException("the saved file reads back differently");
        }, iter: count, threads: 1);
        return count;
    }

    public static int ControlsFiles(int count)
    {
        using var dir = new ScratchDir();
        FileBytes(ControlsText).Sample(bytes =>
        {
            dir.Clear();
            File.WriteAllBytes(Path.Combine(dir.Path, ControlsPrefs.FileName), bytes);
            var log = new MemoryLog();
            var controls = new Rubble.Platform.Input.ControlSettings();
            ControlsPrefs.Load(dir.Path, controls, log);
            // NaN is neither below 0.1 nor above 5, so the range test alone would let it through.
            if (!float.IsFinite(controls.MouseSensitivity) || controls.MouseSensitivity is < 0.1f or > 5f)
                throw new InvalidOperationException($"sensitivity {controls.MouseSensitivity}");
            // None is left out because several actions may be unbound at once. For the rest, E, E,
            // W gives 3 keys but 2 distinct ones, which fails.
            var keys = controls.Bindings.Where(b => b.Key != Rubble.Platform.Input.Key.None).Select(b => b.Key).ToList();
            if (keys.Count != keys.Distinct().Count()) throw new InvalidOperationException("two actions on one key");
            ControlsPrefs.Save(dir.Path, controls, log);
            // Loading into a fresh object shows up any changed setting that Save left out. The
            // sensitivity is compared exactly, so its saved text must give back the same float.
            var again = new Rubble.Platform.Input.ControlSettings();
            ControlsPrefs.Load(dir.Path, again, log);
            if (!again.Bindings.SequenceEqual(controls.Bindings) || again.MouseSensitivity != controls.MouseSensitivity)
                throw new InvalidOperationException("the saved file reads back differently");
        }, iter: count, threads: 1);
        return count;
    }

    /// <summary>A throwaway directory.</summary>
    internal sealed class ScratchDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rubble-fuzz-" + Guid.NewGuid().ToString("N"));
        public ScratchDir() => Directory.CreateDirectory(Path);

        public void Clear()
        {
            foreach (var e in new DirectoryInfo(Path).EnumerateFileSystemInfos())
            {
                // A link to a directory is listed as a DirectoryInfo too; the LinkTarget test
                // sends it to the plain Delete, which removes the link and leaves its target
                // alone.
                if (e is DirectoryInfo d && d.LinkTarget == null) d.Delete(recursive: true);
                else e.Delete();
            }
        }

        public void Dispose()
        {
            // An exception from Dispose would replace the one that reports a failing case, so a
            // directory that cannot be removed for an I/O reason stays behind.
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>The store's files in memory: fast enough to fuzz the store's logic ten thousand times.</summary>
internal sealed class MemoryFiles : IStorageFiles
{
    /// <summary>
    /// Paths are compared exactly, so a test must spell them as the store builds them, with the
    /// same case and separators.
    /// </summary>
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths whose present content came from WriteDurably, either directly or through a later Move.
    /// </summary>
    private readonly HashSet<string> written = new(StringComparer.Ordinal);

    /// <summary>
    /// Leaves the written mark alone, so it is meant for setting up the disk before the store
    /// opens.
    /// </summary>
    public void Put(string path, byte[] bytes) => files[path] = bytes;
    public bool Has(string path) => files.ContainsKey(path);
    public byte[] Get(string path) => files[path];
    /// <summary>True when the store wrote this path (rather than finding it).</summary>
    public bool Written(string path) => written.Contains(path);

    public bool Exists(string path) => files.ContainsKey(path);

    public byte[] ReadAll(string path, int limit)
    {
        if (!files.TryGetValue(path, out var bytes)) throw new FileNotFoundException(path);
        // A file of exactly the limit still passes.
        if (bytes.Length > limit) throw new RefusedFileException("too large");
        return bytes;
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        files[path] = bytes;
        written.Add(path);
    }

    public void Move(string from, string to)
    {
        // An existing file at the target is replaced without complaint, while a missing source
        // throws.
        if (!files.Remove(from, out var bytes)) throw new FileNotFoundException(from);
        files[to] = bytes;
        // The mark follows the content: a file the store wrote marks its new path as written, and
        // a found file moved over a written one clears the mark there.
        if (written.Remove(from)) written.Add(to);
        else written.Remove(to);
    }

    /// <summary>
    /// Paths are only dictionary keys, so there are no folders to create.
    /// </summary>
    public void CreateDirectory(string path) { }
}
