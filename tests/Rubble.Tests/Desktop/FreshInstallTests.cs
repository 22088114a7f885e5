using System.Text.Json;
using Rubble.Desktop;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;
using Rubble.Tests.Storage;

namespace Rubble.Tests.Desktop;

/// <summary>What the game itself writes into a new settings file: the first start's keys, then the second start's.</summary>
public sealed class FreshInstallTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly string? oldState = Environment.GetEnvironmentVariable("XDG_STATE_HOME");

    public FreshInstallTests() => Environment.SetEnvironmentVariable("XDG_STATE_HOME", dir.File("state"));

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", oldState);
        dir.Dispose();
    }

    // The first start's keys: the start count, the first-start record, the speed and the debris limit the scene and
    // the menu store, the remote values' stored copies, the language; the menu's start-up also stores the explosion
    // set and the move stick its mode.
    private static readonly string[] FirstStart =
        ["ExplosionMult", "ExplosionPack", "GameSpeed", "GunsAds", "JostType", "LangNum", "MapsAds", "SV", "SessionNum", "debrisLimit"];

    private string[] Start(string now)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int rc = App.Run(["--headless", "--frames", "60", "--stats", "--now", now, "--config-dir", dir.File("cfg")], stdout, stderr);
        Assert.True(rc == 0, stderr.ToString());
        using var json = JsonDocument.Parse(stdout.ToString().TrimEnd().Split('\n')[^1]);
        return json.RootElement.GetProperty("stored_keys").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    [Fact]
    public void A_first_start_stores_exactly_its_keys_and_the_second_adds_only_the_day_count()
    {
        var first = Start("2026-12-20T10:00:00");
        Assert.Equal(FirstStart, first);
        var second = Start("2026-12-22T11:00:00");
        Assert.Equal(FirstStart.Append("DaysPlay").Order(StringComparer.Ordinal), second);

        var file = new FileSettingsStore(dir.File("cfg"), new MemoryLog());
        Assert.Equal(second, file.Keys.Order(StringComparer.Ordinal));
        Assert.All(second, k => Assert.True(StoredKeys.Index.IsFixed(k), $"\"{k}\" is not in the index"));
        Assert.Equal((2, 2), (file.Get(StoredKeys.SessionNum), file.Get(StoredKeys.DaysPlay)));
    }
}
