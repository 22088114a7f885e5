using System.Globalization;

namespace Rubble.Platform.Storage;

/// <summary>What a stored key holds: a number, a text, or only the fact that it exists.</summary>
public enum StoredKind
{
    /// <summary>A 32-bit whole number.</summary>
    Int,
    /// <summary>A 32-bit float.</summary>
    Float,
    /// <summary>A text.</summary>
    String,
    /// <summary>A presence flag: set by storing the empty string, cleared by deleting the key; its value is never read.</summary>
    Flag,
}

/// <summary>
/// One key of the settings store as the game's key index names it: the exact name (case matters), its one value
/// kind and what a reader gets when it is absent. Readers and writers take the typed key
/// (<see cref="IntKey"/>, <see cref="FloatKey"/>, <see cref="StringKey"/>, <see cref="FlagKey"/>) through
/// <see cref="StoredKeyAccess"/>, so a reader cannot ask for another kind than the key has.
/// </summary>
public abstract class StoredKey
{
    private protected StoredKey(string name, string meaning)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Meaning = meaning;
    }

    /// <summary>The key in the store.</summary>
    public string Name { get; }
    /// <summary>The key's one value kind.</summary>
    public abstract StoredKind Kind { get; }
    /// <summary>What the value does, in the player's words (the settings document is made from it).</summary>
    public string Meaning { get; }
    /// <summary>The absent value as the settings document shows it (a note such as "kept" overrides it).</summary>
    public virtual string AbsentText => AbsentNote ?? "";
    /// <summary>Set where a reader does not simply take the absent value (for example it keeps what it has).</summary>
    public string? AbsentNote { get; init; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>A stored int.</summary>
public sealed class IntKey(string name, int absent, string meaning) : StoredKey(name, meaning)
{
    /// <summary>What a reader gets when the key is absent.</summary>
    public int Absent { get; } = absent;
    /// <inheritdoc/>
    public override StoredKind Kind => StoredKind.Int;
    /// <inheritdoc/>
    public override string AbsentText => AbsentNote ?? Absent.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A stored float.</summary>
public sealed class FloatKey(string name, float absent, string meaning) : StoredKey(name, meaning)
{
    /// <summary>What a reader gets when the key is absent.</summary>
    public float Absent { get; } = absent;
    /// <inheritdoc/>
    public override StoredKind Kind => StoredKind.Float;
    /// <inheritdoc/>
    public override string AbsentText => AbsentNote ?? Absent.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A stored text.</summary>
public sealed class StringKey(string name, string absent, string meaning) : StoredKey(name, meaning)
{
    /// <summary>What a reader gets when the key is absent.</summary>
    public string Absent { get; } = absent;
    /// <inheritdoc/>
    public override StoredKind Kind => StoredKind.String;
    /// <inheritdoc/>
    public override string AbsentText => AbsentNote ?? (Absent.Length == 0 ? "empty" : "\"" + Absent + "\"");
}

/// <summary>A presence flag: only whether it exists counts. Absent means off.</summary>
public sealed class FlagKey(string name, string meaning) : StoredKey(name, meaning)
{
    /// <inheritdoc/>
    public override StoredKind Kind => StoredKind.Flag;
    /// <inheritdoc/>
    public override string AbsentText => AbsentNote ?? "off";
}

/// <summary>
/// Keys composed at run time (a counter per pack item, a translation per text and language): the index cannot list
/// them, so it names the pattern and recognises its keys.
/// </summary>
public sealed class KeyFamily(string name, string pattern, StoredKind kind, string absentText, string meaning, Func<string, bool> matches)
{
    /// <summary>What the family is, for example "ad counter".</summary>
    public string Name { get; } = name;
    /// <summary>How its keys are formed, for example "P&lt;pack&gt;M&lt;item&gt;".</summary>
    public string Pattern { get; } = pattern;
    /// <summary>The kind of every key of the family.</summary>
    public StoredKind Kind { get; } = kind;
    /// <summary>What a reader gets when one of its keys is absent.</summary>
    public string AbsentText { get; } = absentText;
    /// <summary>What its values do, in the player's words.</summary>
    public string Meaning { get; } = meaning;
    /// <summary>True when <paramref name="key"/> has the family's form.</summary>
    public bool Matches(string key) => matches(key);
}

/// <summary>A heading of the index and the keys under it.</summary>
public sealed record StoredKeyGroup(string Title, IReadOnlyList<StoredKey> Keys);

/// <summary>
/// Every key the game keeps in the settings store, by group, with the families of composed keys. A name is looked up
/// among the fixed keys first, then in the families in their order.
/// </summary>
public sealed class StoredKeyIndex
{
    private readonly Dictionary<string, StoredKey> byName = new(StringComparer.Ordinal);

    /// <summary>Builds the index; two keys with one name are a programming error.</summary>
    public StoredKeyIndex(IReadOnlyList<StoredKeyGroup> groups, IReadOnlyList<KeyFamily> families)
    {
        Groups = groups;
        Families = families;
        foreach (var group in groups)
            foreach (var key in group.Keys)
                if (!byName.TryAdd(key.Name, key)) throw new ArgumentException($"The key \"{key.Name}\" is listed twice.", nameof(groups));
        All = groups.SelectMany(g => g.Keys).ToArray();
    }

    /// <summary>The groups in order.</summary>
    public IReadOnlyList<StoredKeyGroup> Groups { get; }
    /// <summary>The composed-key families in lookup order.</summary>
    public IReadOnlyList<KeyFamily> Families { get; }
    /// <summary>Every fixed key, in group order.</summary>
    public IReadOnlyList<StoredKey> All { get; }

    /// <summary>The fixed key of that exact name, or null.</summary>
    public StoredKey? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>True when <paramref name="name"/> is one of the fixed keys (not a family's).</summary>
    public bool IsFixed(string name) => byName.ContainsKey(name);

    /// <summary>
    /// One line for each key of the index that <paramref name="store"/> holds in another kind (a hand edit, or a file
    /// of another program): its readers get the absent value, which would otherwise go unexplained.
    /// </summary>
    public IEnumerable<string> KindMismatches(MemorySettingsStore store)
    {
        foreach (var name in store.Keys.Order(StringComparer.Ordinal).ToArray())
        {
            if (!TryGetKind(name, out var kind) || !store.TryGetKind(name, out var held)) continue;
            var wanted = kind switch { StoredKind.Int => SettingKind.Int, StoredKind.Float => SettingKind.Float, _ => SettingKind.String };
            if (held == wanted) continue;
            var absent = Find(name)?.AbsentText ?? Families.First(f => f.Matches(name)).AbsentText;
            yield return $"The stored \"{name}\" is {Article(held)} {held.ToString().ToLowerInvariant()}, not {Article(wanted)} "
                + $"{wanted.ToString().ToLowerInvariant()}: it reads as absent ({absent}) until the game stores it again.";
        }
    }

    private static string Article(SettingKind kind) => kind == SettingKind.Int ? "an" : "a";

    /// <summary>The kind of a fixed key or of the first family whose form it has; false for a key the index does not know.</summary>
    public bool TryGetKind(string name, out StoredKind kind)
    {
        if (byName.TryGetValue(name, out var key))
        {
            kind = key.Kind;
            return true;
        }
        foreach (var family in Families)
        {
            if (!family.Matches(name)) continue;
            kind = family.Kind;
            return true;
        }
        kind = default;
        return false;
    }
}
