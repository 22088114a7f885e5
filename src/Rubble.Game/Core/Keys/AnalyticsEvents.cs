using System.Globalization;
using Rubble.Platform.Services;

namespace Rubble.Game.Core.Keys;

/// <summary>The kind of an analytics event parameter's value.</summary>
public enum EventValueKind
{
    /// <summary>A text.</summary>
    String,
    /// <summary>A switch.</summary>
    Bool,
}

/// <summary>One parameter of an event: the names it may go by (most have one) and the kind of its value.</summary>
public sealed record EventParameter(IReadOnlyList<string> Names, EventValueKind Kind, string Description);

/// <summary>One analytics event as <see cref="AnalyticsEvents"/> lists it; every event carries exactly one parameter.</summary>
public sealed record EventInfo(string Name, EventParameter Parameter, string Description);

/// <summary>
/// Every analytics event the game sends, with its parameter, and the one typed sender of each, so a sender can
/// neither misspell a name nor send a value of another kind. No other events are sent.
/// </summary>
public static class AnalyticsEvents
{
    /// <summary>The age band after a consent button, when remote "SendAgeValidation" is on.</summary>
    public static readonly EventInfo Stats = new("Stats",
        new(["Age"], EventValueKind.String, "\"<13\" for an age of 12 or less, \"13+\" for 13 to 17, \"18+\" for 18 or more."),
        "Sent after a consent button when remote settings ask for the age band.");

    /// <summary>The review text of a rating of 3 or less, under the rating in decimal.</summary>
    public static readonly EventInfo Review = new("Review",
        new(["0", "1", "2", "3"], EventValueKind.String, "the review text; the parameter is named by the rating given."),
        "Sent by the rating prompt's apply button with a rating of 3 or less.");

    /// <summary>False when the follow prompt is shown (once ever), true when a social link is opened.</summary>
    public static readonly EventInfo Follower = new("Follower",
        new(["AskToFollow"], EventValueKind.Bool, "false when the follow prompt is shown, true when a social link is opened."),
        "Sent when the follow prompt is shown (once ever) and when a social link is opened.");

    /// <summary>False when the promotion panel is shown (once per title), true when its link is opened.</summary>
    public static readonly EventInfo Promoter = new("Promoter",
        new(["Promote"], EventValueKind.Bool, "false when the promotion panel is shown, true when its link is opened."),
        "Sent when a promotion is shown (once per title) and when its link is opened.");

    /// <summary>Every event, in the order the settings document lists them.</summary>
    public static readonly IReadOnlyList<EventInfo> All = [Stats, Review, Follower, Promoter];

    /// <summary>Highest rating whose review is sent; higher ones open the store page instead.</summary>
    public const int HighestReviewedRating = 3;

    /// <summary>Reports the age band of <paramref name="age"/> (see <see cref="AgeBand"/>).</summary>
    public static void SendStats(IAnalytics analytics, int age) => Send(analytics, Stats, Stats.Parameter.Names[0], AgeBand(age));

    /// <summary>Sends the review text of a rating from 0 to <see cref="HighestReviewedRating"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The rating is outside 0 to 3: its review is not an event.</exception>
    public static void SendReview(IAnalytics analytics, int rating, string review)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rating);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rating, HighestReviewedRating);
        Send(analytics, Review, Review.Parameter.Names[rating], review);
    }

    /// <summary>False: the follow prompt is shown; true: a social link is opened.</summary>
    public static void SendFollower(IAnalytics analytics, bool askToFollow) =>
        Send(analytics, Follower, Follower.Parameter.Names[0], askToFollow);

    /// <summary>False: the promotion panel is shown; true: the promotion's link is opened.</summary>
    public static void SendPromoter(IAnalytics analytics, bool promote) =>
        Send(analytics, Promoter, Promoter.Parameter.Names[0], promote);

    /// <summary>The band of the "Stats" event: "18+", "13+" (13 to 17) or "&lt;13".</summary>
    public static string AgeBand(int age) => age >= 18 ? "18+" : age >= 13 ? "13+" : "<13";

    /// <summary>
    /// Null when an event with this name and these parameters is one of <see cref="All"/>, its one parameter under one
    /// of its names with a value of its kind; otherwise what is wrong. Tests install it as the analytics check.
    /// </summary>
    public static string? Problem(string name, IReadOnlyDictionary<string, object> parameters)
    {
        EventInfo? info = null;
        foreach (var e in All)
            if (e.Name == name) info = e;
        if (info is null) return $"\"{name}\" is not an analytics event of the game";
        if (parameters.Count != 1) return $"\"{name}\" carries {parameters.Count.ToString(CultureInfo.InvariantCulture)} parameters, not 1";
        var (key, value) = parameters.First();
        if (!info.Parameter.Names.Contains(key)) return $"\"{name}\" has no parameter \"{key}\"";
        bool kindOk = info.Parameter.Kind switch
        {
            EventValueKind.Bool => value is bool,
            _ => value is string,
        };
        return kindOk ? null : $"\"{name}\" parameter \"{key}\" takes a {info.Parameter.Kind.ToString().ToLowerInvariant()}, not {value.GetType().Name}";
    }

    private static void Send(IAnalytics analytics, EventInfo info, string parameter, object value) =>
        analytics.CustomEvent(info.Name, new Dictionary<string, object>(1) { [parameter] = value });
}
