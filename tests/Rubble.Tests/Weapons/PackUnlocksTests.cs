/*
 * Checks when weapon pack items open, either by days since the first start or by ads watched. Each
 * test works on its own in-memory settings store. The first `CheckDays` call on an empty store
 * writes the start time under "SV"; later calls measure from that record, so every day-count case
 * needs two calls in that order. `DayThreshold` and `DayOpen` turn a day count into open or shut,
 * while `AddAd`, `AdCount` and `AdOpen` share one stored counter for each pack and item.
 */
using System.Globalization;
using Rubble.Game.Core.Keys;
using Rubble.Game.Weapons;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Weapons;

/// <summary>The first-start record, the day count with its calendar adjustment, thresholds and ad counters.</summary>
public class PackUnlocksTests
{
    private static DateTime At(string s) => DateTime.ParseExact(s, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// The count is full 24-hour days, raised to the calendar difference only where that reaches a
    /// threshold of 1, 3 or 7. From 10 March 22:00, 13 March 01:00 is two full days but the third
    /// calendar day, so it gives 3; 16 March 21:00 is the sixth calendar day but stays at 5. Part
    /// of a day backwards rounds to 0.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10 22:00", "2026-03-10 23:00", 0)]
    [InlineData("2026-03-10 22:00", "2026-03-11 06:00", 1)]
    [InlineData("2026-03-10 22:00", "2026-03-12 23:00", 2)]
    [InlineData("2026-03-10 22:00", "2026-03-13 01:00", 3)]
    [InlineData("2026-03-10 22:00", "2026-03-16 21:00", 5)]
    [InlineData("2026-03-10 22:00", "2026-03-16 23:00", 6)]
    [InlineData("2026-03-10 22:00", "2026-03-17 00:30", 7)]
    [InlineData("2026-03-31 22:00", "2026-04-01 08:00", 1)]   // across a month end
    [InlineData("2026-12-31 23:50", "2027-01-01 00:00", 1)]   // across a year end
    [InlineData("2026-03-09 23:50", "2026-03-10 00:00", 1)]   // ten minutes after midnight
    [InlineData("2026-03-30 08:00", "2026-04-01 09:00", 2)]   // two calendar days: the 3-day items stay shut
    [InlineData("2026-03-28 08:00", "2026-04-03 09:00", 6)]   // six calendar days: the 7-day items stay shut
    [InlineData("2026-03-10 22:00", "2026-03-08 22:00", -2)]  // a clock set back counts negative
    [InlineData("2026-03-10 22:00", "2026-03-10 21:00", 0)]
    public void Day_count_follows_full_days_and_opens_thresholds_on_their_calendar_day(string first, string now, int days)
    {
        var store = new MemorySettingsStore();
        PackUnlocks.CheckDays(store, At(first), storeDaysPlay: true);
        Assert.Equal(days, PackUnlocks.CheckDays(store, At(now), storeDaysPlay: true));
        // The default of int.MinValue matches no expected count, so a missing key fails here
        // instead of passing as 0.
        Assert.Equal(days, store.GetInt("DaysPlay", int.MinValue));
    }

    [Fact]
    public void First_start_writes_the_record_once_and_leaves_the_day_count_absent()
    {
        var store = new MemorySettingsStore();
        Assert.Equal(0, PackUnlocks.CheckDays(store, new DateTime(2026, 3, 10, 22, 0, 5), storeDaysPlay: true));
        Assert.Equal("{\"date\":[2026,3,10,22,0,5]}", store.GetString("SV"));
        Assert.False(store.HasKey("DaysPlay"));
        for (int i = 0; i < 5; i++) Assert.False(PackUnlocks.DayOpen(daily: true, i, 0));

        // A later start (the armoury's copy, which stores nothing) reads the record back and leaves it alone.
        Assert.Equal(2, PackUnlocks.CheckDays(store, new DateTime(2026, 3, 12, 23, 0, 0), storeDaysPlay: false));
        // The record must stay byte for byte the same, or the start of the count would move.
        Assert.Equal("{\"date\":[2026,3,10,22,0,5]}", store.GetString("SV"));
        Assert.False(store.HasKey("DaysPlay"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"dates\":[2026,3,10,22,0,0]}")]
    [InlineData("{\"date\":[2026,13,10,22,0,0]}")]
    [InlineData("{\"date\":[2026,2,30,22,0,0]}")]
    [InlineData("{\"date\":[2026,3,10]}")]
    [InlineData("{\"date\":null}")]
    [InlineData("")]
    public void Unreadable_record_counts_as_a_first_start_and_is_kept(string text)
    {
        // A record that can't be read gives day 0, but its text is not overwritten and no day
        // count is stored. The log entry naming the key is the only trace.
        var store = new MemorySettingsStore();
        store.SetString("SV", text);
        var log = new MemoryLog();
        Assert.Equal(0, PackUnlocks.CheckDays(store, new DateTime(2026, 5, 1, 12, 0, 0), storeDaysPlay: true, log));
        Assert.Equal(text, store.GetString("SV"));
        Assert.False(store.HasKey("DaysPlay"));
        Assert.True(log.Contains("\"SV\""));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(9, 7)]
    public void Day_thresholds_rise_by_item_index(int index, int threshold)
    {
        // Indexes 0 and 1 need 1 day, 2 and 3 need 3, and from 4 on it is 7. The threshold itself
        // opens the item and one day less does not. Items that aren't daily ignore the count, even
        // at -5.
        Assert.Equal(threshold, PackUnlocks.DayThreshold(index));
        Assert.False(PackUnlocks.DayOpen(daily: true, index, threshold - 1));
        Assert.True(PackUnlocks.DayOpen(daily: true, index, threshold));
        Assert.True(PackUnlocks.DayOpen(daily: false, index, -5));
    }

    [Fact]
    public void Ad_counters_use_one_key_per_pack_and_item_and_only_grow()
    {
        var store = new MemorySettingsStore();
        Assert.Equal("P12M0", StoredKeys.AdCounter(12, 0).Name);
        Assert.False(PackUnlocks.AdOpen(store, 1, 3, 2));
        Assert.Equal(1, PackUnlocks.AddAd(store, 1, 3));
        Assert.Equal(2, PackUnlocks.AddAd(store, 1, 3));
        Assert.True(PackUnlocks.AdOpen(store, 1, 3, 2));
        Assert.Equal(2, store.GetInt("P1M3"));
        // Pack 1 item 3 is stored as P1M3, so the swapped pair, pack 3 item 1, still reads 0. A
        // requirement of 0 ads is met without any counter.
        Assert.Equal(0, PackUnlocks.AdCount(store, 3, 1));
        Assert.True(PackUnlocks.AdOpen(store, 3, 1, 0));
    }
}
