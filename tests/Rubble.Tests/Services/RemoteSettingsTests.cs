/*
 * Checks how FileRemoteSettings reads a JSON file of remote values and when it falls back on the
 * caller's default. FromJson writes the text into a fresh temporary folder and opens it, so the
 * tests go through a real file. A shared MemoryLog records complaints: a read of the wrong kind
 * must leave it empty, while a malformed file must add exactly one message. The last test sets
 * LocalRemoteSettings values directly, without a file.
 */
using Rubble.Platform.Services;
using Rubble.Tests.Storage;

namespace Rubble.Tests.Services;

public sealed class RemoteSettingsTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly MemoryLog log = new();
    public void Dispose() => dir.Dispose();

    private FileRemoteSettings FromJson(string json)
    {
        // The byte order mark is written on purpose: a reader that choked on it would fail the
        // table of good values below.
        File.WriteAllText(dir.File("remote-settings.json"), json, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        return FileRemoteSettings.Open(dir.Path, null, log);
    }

    private const string Sample = """
        {
          "ExplosionMult": 2.5, "GunsAds": 3, "Whole": 2.0, "Huge": 3e9, "Negative": -3,
          "AdsInfo": "60/90", "Empty": "", "ForceNPA": false, "SendAgeValidation": true,
          "Nothing": null, "List": [1, 2], "Object": {"a": 1}
        }
        """;

    /// <summary>
    /// The boxed default must have the exact type of the kind asked, because the test unboxes it:
    /// 9f for "float", 9 for "int". An int boxed in a "float" row would throw an
    /// InvalidCastException before any setting is read.
    /// </summary>
    public static TheoryData<string, string, object, object> Reads => new()
    {
        // key, kind asked, local default, expected
        { "ExplosionMult", "float", 9f, 2.5f },
        { "ExplosionMult", "int", 9, 9 },          // not a whole number
        { "ExplosionMult", "string", "d", "d" },
        { "GunsAds", "int", 9, 3 },
        { "GunsAds", "float", 9f, 3f },
        { "Negative", "int", 9, -3 },
        { "Whole", "int", 9, 2 },
        { "Huge", "int", 9, 9 },                   // beyond int
        { "AdsInfo", "string", "120/120", "60/90" },
        { "AdsInfo", "float", 9f, 9f },            // a string where a number is asked
        { "AdsInfo", "bool", true, true },
        { "Empty", "string", "d", "" },
        { "ForceNPA", "bool", true, false },
        { "ForceNPA", "int", 9, 9 },
        { "SendAgeValidation", "bool", false, true },
        { "Nothing", "string", "d", "d" },
        { "List", "int", 9, 9 },
        { "Object", "string", "d", "d" },
        { "Absent", "float", 2f, 2f },
        { "absent", "bool", true, true },
        { "forcenpa", "bool", true, true },        // keys are case-sensitive
    };

    [Theory, MemberData(nameof(Reads))]
    public void Values_serve_only_reads_of_their_kind(string key, string kind, object localDefault, object expected)
    {
        var remote = FromJson(Sample);
        object got = kind switch
        {
            "float" => remote.GetFloat(key, (float)localDefault),
            "int" => remote.GetInt(key, (int)localDefault),
            "string" => remote.GetString(key, (string)localDefault),
            _ => remote.GetBool(key, (bool)localDefault),
        };
        Assert.Equal(expected, got);
        // A refused read is an ordinary result, so even the rows that end in the default must log
        // nothing.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"ExplosionMult\": 3,}")]
    [InlineData("[{\"ExplosionMult\": 3}]")]
    [InlineData("\"ExplosionMult\"")]
    [InlineData("\u0000\u00ff garbage")]
    public void Malformed_file_logs_one_line_and_gives_defaults(string json)
    {
        var remote = FromJson(json);
        Assert.Equal(2f, remote.GetFloat("ExplosionMult", 2f));
        Assert.False(remote.HasKey("ExplosionMult"));
        // Assert.Single fails on zero or several messages and hands back the one it finds, which
        // must name the file.
        Assert.Contains("remote-settings.json", Assert.Single(log.Messages));
    }

    [Fact]
    public void Missing_default_file_is_silent_but_a_missing_named_file_is_logged()
    {
        Assert.Equal(2, FileRemoteSettings.Open(dir.Path, null, log).GetInt("MapsAds", 2));
        Assert.Empty(log.Lines);

        // Naming a file states that it should exist, so its absence is reported, and FilePath
        // still gives the path asked for.
        var named = FileRemoteSettings.Open(dir.Path, dir.File("mine.json"), log);
        Assert.Equal(dir.File("mine.json"), named.FilePath);
        Assert.Contains("not found", Assert.Single(log.Messages));
    }

    [Fact]
    public void Named_file_wins_over_the_config_dir_file()
    {
        File.WriteAllText(dir.File("remote-settings.json"), "{\"MapsAds\": 1}");
        File.WriteAllText(dir.File("mine.json"), "{\"MapsAds\": 4}");
        Assert.Equal(4, FileRemoteSettings.Open(dir.Path, dir.File("mine.json"), log).GetInt("MapsAds", 2));
    }

    [Fact]
    public void In_memory_values_out_of_int_range_give_the_default()
    {
        var remote = new LocalRemoteSettings();
        // 5,000,000,000 is beyond int's 2,147,483,647, so GetInt gives the default 2 instead of a
        // wrapped number, while GetFloat can still serve 5e9.
        remote.Set("big", 5_000_000_000L);
        remote.Set("small", 7L);
        Assert.Equal((2, 7, 5e9f), (remote.GetInt("big", 2), remote.GetInt("small", 2), remote.GetFloat("big", 2)));
    }
}
