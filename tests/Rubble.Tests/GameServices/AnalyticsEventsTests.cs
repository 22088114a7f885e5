/*
 * Checks the fixed set of analytics events from both sides. Typed senders are run against a local
 * analytics service and must each record one event with one parameter of the right name and value.
 * Hand-made events that break the index must be refused by the service itself, with
 * AnalyticsEvents.Problem giving a reason for the same input.
 */
using Rubble.Game.Core.Keys;
using Rubble.Platform.Services;

namespace Rubble.Tests.GameServices;

/// <summary>The event index: what each typed sender sends, and the check that refuses any other event.</summary>
public class AnalyticsEventsTests
{
    /// <summary>
    /// xUnit creates a new class instance for each test case, so the event list starts empty every
    /// time.
    /// </summary>
    private readonly LocalAnalytics analytics = new();

    /// <summary>
    /// Each row gives the event name, the call, the parameter name and its value. The ages 12, 17
    /// and 18 sit at the edges of the bands. For Review the rating itself is the parameter name and
    /// the text its value, which may be empty.
    /// </summary>
    public static TheoryData<string, Action<IAnalytics>, string, object> Senders => new()
    {
        // Written out from the game's table of events.
        { "Stats", a => AnalyticsEvents.SendStats(a, 12), "Age", "<13" },
        { "Stats", a => AnalyticsEvents.SendStats(a, 17), "Age", "13+" },
        { "Stats", a => AnalyticsEvents.SendStats(a, 18), "Age", "18+" },
        { "Review", a => AnalyticsEvents.SendReview(a, 0, "meh"), "0", "meh" },
        { "Review", a => AnalyticsEvents.SendReview(a, 3, ""), "3", "" },
        { "Follower", a => AnalyticsEvents.SendFollower(a, false), "AskToFollow", false },
        { "Promoter", a => AnalyticsEvents.SendPromoter(a, true), "Promote", true },
    };

    [Theory, MemberData(nameof(Senders))]
    public void Each_sender_sends_its_event_with_its_one_parameter(string name, Action<IAnalytics> send, string parameter, object value)
    {
        send(analytics);
        var e = Assert.Single(analytics.Events);
        Assert.Equal(name, e.Name);
        // Contains on a dictionary fails if the key is missing and otherwise returns its value,
        // which is then compared.
        Assert.Equal(value, Assert.Contains(parameter, e.Parameters));
        Assert.Single(e.Parameters);
    }

    [Fact]
    public void Index_lists_exactly_the_four_events()
    {
        // Sorting first makes the check independent of the order in All, while an added, missing
        // or renamed event still fails it.
        Assert.Equal(["Follower", "Promoter", "Review", "Stats"], AnalyticsEvents.All.Select(e => e.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row breaks the index in one way, with the rest of the event valid, so a row that passes
    /// points to the rule that was lost.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>> Refused => new()
    {
        { "Level", new() { ["Age"] = "18+" } },                    // no such event
        { "stats", new() { ["Age"] = "18+" } },                    // names are case-sensitive
        { "Stats", new() },                                        // its parameter missing
        { "Stats", new() { ["age"] = "18+" } },
        { "Stats", new() { ["Age"] = 18 } },                       // a number where a text goes
        { "Review", new() { ["4"] = "great" } },                   // ratings above 3 are no review
        { "Follower", new() { ["AskToFollow"] = "true" } },        // a text where a switch goes
        { "Promoter", new() { ["Promote"] = true, ["Extra"] = "x" } },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Event_outside_the_index_is_refused_even_before_the_service_starts(string name, Dictionary<string, object> parameters)
    {
        // With the service not started, the exception must come from the index check, which
        // therefore runs before the question of whether events can be sent.
        analytics.InitializeOnStartup = false;
        Assert.Throws<InvalidOperationException>(() => analytics.CustomEvent(name, parameters));
        Assert.NotNull(AnalyticsEvents.Problem(name, parameters));
        Assert.Empty(analytics.Events);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Review_of_a_rating_outside_0_to_3_is_a_fault_of_the_caller(int rating)
    {
        // The sender rejects the rating with its own exception type, unlike the
        // InvalidOperationException for events outside the index, and records nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticsEvents.SendReview(analytics, rating, "x"));
        Assert.Empty(analytics.Events);
    }
}
