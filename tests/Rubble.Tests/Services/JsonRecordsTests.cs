/*
 * Checks that JsonRecords writes public fields and properties as compact JSON and reads them back.
 * TryRead reports bad input by returning false with a null record, while Read returns the fallback
 * object passed to it. The two nested classes are the sample records.
 */
using System.Globalization;
using Rubble.Platform.Services;

namespace Rubble.Tests.Services;

public sealed class JsonRecordsTests
{
    // The shape of the first-start record: one public field, an array of six ints.
    private sealed class Saver
    {
        public int[] date = new int[6];
    }

    private sealed class Mixed
    {
        /// <summary>
        /// Not zero, so a kept default can be told from a cleared field.
        /// </summary>
        public float speed = 0.3f;
        public string name = "";
        public int Count { get; set; }
    }

    [Fact]
    public void Writes_public_fields_compactly_and_reads_them_back()
    {
        var json = JsonRecords.Write(new Saver { date = new[] { 2026, 3, 10, 22, 0, 0 } });
        Assert.Equal("{\"date\":[2026,3,10,22,0,0]}", json);
        Assert.True(JsonRecords.TryRead<Saver>(json, out var back));
        Assert.Equal(new[] { 2026, 3, 10, 22, 0, 0 }, back!.date);
    }

    [Fact]
    public void Numbers_do_not_depend_on_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses a decimal comma, so culture-dependent output would read 0,5 and break
            // the JSON.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var json = JsonRecords.Write(new Mixed { speed = 0.5f, name = "x", Count = 2 });
            Assert.Equal("{\"Count\":2,\"speed\":0.5,\"name\":\"x\"}", json);
            Assert.Equal(0.5f, JsonRecords.Read(json, new Mixed()).speed);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        var m = JsonRecords.Read("{\"name\":\"a\",\"extra\":[1,2]}", new Mixed());
        // Only name is present in the input; speed and Count come from the object passed in.
        Assert.Equal(("a", 0.3f, 0), (m.name, m.speed, m.Count));
    }

    /// <summary>
    /// "null" is valid JSON but yields no record, and 3.5 fails because the array holds ints.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[2026,3,10]")]
    [InlineData("{\"date\":\"2026-03-10\"}")]
    [InlineData("{\"date\":[2026,3.5]}")]
    public void Malformed_json_gives_false_and_the_fallback(string? json)
    {
        Assert.False(JsonRecords.TryRead<Saver>(json, out var record));
        Assert.Null(record);
        var fallback = new Saver();
        // The fallback comes back as the same instance, not as a copy.
        Assert.Same(fallback, JsonRecords.Read(json, fallback));
    }
}
