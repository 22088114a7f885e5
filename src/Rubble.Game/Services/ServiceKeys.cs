namespace Rubble.Game.Services;

/// <summary>Remote keys and events of the rating prompt, the follow prompt and the promotions (their stored keys are in StoredKeys).</summary>
public static class ServiceKeys
{
    /// <summary>Remote string "mode/starts/days" ("" when absent).</summary>
    public const string RateGame = "RateGame";
    /// <summary>Remote int (2 when absent): the follow prompt needs more starts than this.</summary>
    public const string FollowerSessions = "FollowerSessions";
    public const int DefaultFollowerSessions = 2;
    /// <summary>Remote string "switch|starts|title|button|description|link" ("" when absent).</summary>
    public const string Promotion = "Promotion";
    /// <summary>Remote string "switch|text" ("" when absent).</summary>
    public const string CDpromotion = "CDpromotion";

    public const string ReviewEvent = "Review";
    public const string FollowerEvent = "Follower";
    public const string AskToFollow = "AskToFollow";
    public const string PromoterEvent = "Promoter";
    public const string PromoteParameter = "Promote";
}
