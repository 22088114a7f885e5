namespace Rubble.Game.Services;

/// <summary>Stored keys of the rating prompt, the follow prompt and the promotions.</summary>
public static class ServiceKeys
{
    /// <summary>Stored int: starts counted by <see cref="Promote"/> (0 when absent).</summary>
    public const string SessionNum = "SessionNum";
    /// <summary>Stored int: days of play (written by the map screen, read here).</summary>
    public const string DaysPlay = "DaysPlay";
    /// <summary>Stored int: 1 to 5 rated, −1 declined; absent: not rated.</summary>
    public const string Rated = "Rated";
    /// <summary>Presence flag: the rating prompt has been shown once.</summary>
    public const string Showed = "Showed";
    /// <summary>Presence flag: the follow prompt has been shown.</summary>
    public const string AskSub = "AskSub";
    /// <summary>Stored string: title of the last promotion shown.</summary>
    public const string TitleLast = "TitleLast";
}
