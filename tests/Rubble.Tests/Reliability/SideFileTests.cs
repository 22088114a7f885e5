/*
 * Puts broken, blocking or oversized entries where the app expects its small JSON files and checks
 * that loading still ends, with defaults and a log line. The main test plants an entry, loads it
 * through the chosen reader and then looks at what is left at the path. The others cover JSON with
 * repeated members and a folder of user maps. The log is shared by all steps of a test, so it is
 * cleared before a second load is judged.
 */
using Rubble.Desktop;
using Rubble.Platform.Rendering;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;
using Rubble.Tests.Storage;

namespace Rubble.Tests.Reliability;

/// <summary>
/// The small JSON files beside the settings: remote settings (the game's own file and one named on the command
/// line) and graphics.json. Whatever sits at their path, the start goes on with the defaults and one log line.
/// </summary>
public sealed class SideFileTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly MemoryLog log = new();
    public void Dispose() => dir.Dispose();

    public static readonly string[] Readers = ["remote settings", "named remote settings", "graphics"];
    public static readonly string[] Entries =
    [
        "bad UTF-8", "truncated JSON", "not an object", "named pipe", "endless device", "directory", "file over 1 MB",
        "dangling link",
    ];

    /// <summary>
    /// Pairs the 3 readers with the 8 entries, 24 cases in all. A new entry also needs a case in
    /// Plant, or nothing would be planted for it.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers)
            foreach (var entry in Entries)
                data.Add(reader, entry);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task A_file_that_cannot_be_read_gives_the_defaults_and_one_log_line(string reader, string entry)
    {
        var path = dir.File(reader == "graphics" ? GraphicsPrefs.FileName : FileRemoteSettings.FileName);
        if (reader == "named remote settings") path = dir.File("given.json");
        // The named file can be the device itself, so nothing is planted. The game's own files
        // have fixed names and reach the device through a link instead.
        if (entry == "endless device" && reader == "named remote settings") path = "/dev/zero";
        else Plant(path, entry);

        // The load runs on another thread because a blocked open would otherwise hold up the test
        // itself, and the timeout could not fire.
        var values = await Task.Run(() => Load(reader, path)).WaitAsync(TimeSpan.FromSeconds(10)); // a hang fails here

        Assert.Equal("defaults", values);
        var line = Assert.Single(log.Messages);
        Assert.Contains(path, line);
        if (reader == "named remote settings")
        {
            // This holds for the dangling link as well, so Kind must report the link itself and
            // not its absent target.
            Assert.NotEqual(MissingEntry, Kind(path)); // not the game's file: left where it is
            return;
        }
        Assert.Equal(MissingEntry, Kind(path)); // the game's own file: moved aside once,
        log.Clear();
        Assert.Equal("defaults", Load(reader, path));
        Assert.Empty(log.Lines);                        // so the next start is quiet
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("remote settings")]
    [InlineData("graphics")]
    public void A_duplicate_member_is_read_and_the_last_one_wins(string reader)
    {
        var path = dir.File(reader switch { "graphics" => GraphicsPrefs.FileName, "settings" => FileSettingsStore.FileName, _ => FileRemoteSettings.FileName });
        // Every first value differs from the expected last one. The settings text repeats members
        // on two levels, "n" inside "values" and "values" itself, and the final "values" holds the
        // integer 3.
        File.WriteAllText(path, reader switch
        {
            "graphics" => """{"MaxFps":1,"MaxFps":30,"Quality":"Low","Quality":"Medium"}""",
            "settings" => """{"version":1,"values":{"n":{"t":"i","v":1},"n":{"t":"f","v":3}},"values":{"n":{"t":"i","v":3}}}""",
            _ => """{"ExplosionMult":1,"ExplosionMult":3}""",
        });

        if (reader == "settings") Assert.Equal(3, new FileSettingsStore(dir.Path, log).GetInt("n"));
        else if (reader == "graphics")
        {
            var prefs = GraphicsPrefs.Load(dir.Path, log);
            Assert.Equal((30, QualityLevel.Medium), (prefs.MaxFps, prefs.Quality));
        }
        else Assert.Equal(3f, FileRemoteSettings.Open(dir.Path, null, log).GetFloat("ExplosionMult", 0));
        // Repeated members are accepted silently; they do not count as a damaged file.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task User_map_files_that_are_pipes_devices_or_bad_bytes_are_skipped_without_hanging()
    {
        var maps = Directory.CreateDirectory(dir.File("maps")).FullName;
        FileSettingsStoreTests.MakeFifo(Path.Combine(maps, "a pipe.json"));
        File.CreateSymbolicLink(Path.Combine(maps, "b endless.json"), "/dev/zero");
        // The byte 0xFF cannot occur in valid UTF-8.
        File.WriteAllBytes(Path.Combine(maps, "c bytes.json"), [(byte)'{', 0xFF, (byte)'}']);

        var pack = await Task.Run(() => Rubble.Game.Content.Maps.MapCatalog.LoadUserPack(maps, log)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(pack.scene);
        // One message for each of the three files, so a bad map does not stop the ones after it
        // from being looked at.
        Assert.Equal(3, log.Messages.Count(m => m.Contains("could not be read", StringComparison.Ordinal)));
    }

    private const EntryKind MissingEntry = EntryKind.Missing;
    private static EntryKind Kind(string path) => SafeFiles.Kind(path);

    /// <summary>
    /// Reduces every reader to "defaults" or "values". The path matters just for the named remote
    /// settings; the other readers find their file in the temporary folder by its fixed name.
    /// </summary>
    private string Load(string reader, string path)
    {
        switch (reader)
        {
            case "graphics":
                var prefs = GraphicsPrefs.Load(dir.Path, log);
                return prefs.Quality is null && prefs.MaxFps is null ? "defaults" : "values";
            default:
                var remote = reader == "named remote settings"
                    ? FileRemoteSettings.Open(dir.Path, path, log)
                    : FileRemoteSettings.Open(dir.Path, null, log);
                // -1 is the fallback passed in, and the planted texts that contain this key give
                // it 3, so getting -1 back shows that nothing was taken from the file.
                return remote.GetFloat("ExplosionMult", -1) == -1 ? "defaults" : "values";
        }
    }

    /// <summary>
    /// Expects nothing at the path yet, since creating a link or folder there would otherwise fail
    /// or keep the old entry.
    /// </summary>
    private void Plant(string path, string entry)
    {
        switch (entry)
        {
            case "bad UTF-8": File.WriteAllBytes(path, [(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}']); break;
            // Cut off after complete looking values, so a reader that kept what it had parsed so
            // far would return "values" and fail the test.
            case "truncated JSON": File.WriteAllText(path, """{"ExplosionMult": 3, "MaxFps": 6"""); break;
            case "not an object": File.WriteAllText(path, "[3]"); break;
            case "named pipe": FileSettingsStoreTests.MakeFifo(path); break;
            case "directory": Directory.CreateDirectory(path); break;
            // Valid JSON whose padding alone is 1,048,576 characters, so its size is the one
            // reason to reject it.
            case "file over 1 MB": File.WriteAllText(path, "{\"ExplosionMult\": 3, \"pad\": \"" + new string('x', 1 << 20) + "\"}"); break;
            case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(path, dir.File("nowhere")); break;
        }
    }
}
