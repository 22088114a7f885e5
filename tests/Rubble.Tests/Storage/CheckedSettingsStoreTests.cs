/*
 * Checks that settings keys are used only with the name and kind the stored-key index gives them.
 * A checked store wraps a plain one and looks up the index on use: by default a misuse throws,
 * while with a fault callback it is reported and the call still goes through. The tests also cover
 * key names composed from numbers, and how values already stored under unknown names or wrong
 * kinds are treated. Most work on a memory store, whose contents can be inspected behind the
 * wrapper.
 */
using Rubble.Game.Core.Keys;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Storage;

/// <summary>The stored-key index and the store that holds every use to it.</summary>
public sealed class CheckedSettingsStoreTests
{
    /// <summary>
    /// Hands out the inner store too, so a test can see what really reached it past the checks.
    /// </summary>
    private static CheckedSettingsStore Checked(out MemorySettingsStore inner)
    {
        inner = new MemorySettingsStore();
        return new CheckedSettingsStore(inner, StoredKeys.Index);
    }

    /// <summary>
    /// Each row names a misuse and performs it on a fresh store. Key names are case-sensitive:
    /// "type" is known, "Type" is not. Deletion is reserved for flags that are present, which is
    /// why the last row stores "Rated" first and still must fail.
    /// </summary>
    public static TheoryData<string, Action<ISettingsStore>> Misuses => new()
    {
        { "an int read as a float", s => s.GetFloat("type") },
        { "a float written as an int", s => s.SetInt("Scat", 1) },
        { "a string read as an int", s => s.GetInt("SV") },
        { "a flag read for its value", s => s.GetString("NoSmoke") },
        { "a flag read as an int", s => s.GetInt("PostProc") },
        { "a flag set to a text", s => s.SetString("NoSmoke", "1") },
        { "a key the index does not know", s => s.HasKey("Type") },
        { "an ad counter written as a string", s => s.SetString("P1M3", "3") },
        { "a translation read as an int", s => s.GetInt("Play2") },
        { "an absent flag deleted", s => s.DeleteKey("NoSmoke") },
        { "a value that is not a flag deleted", s => { s.SetInt("Rated", 5); s.DeleteKey("Rated"); } },
    };

    [Theory, MemberData(nameof(Misuses))]
    public void A_use_against_the_index_is_a_programming_error(string what, Action<ISettingsStore> use)
    {
        var store = Checked(out _);
        // The exception is recorded rather than asserted by type so that a failure can name the
        // misuse and what was thrown instead.
        var e = Record.Exception(() => use(store));
        Assert.True(e is StoredKeyMisuseException, $"{what}: {e?.GetType().Name ?? "no exception"}");
    }

    /// <summary>
    /// Built from the index itself, so a key added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> EveryKey()
    {
        var data = new TheoryData<string>();
        foreach (var key in StoredKeys.Index.All) data.Add(key.Name);
        return data;
    }

    [Theory, MemberData(nameof(EveryKey))]
    public void Every_key_reads_its_absent_value_then_what_was_written_through_the_checked_store(string name)
    {
        var key = StoredKeys.Index.Find(name)!;
        var store = Checked(out var inner);
        switch (key)
        {
            case IntKey k:
                Assert.Equal(k.Absent, store.Get(k));
                // The offset makes the written value differ from the absent one, so a store that
                // dropped the write would fail the next line.
                store.Set(k, k.Absent + 3);
                Assert.Equal(k.Absent + 3, store.Get(k));
                Assert.Equal(k.Absent + 3, inner.GetInt(name));
                break;
            case FloatKey k:
                Assert.Equal(k.Absent, store.Get(k));
                store.Set(k, k.Absent + 0.5f);
                Assert.Equal(k.Absent + 0.5f, store.Get(k));
                break;
            case StringKey k:
                Assert.Equal(k.Absent, store.Get(k));
                store.Set(k, "x");
                Assert.Equal("x", store.Get(k));
                break;
            case FlagKey k:
                // A flag carries its meaning by presence alone, so it is asked with Has and has no
                // absent value to compare.
                Assert.False(store.Has(k));
                store.Set(k, false); // clearing an absent flag deletes nothing
                store.Set(k, true);
                // The fallback text would come back if setting the flag had stored nothing, or
                // something other than a string.
                Assert.Equal("", inner.GetString(name, "absent"));
                store.Set(k, false);
                Assert.False(inner.HasKey(name));
                break;
        }
    }

