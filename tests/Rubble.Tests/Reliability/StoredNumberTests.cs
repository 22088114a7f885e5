/*
 * Puts extreme numbers into the settings through a setup callback and checks what the headless
 * game then works with. The first test spoils one key at a time and, after one frame, asks that
 * reader's Used probe for the value in use; the second spoils every listed key together and lets a
 * barrage run for 150 frames. Both take their keys from StoredNumberFuzz.Readers, so an entry
 * added there is tested here as well.
 */
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Storage;
using Rubble.Tests.Core;
using Rubble.Tools;

namespace Rubble.Tests.Reliability;

/// <summary>Stored numbers a hand edit or a damaged file can hold, as the scene settings read them.</summary>
public class StoredNumberTests
{
    public static TheoryData<string, object> ExtremeValues()
    {
        var data = new TheoryData<string, object>();
        foreach (var r in StoredNumberFuzz.Readers)
        {
            // Negative zero and 1e-40f join the shared list because both can slip past a plain
            // "less than zero" or "equals zero" test: 1e-40f is a subnormal, above zero yet below
            // the smallest normal float.
            if (r.IsInt) foreach (var v in StoredNumberFuzz.WorstInts.Append(10001)) data.Add(r.Key, v);
            else foreach (var v in StoredNumberFuzz.WorstFloats.Append(-0f).Append(1e-40f)) data.Add(r.Key, v);
        }
        return data;
    }

    [Theory, MemberData(nameof(ExtremeValues))]
    public void An_extreme_stored_number_reaches_the_game_clamped_or_as_its_default(string key, object stored)
    {
        var reader = StoredNumberFuzz.Readers.Single(r => r.Key == key);
        using var w = new CoreWorld(h =>
        {
            if (stored is int i) h.Settings.SetInt(key, i);
            else h.Settings.SetFloat(key, (float)stored);
        });
        w.Host.Step();

        var used = reader.Used(w.Engine);
        Assert.True(float.IsFinite(used), $"{key} = {stored} reached the game as {used}");
        // A reader whose Max is not above its Min declares no range, so for it only the finiteness
        // check counts.
        if (reader.Max > reader.Min) Assert.InRange(used, reader.Min, reader.Max);
        Assert.True(float.IsFinite(w.Engine.Time.TimeScale) && w.Engine.Time.PhysicsStep > 0);
    }

    [Theory]
    [InlineData(float.NaN, int.MaxValue)]
    [InlineData(1.8e22f, int.MinValue)]
    [InlineData(float.PositiveInfinity, -2)]
    public void A_barrage_under_extreme_stored_numbers_explodes_its_rockets_and_leaves_no_NaN(float worstFloat, int worstInt)
    {
        var health = StoredNumberFuzz.Barrage(store =>
        {
            foreach (var r in StoredNumberFuzz.Readers)
            {
                if (r.IsInt) store.SetInt(r.Key, worstInt);
                else store.SetFloat(r.Key, worstFloat);
            }
            store.Set(StoredKeys.AutoGunTime, worstFloat);
        }, frames: 150);

        Assert.True(health.Sound, health.ToString());
    }
}
