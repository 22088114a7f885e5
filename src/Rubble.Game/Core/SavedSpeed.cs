using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>Holds the game speed to restore while a menu or screen has stopped the game clock.</summary>
public interface ISpeedKeeper
{
    /// <summary>The game speed to restore when play resumes.</summary>
    float gams { get; set; }
}

/// <summary>
/// The saved game speed as the screens of the weapons layer see it. The pause menu keeps the value (its
/// <c>gams</c>) and registers itself as <see cref="Keeper"/>; the armoury and the map viewer, which may not know the
/// menu, read and write the value through here. Without a live keeper the value is kept here.
/// </summary>
public static class SavedSpeed
{
    private static float fallback = float.NaN;

    /// <summary>The scene's keeper of the saved speed (the pause menu), or null.</summary>
    public static ISpeedKeeper? Keeper { get; set; }

    /// <summary>
    /// The saved game speed: the keeper's while it lives; else the last value written here; else, before any write,
    /// the game speed now in force (so restoring it changes nothing).
    /// </summary>
    public static float Value
    {
        get => LiveKeeper is { } k ? k.gams : float.IsNaN(fallback) ? scenesettings.rate : fallback;
        set
        {
            if (LiveKeeper is { } k) k.gams = value;
            else fallback = value;
        }
    }

    private static ISpeedKeeper? LiveKeeper =>
        Keeper is Component c ? (Component.Alive(c) ? Keeper : null) : Keeper;

    /// <summary>Forgets the keeper and the fallback value (tests and fresh engines).</summary>
    public static void Reset()
    {
        Keeper = null;
        fallback = float.NaN;
    }
}