    /// <summary>
    /// Composed names are not listed one by one but matched by pattern, and numbers may have
    /// several digits, as in "P12M345". "P1M0" fits two families, and the ad counter must win.
    /// </summary>
    [Theory]
    [InlineData("P0M2", StoredKind.Int)]
    [InlineData("P12M345", StoredKind.Int)]
    [InlineData("Play2", StoredKind.String)]
    [InlineData("P1M0", StoredKind.Int)] // an ad counter before a translation of the source "P1M"
    [InlineData("type", StoredKind.Int)]
    public void Composed_keys_resolve_to_their_family(string name, StoredKind kind)
    {
        Assert.True(StoredKeys.Index.TryGetKind(name, out var k));
        Assert.Equal(kind, k);
    }

    /// <summary>
    /// A family name needs all its parts: "P1M" and "Play" lack the closing number, and "7" has no
    /// source text before it. "TYPE" fails on case.
    /// </summary>
    [Theory]
    [InlineData("P1M")]
    [InlineData("Play")]
    [InlineData("TYPE")]
    [InlineData("7")]
    public void Names_outside_the_index_and_its_families_are_unknown(string name) =>
        Assert.False(StoredKeys.Index.TryGetKind(name, out _));

    [Fact]
    public void The_family_functions_compose_the_names_readers_and_writers_share()
    {
        Assert.Equal("P1M3", StoredKeys.AdCounter(1, 3).Name);
        Assert.Equal("Play2", StoredKeys.TranslationMemory("Play", 2).Name);
        Assert.Equal(StoredKind.Int, StoredKeys.AdCounter(0, 2).Kind);
    }

    [Fact]
    public void A_reporting_store_reports_each_fault_once_and_answers_as_the_plain_store()
    {
        var inner = new MemorySettingsStore();
        inner.SetInt("type", 3);
        var faults = new List<string>();
        // The callback switches the store from throwing to reporting.
        var store = new CheckedSettingsStore(inner, StoredKeys.Index, faults.Add);

        Assert.Equal(-1f, store.GetFloat("type", -1));
        // The same misuse again: the fallback is returned as before, but no second fault is added.
        Assert.Equal(-1f, store.GetFloat("type", -1));
        store.SetInt("Scat", 2);

        // One fault for reading "type" as a float and one for writing "Scat" as an int. The faulty
        // write still reached the inner store.
        Assert.Equal(2, faults.Count);
        Assert.Contains("\"type\"", faults[0]);
        Assert.Equal(2, inner.GetInt("Scat"));
    }

    [Fact]
    public void Two_keys_of_one_name_cannot_make_an_index() =>
        Assert.Throws<ArgumentException>(() => new StoredKeyIndex(
            [new("a", [new IntKey("k", 0, ""), new FlagKey("k", "")])], []));

    [Fact]
    public void Keys_stored_by_an_older_game_still_load_and_list_through_the_checked_store()
    {
        using var dir = new TempDir();
        var file = new FileSettingsStore(dir.Path, new MemoryLog());
        file.SetInt("type", 3);
        file.SetString("OldKey", "x"); // a key a later game no longer knows
        // A second file store on the same directory has to load from disk, so this covers what a
        // new start would see.
        var store = new CheckedSettingsStore(new FileSettingsStore(dir.Path, new MemoryLog()), StoredKeys.Index);

        Assert.Equal(3, store.Get(StoredKeys.Type));
        // Listing passes unknown names through, although asking for one by name would be a misuse.
        Assert.Contains("OldKey", store.Keys);
    }

    [Fact]
    public void Stored_values_of_another_kind_than_the_index_gives_are_named_once_each()
    {
        var store = new MemorySettingsStore();
        store.SetString("type", "3");  // a hand edit
        store.SetFloat("P1M3", 2);     // an ad counter as a float
        store.SetInt("NoSmoke", 1);    // a flag: presence still counts, but the file is not the game's
        store.SetInt("debrisLimit", 50);
        store.SetString("NoLight", "");
        store.SetInt("OldKey", 1);     // not the index's: nobody reads it

        // Of the six stored values only three are reported: "debrisLimit" and "NoLight" have the
        // right kind, and "OldKey" is not in the index.
        var lines = StoredKeys.Index.KindMismatches(store).ToArray();

        Assert.Equal(3, lines.Length);
        // The third word of a line is the quoted key. The expected order differs from the order of
        // storing above.
        Assert.Equal(["\"NoSmoke\"", "\"P1M3\"", "\"type\""], lines.Select(l => l.Split(' ')[2]));
        Assert.Contains("reads as absent (0)", lines[2]);
    }
}
