using System.Text.Json.Serialization;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Game.Weapons;

/// <summary>
/// The first start's local date and time: year, month (1–12), day (1–31), hour, minute, second.
/// Stored under "SV" as {"date":[y,m,d,h,mi,s]}.
/// </summary>
[Serializable]
public sealed class Saver
{
    public int[] date = new int[6];

    /// <summary>The record of <paramref name="moment"/>.</summary>
    public static Saver Of(DateTime moment) => new()
    {
        date = [moment.Year, moment.Month, moment.Day, moment.Hour, moment.Minute, moment.Second],
    };

    /// <summary>The moment the record names, or null when it names no valid date and time.</summary>
    public DateTime? Moment()
    {
        if (date is not { Length: 6 }) return null;
        int y = date[0], mo = date[1], d = date[2], h = date[3], mi = date[4], s = date[5];
        if (y < 1 || y > 9999 || mo < 1 || mo > 12 || d < 1 || d > DateTime.DaysInMonth(y, mo)) return null;
        if (h < 0 || h > 23 || mi < 0 || mi > 59 || s < 0 || s > 59) return null;
        return new DateTime(y, mo, d, h, mi, s, DateTimeKind.Unspecified);
    }
}

/// <summary>JSON of the first-start record, generated at build time so the first start pays no reflection.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Saver))]
internal sealed partial class SaverJson : JsonSerializerContext;

/// <summary>
/// What the map screen and the armoury share about locked pack items: the first-start record and the
/// day count since then, the day thresholds by item index, the per-item ad counters and the number of
/// rewarded ads an item needs. A pack with <c>advert</c> uses only the ad rule; otherwise a pack with
/// <c>daily</c> uses only the day rule; otherwise every item is open.
/// </summary>
public static class PackUnlocks
{

    /// <summary>Days of play an item needs, by its index in its pack: 1, 1, 3, 3, then 7.</summary>
    public static int DayThreshold(int index) => index <= 1 ? 1 : index <= 3 ? 3 : 7;

    /// <summary>Rewarded ads watched for an item (0 when none).</summary>
    public static int AdCount(ISettingsStore store, int pack, int item) => store.Get(StoredKeys.AdCounter(pack, item));

    /// <summary>Counts one more watched ad for an item and returns the new count.</summary>
    public static int AddAd(ISettingsStore store, int pack, int item)
    {
        var key = StoredKeys.AdCounter(pack, item);
        int c = store.Get(key) + 1;
        store.Set(key, c);
        return c;
    }

    /// <summary>Day rule: an item of a pack without <paramref name="daily"/> is open; otherwise once the days reach its threshold.</summary>
    public static bool DayOpen(bool daily, int index, int daysPlay) => !daily || daysPlay >= DayThreshold(index);

    /// <summary>Ad rule: open once the item's counter reaches <paramref name="required"/> (every item with 0).</summary>
    public static bool AdOpen(ISettingsStore store, int pack, int item, int required) => AdCount(store, pack, item) >= required;

    /// <summary>Whether an item is open under its pack's rule (ads for <paramref name="advert"/>, else days for <paramref name="daily"/>).</summary>
    public static bool IsOpen(ISettingsStore store, bool advert, bool daily, int pack, int item, int daysPlay, int requiredAds) =>
        advert ? AdOpen(store, pack, item, requiredAds) : DayOpen(daily, item, daysPlay);

    /// <summary>
    /// The day count of this start. The very first start (no "SV") writes the record of <paramref name="now"/> and
    /// counts 0. Later starts count the days since the record; the map screen passes
    /// <paramref name="storeDaysPlay"/> to keep the count under "DaysPlay". A record that cannot be read as a valid
    /// date counts as a first start for this run and is left as it is.
    /// </summary>
    public static int CheckDays(ISettingsStore store, DateTime now, bool storeDaysPlay, ILog? log = null)
    {
        if (!store.Has(StoredKeys.SV))
        {
            store.Set(StoredKeys.SV, JsonRecords.Write(Saver.Of(now), SaverJson.Default.Saver));
            return 0;
        }
        var text = store.Get(StoredKeys.SV);
        if (!JsonRecords.TryRead(text, SaverJson.Default.Saver, out var saver) || saver!.Moment() is not { } saved)
        {
            log?.Warn($"The first-start record \"{StoredKeys.SV}\" does not hold a valid date; counting this start as the first.");
            return 0;
        }
        int d = DaysBetween(saved, now);
        if (storeDaysPlay) store.Set(StoredKeys.DaysPlay, d);
        return d;
    }

    /// <summary>
    /// Whole 24-hour periods from <paramref name="saved"/> to <paramref name="now"/>, moved up to 1, 3 or 7 when the
    /// count is 0, 2 or 6 and that many calendar days have begun since: a threshold opens on the calendar day it is reached.
    /// </summary>
    public static int DaysBetween(DateTime saved, DateTime now)
    {
        int d = (int)((now - saved).TotalSeconds / 86400);
        int k = d switch { 0 => 1, 2 => 3, 6 => 7, _ => 0 };
        if (k > 0 && (now.Date - saved.Date).Days >= k) d = k;
        return d;
    }
}
