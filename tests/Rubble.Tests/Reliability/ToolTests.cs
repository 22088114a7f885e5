using Rubble.Tools;

namespace Rubble.Tests.Reliability;

/// <summary>
/// The reliability tools at suite size (tools/Rubble.Tools runs them at full size): the settings kill harness and
/// the fuzzers of the settings files, remote settings, graphics.json, command lines and stored numbers.
/// </summary>
public class ToolTests
{
    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 40)]
    public void Killing_the_settings_writer_at_random_moments_leaves_readable_files_holding_every_reported_step(bool writeBehind, int kills)
    {
        var report = KillHarness.Run(new KillHarness.Options { Kills = kills, Parallel = 8, WriteBehind = writeBehind, Seed = 20 });

        Assert.True(report.Clean, report.ToJson());
        Assert.Equal(kills, report.Kills);
        Assert.True(report.StepsReported > 0, "the writer got to store something between the kills: " + report.ToJson());
    }

    [Theory]
    [InlineData("settings", 10_000)]
    [InlineData("remote", 1000)]
    [InlineData("graphics", 200)] // each case saves the file too (a flushed write)
    [InlineData("controls", 200)]
    [InlineData("cmdline", 300)]
    [InlineData("stored", 10_000)] // per stored number; the barrages under the worst values are in StoredNumberTests
    public void Fuzzed_input_never_crashes_a_reader_nor_reaches_the_game_unusable(string kind, int count)
    {
        var report = Fuzzer.Run(kind, count, seed: 0, barrages: false);
        Assert.True(report.Clean, report.ToJson());
    }
}
