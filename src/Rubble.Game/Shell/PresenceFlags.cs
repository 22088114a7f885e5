using Rubble.Platform.Storage;

namespace Rubble.Game.Shell;

/// <summary>Presence flags: a key stored as the empty string while set, deleted (only when it exists) when cleared.</summary>
public static class PresenceFlags
{
    /// <summary>Sets the flag when <paramref name="present"/>, else deletes it if it exists.</summary>
    public static void SetFlag(this ISettingsStore store, string key, bool present)
    {
        if (present) store.SetString(key, "");
        else if (store.HasKey(key)) store.DeleteKey(key);
    }
}
