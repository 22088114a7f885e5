using Rubble.Platform.Timing;

namespace Rubble.Tests.Timing;

public class CalmCollectorTests
{
    private const long MB = 1 << 20;

    /// <summary>Readings of one frame: collections so far, megabytes allocated so far, real time, entities made so far.</summary>
    private static bool Frame(CalmCollector c, long collections, long mb, float time, long entities) =>
        c.EndFrame(collections, mb * MB, time, entities);

    /// <summary>A collector that has seen the runtime collect after 16 MB, at 1 s, where the fifth entity was made.</summary>
    private static CalmCollector Learnt()
    {
        var c = new CalmCollector();
        Assert.False(Frame(c, 3, 100, 0.5f, 4));
        Assert.False(Frame(c, 4, 116, 1.0f, 5));
        Assert.Equal(16 * MB, c.LearntBudget);
        return c;
    }

    [Fact]
    public void Nothing_is_asked_before_the_runtime_has_shown_its_budget()
    {
        var c = new CalmCollector();
        for (int f = 0; f < 100; f++) Assert.False(Frame(c, 3, 100 + f, f * 0.1f, 5));
        Assert.Equal(0, c.LearntBudget);
    }

    [Theory]
    [InlineData(1.2f, 125, 5, false)] // more than half allocated, but calm only since 1.0 s
    [InlineData(1.3f, 123, 5, false)] // calm long enough, but under half of the budget
    [InlineData(1.3f, 125, 6, false)] // an entity was just made: the frame is not calm
    [InlineData(1.3f, 125, 5, true)]
    public void A_calm_frame_with_more_than_half_the_budget_allocated_asks_for_a_collection(float time, long mb, long entities, bool asks)
    {
        var c = Learnt();
        Assert.Equal(asks, Frame(c, 4, mb, time, entities));
    }

    [Fact]
    public void A_collection_asked_for_starts_a_new_budget_and_the_next_one_of_the_runtime_is_learnt_from_it()
    {
        var c = Learnt();
        Assert.True(Frame(c, 4, 125, 1.3f, 5));
        c.Collected(5, 125 * MB, asked: true);
        Assert.Equal(1, c.Asked);
        Assert.False(Frame(c, 5, 130, 1.4f, 5)); // 5 MB into the new budget
        Assert.True(Frame(c, 5, 134, 1.5f, 5));

        // Destruction goes on and the runtime collects first, after 20 MB: that is the budget now.
        Assert.False(Frame(c, 6, 145, 1.6f, 9));
        Assert.Equal(20 * MB, c.LearntBudget);
    }

    [Theory]
    [InlineData(6, 140)] // two collections between two frames: where the budget ended is unknown
    [InlineData(5, 117)] // 1 MB: a collection someone asked for, not the runtime's budget
    public void Collections_that_cannot_show_the_budget_teach_nothing(long collections, long mb)
    {
        var c = Learnt();
        Assert.False(Frame(c, collections, mb, 1.1f, 5));
        Assert.Equal(16 * MB, c.LearntBudget);
    }
}
