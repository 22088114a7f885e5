using System.Globalization;
using System.Numerics;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Game.Core.Keys;

/// <summary>The kind of value a remote settings key answers.</summary>
public enum RemoteKind
{
    /// <summary>A switch.</summary>
    Bool,
    /// <summary>A 32-bit whole number.</summary>
    Int,
    /// <summary>A 32-bit floating-point number.</summary>
    Float,
    /// <summary>A text.</summary>
    String,
}

/// <summary>One remote settings key as <see cref="RemoteKeys"/> lists it: exact name, kind, local default and meaning.</summary>
public abstract class RemoteKey
{
    private protected RemoteKey(string name, RemoteKind kind, string description)
    {
        Name = name;
        Kind = kind;
        Description = description;
    }

    /// <summary>The key's exact name (case matters).</summary>
    public string Name { get; }
    /// <summary>The one kind every reader asks for.</summary>
    public RemoteKind Kind { get; }
    /// <summary>What the value does, in a line for the settings document.</summary>
    public string Description { get; }
    /// <summary>The local default as the settings document shows it.</summary>
    public abstract string LocalDefaultText { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;

    private protected static string Show<T>(T value) => value switch
    {
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };
}

/// <summary>
/// A remote key of one kind with a fixed local default, read through <see cref="Read"/> only: a reader can neither ask
/// another kind nor pass another default. A value of another kind (a number where a switch is expected, say) gives
/// one log line and the local default.
/// </summary>
public abstract class RemoteValue<T> : RemoteKey where T : notnull
{
    private protected RemoteValue(string name, RemoteKind kind, T localDefault, string description) : base(name, kind, description) =>
        LocalDefault = localDefault;

    /// <summary>What a reader gets when the service has no value (or one of another kind).</summary>
    public T LocalDefault { get; }

    /// <inheritdoc/>
    public override string LocalDefaultText => Show(LocalDefault);

    /// <summary>The remote value, or <see cref="LocalDefault"/>; a value of another kind is logged to <paramref name="log"/>.</summary>
    public T Read(IRemoteSettings remote, ILog? log) => ReadOr(remote, log, LocalDefault);

    /// <summary>The remote value with a default that changes from start to start (the stored copy of a kept key).</summary>
    internal T ReadOr(IRemoteSettings remote, ILog? log, T localDefault)
    {
        var value = Get(remote, localDefault);
        if (!EqualityComparer<T>.Default.Equals(value, localDefault) || !remote.HasKey(Name)) return value;
        // The default came back for a key the service holds: either its value equals the default, or it is of
        // another kind. Asking again with a different default tells which.
        var unlike = Unlike(localDefault);
        if (!EqualityComparer<T>.Default.Equals(Get(remote, unlike), unlike)) return value;
        log?.Warn($"Remote setting \"{Name}\" holds no {Kind.ToString().ToLowerInvariant()} value; using {Show(localDefault)}.");
        return localDefault;
    }

    private protected abstract T Get(IRemoteSettings remote, T localDefault);

    /// <summary>Some value other than <paramref name="value"/>.</summary>
    private protected abstract T Unlike(T value);
}

/// <summary>A remote switch.</summary>
public sealed class RemoteBool(string name, bool localDefault, string description)
    : RemoteValue<bool>(name, RemoteKind.Bool, localDefault, description)
{
    private protected override bool Get(IRemoteSettings remote, bool localDefault) => remote.GetBool(Name, localDefault);
    private protected override bool Unlike(bool value) => !value;
}

/// <summary>A remote whole number.</summary>
public sealed class RemoteInt(string name, int localDefault, string description)
    : RemoteValue<int>(name, RemoteKind.Int, localDefault, description)
{
    private protected override int Get(IRemoteSettings remote, int localDefault) => remote.GetInt(Name, localDefault);
    private protected override int Unlike(int value) => value == 0 ? 1 : 0;
}

/// <summary>A remote floating-point number.</summary>
public sealed class RemoteFloat(string name, float localDefault, string description)
    : RemoteValue<float>(name, RemoteKind.Float, localDefault, description)
{
    private protected override float Get(IRemoteSettings remote, float localDefault) => remote.GetFloat(Name, localDefault);
    private protected override float Unlike(float value) => value == 0 ? 1 : 0;
}

/// <summary>A remote text; its reader parses the fields and logs what does not parse.</summary>
public sealed class RemoteString(string name, string localDefault, string description)
    : RemoteValue<string>(name, RemoteKind.String, localDefault, description)
{
    private protected override string Get(IRemoteSettings remote, string localDefault) => remote.GetString(Name, localDefault);
    private protected override string Unlike(string value) => value.Length == 0 ? "-" : "";
}

/// <summary>
/// A remote number with a stored copy under the settings key of the same name, read in three steps by
/// <see cref="Read"/>: the stored copy (or its absent value) is the local default, the answer is held within
/// [<see cref="Min"/>, <see cref="Max"/>], and the held value is stored back. The last value received thus stays in
/// force on starts without remote values, and a value out of range never reaches the game.
/// </summary>
public sealed class RemoteKept<T> : RemoteKey where T : struct, INumber<T>
{
    private readonly RemoteValue<T> remoteSide;
    private readonly Func<ISettingsStore, T> getStored;
    private readonly Action<ISettingsStore, T> setStored;

    internal RemoteKept(RemoteValue<T> remoteSide, StoredKey stored, T min, T max,
        Func<ISettingsStore, T> getStored, Action<ISettingsStore, T> setStored)
        : base(remoteSide.Name, remoteSide.Kind, remoteSide.Description)
    {
        this.remoteSide = remoteSide;
        Stored = stored;
        Min = min;
        Max = max;
        this.getStored = getStored;
        this.setStored = setStored;
    }

    /// <summary>The stored copy's key.</summary>
    public StoredKey Stored { get; }
    /// <summary>The value used when neither the store nor the service has one (the stored key's absent value).</summary>
    public T Absent => remoteSide.LocalDefault;
    /// <summary>Lowest value the game uses.</summary>
    public T Min { get; }
    /// <summary>Highest value the game uses.</summary>
    public T Max { get; }

    /// <inheritdoc/>
    public override string LocalDefaultText => $"stored \"{Stored.Name}\", {Show(Absent)} when absent";

    /// <summary>The value in force for this start; it is also stored, so that it holds on starts without remote values.</summary>
    public T Read(IRemoteSettings remote, ISettingsStore store, ILog? log)
    {
        // A hand-edited store may hold NaN or a value out of range: the copy is held like a remote answer.
        var kept = Held(getStored(store), Absent);
        var value = Held(remoteSide.ReadOr(remote, log, kept), kept);
        setStored(store, value);
        return value;
    }

    private T Held(T value, T fallback) => T.IsNaN(value) ? fallback : T.Clamp(value, Min, Max);
}
