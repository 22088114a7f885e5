using System.Runtime.CompilerServices;
using Rubble.Game.Core.Keys;
using Rubble.Platform;

namespace Rubble.Tests;

/// <summary>Every test host's settings store is held to the stored-key index, so a reader or writer that strays from it fails its tests.</summary>
internal static class StoreChecks
{
#pragma warning disable CA2255 // the test assembly is the program here: the check must be on before any test builds a host
    [ModuleInitializer]
    internal static void HoldHostsToTheKeyIndex() => HeadlessHost.KeyIndex = StoredKeys.Index;
#pragma warning restore CA2255
}

/// <summary>For tests that look at or change the stored bytes as a damaged or older file would hold them.</summary>
internal static class RawStore
{
    /// <summary>The store under the key-index check, where a test may do what the game must not.</summary>
    public static Rubble.Platform.Storage.ISettingsStore Raw(this Rubble.Platform.Storage.ISettingsStore store) =>
        store is Rubble.Platform.Storage.CheckedSettingsStore c ? c.Inner : store;
}
