/*
 * Runs the same expectations against a memory store and a file store, so that callers can swap one
 * for the other. Theories take a kind from Stores, and Make turns it into a fresh store. They
 * cover reads of the wrong kind, overwriting, deletion and clearing through the ISettingsStore
 * interface. The signed zero test uses the memory store alone.
 */
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Storage;

/// <summary>Behaviour every settings store shares; run against the memory store and the file store.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share files.
    /// </summary>
    private readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "file" };

    private ISettingsStore Make(string kind) =>
        kind == "memory" ? new MemorySettingsStore() : new FileSettingsStore(Path.Combine(dir.Path, "not", "yet"), new MemoryLog()); // created on the first write

    [Theory, MemberData(nameof(Stores))]
    public void Reading_a_key_as_another_kind_gives_the_default(string kind)
    {
        var s = Make(kind);
        s.SetInt("i", 7);
        s.SetFloat("f", 0.5f);
        s.SetString("s", "12");

        // Setters never convert: the string "12" read as an int gives the default, not 12.
        // Defaults differ from the stored values, so a wrong hit would show.
        Assert.Equal((7, -1f, "d"), (s.GetInt("i"), s.GetFloat("i", -1), s.GetString("i", "d")));
        Assert.Equal((-1, 0.5f, "d"), (s.GetInt("f", -1), s.GetFloat("f"), s.GetString("f", "d")));
        Assert.Equal((-1, -1f, "12"), (s.GetInt("s", -1), s.GetFloat("s", -1), s.GetString("s")));
        Assert.Equal((-1, -1f, "d"), (s.GetInt("absent", -1), s.GetFloat("absent", -1), s.GetString("absent", "d")));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Setting_a_key_with_another_kind_replaces_it(string kind)
    {
        var s = Make(kind);
        s.SetInt("k", 3);
        s.SetString("k", "x");
        Assert.Equal((-1, "x"), (s.GetInt("k", -1), s.GetString("k")));
        s.SetFloat("k", 2f);
        Assert.Equal((2f, "d"), (s.GetFloat("k"), s.GetString("k", "d")));
        // Three writes under one name must leave one key, not one per kind.
        Assert.Single(s.Keys);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Presence_flag_is_an_empty_string_that_delete_clears(string kind)
    {
        var s = Make(kind);
        s.SetString("NoSmoke", "");
        Assert.True(s.HasKey("NoSmoke"));
        Assert.Equal("", s.GetString("NoSmoke", "default"));

        s.DeleteKey("NoSmoke");
        s.DeleteKey("NoSmoke"); // deleting an absent key is harmless
        Assert.False(s.HasKey("NoSmoke"));
        Assert.Equal("default", s.GetString("NoSmoke", "default"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void DeleteAll_empties_the_store(string kind)
    {
        var s = Make(kind);
        s.SetInt("a", 1);
        s.SetString("b", "");
        s.DeleteAll();
        Assert.Empty(s.Keys);
        Assert.False(s.HasKey("a"));
    }

    [Fact]
    public void Negative_zero_replaces_zero()
    {
        // 0 and -0 are equal as numbers, but the store must keep the float it was given.
        var s = new MemorySettingsStore();
        s.SetFloat("f", 0f);
        s.SetFloat("f", -0f);
        // A plain equality check could not tell -0 from 0, so the sign bit is tested.
        Assert.True(float.IsNegative(s.GetFloat("f", 1)));
    }
}
