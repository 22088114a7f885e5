/*
 * Checks the rating prompt by loading a small scene with a GameRating in it, running the first
 * frame and reading which objects are active, what is stored and what went to analytics or the
 * device. Start does the shared set-up: remote value and counters first, then the test's own
 * changes, then the scene, so the component meets all of them when it starts. It returns the world
 * with the component, on which a test may call SetRating, ApplyRating or NeverRate. The caller
 * owns that world and disposes it.
 */
using System.Numerics;
using Rubble.Game.Services;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Tests.GameServices;

/// <summary>When the rating prompt opens, the star colouring, apply and never.</summary>
public class RatingTests
{
    /// <summary>
    /// Stars get this colour before the component starts, and those above the chosen rating must
    /// return to exactly this value.
    /// </summary>
    private static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Red is i / 5, so the five colours differ from each other and from Grey and a wrong index
    /// shows: rating 3 must give index 2, red 0.6.
    /// </summary>
    private static readonly Vector4[] Colours = Enumerable.Range(1, 5).Select(i => new Vector4(i / 5f, 0, 0, 1)).ToArray();

    /// <summary>
    /// A null rateGame leaves the remote key unset, which is another case than an empty text. The
    /// before callback runs after the counters are written, so it can also override them.
    /// </summary>
    private static (ServicesWorld World, GameRating Rating) Start(string? rateGame, int sessions, int days, Action<ServicesWorld>? before = null)
    {
        var w = new ServicesWorld();
        if (rateGame is not null) w.Remote.Set("RateGame", rateGame);
        w.Settings.SetInt("SessionNum", sessions);
        w.Settings.SetInt("DaysPlay", days);
        before?.Invoke(w);
        GameRating? rating = null;
        // The world runs the first frame before Start returns, so the component's fields have to
        // be filled inside this callback.
        w.Start(more: b =>
        {
            var root = new Entity("Rating");
            rating = root.AddComponent<GameRating>();
            // Children begin inactive unless asked otherwise, so one found active later was opened
            // by the component.
            Entity Child(string name, Entity parent, bool active = false)
            {
                var e = new Entity(name);
                e.SetParent(parent);
                e.SetActive(active);
                return e;
            }
            rating.rateObj = Child("Prompt", root);
            rating.textTab = Child("Review", rating.rateObj);
            rating.applyBut = Child("Apply", rating.rateObj);
            rating.prizeD = Child("Prize note", rating.rateObj);
            rating.prize = Child("Prize", root);
            rating.stars = Enumerable.Range(0, 5).Select(i =>
            {
                var s = Child("Star" + i, rating.rateObj, active: true);
                s.AddComponent<Image>().Color = Grey;
                return s;
            }).ToArray();
            rating.colors = Colours;
            rating.revTxt = Child("Text", rating.textTab).AddComponent<Text>();
            b.Add(root);
        });
        return (w, rating!);
    }

    /// <summary>
    /// The value reads mode/starts/days. Mode 1 looks at starts alone: 4 of 5 stays shut and 5
    /// opens even with 0 days. "2/9/2" opens on its days with only 1 start, modes 3 and 7 open
    /// whatever the counts, and -1 or fewer than three fields keep the prompt shut.
    /// </summary>
    [Theory]
    [InlineData("0/3/2", 3, 1, false)]
    [InlineData("0/3/2", 3, 2, true)]
    [InlineData("1/5/0", 4, 9, false)]
    [InlineData("1/5/0", 5, 0, true)]
    [InlineData("2/9/2", 1, 2, true)]
    [InlineData("3/0/0", 1, 0, true)]
    [InlineData("7/99/99", 1, 0, true)]
    [InlineData("-1/0/0", 9, 9, false)]
    [InlineData("0/3", 9, 9, false)]
    [InlineData("", 9, 9, false)]
    [InlineData(null, 9, 9, false)]
    public void Prompt_opens_when_the_mode_and_the_counts_of_starts_and_days_allow(string? rateGame, int sessions, int days, bool shown)
    {
        var (w, r) = Start(rateGame, sessions, days);
        using var _ = w;
        Assert.Equal(shown, r.rateObj!.ActiveSelf);
        Assert.Equal(shown, r.prize!.ActiveSelf);
        Assert.Equal(shown, w.Settings.HasKey("Showed"));
        // Compared for equality, so the other rows also prove that this line is absent, among them
        // the empty and the missing value.
        Assert.Equal(rateGame == "0/3", w.Log.Contains("\"RateGame\" has 2 fields"));
    }

    [Fact]
    public void Field_that_is_no_number_is_logged_and_counts_as_zero()
    {
        // Both counts sit exactly on their limits: 0 starts against an x read as 0, and 2 days
        // against 2.
        var (w, r) = Start("0/x/2", 0, 2);
        using var _ = w;
        Assert.Contains("BUG 1 x", w.Log.Messages);
        Assert.True(r.rateObj!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1)] // declined for good
    [InlineData(5)]  // rated: only the presence counts, never the value
    public void Offline_or_rated_starts_show_no_prompt_and_a_rated_game_still_shows_the_prize(int rating)
    {
        // "3/0/0" opens at the first start in the table above, so a shut prompt here comes from
        // the lost connection, and below from the stored rating.
        var (offline, r1) = Start("3/0/0", 1, 0, w => w.Device.InternetReachable = false);
        using (offline) Assert.False(r1.rateObj!.ActiveSelf);

        var (rated, r2) = Start("3/0/0", 1, 0, w => w.Settings.SetInt("Rated", rating));
        using (rated)
        {
            Assert.False(r2.rateObj!.ActiveSelf);
            Assert.True(r2.prize!.ActiveSelf);
        }
    }

    [Fact]
    public void First_prompt_shows_the_prize_note_and_later_ones_do_not()
    {
        var (first, r1) = Start("3/0/0", 1, 0);
        using (first) Assert.True(r1.prizeD!.ActiveSelf);
        // Stands for an earlier start that showed the prompt, since opening it is what creates
        // this key.
        var (second, r2) = Start("3/0/0", 2, 0, w => w.Settings.SetString("Showed", ""));
        using (second)
        {
            Assert.True(r2.rateObj!.ActiveSelf);
            Assert.False(r2.prizeD!.ActiveSelf);
        }
    }

    [Fact]
    public void Lower_rating_after_a_higher_one_recolours_the_stars_and_opens_the_text_area()
    {
        var (w, r) = Start("3/0/0", 1, 0);
        using var _ = w;
        // Lights all five first, so that the lower rating has two stars to turn back.
        r.SetRating(5);
        Assert.All(r.stars, s => Assert.Equal(Colours[4], s.GetComponent<Image>()!.Color));
        Assert.False(r.textTab!.ActiveSelf);
        Assert.True(r.applyBut!.ActiveSelf);

        r.SetRating(3);
        // Lit stars share the colour of the rating, not one colour per position: 3 gives
        // Colours[2] three times.
        Assert.Equal(new[] { Colours[2], Colours[2], Colours[2], Grey, Grey }, r.stars.Select(s => s.GetComponent<Image>()!.Color));
        Assert.True(r.textTab.ActiveSelf);
        Assert.Equal(3, r.rank);
    }

    /// <summary>
    /// 0 and 6 lie just outside the valid 1 to 5; rank must keep the 0 it has before a choice.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-2)]
    public void Rating_outside_the_stars_does_nothing(int rate)
    {
        var (w, r) = Start("3/0/0", 1, 0);
        using var _ = w;
        r.SetRating(rate);
        Assert.Equal(0, r.rank);
        Assert.False(r.applyBut!.ActiveSelf);
        Assert.All(r.stars, s => Assert.Equal(Grey, s.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void Low_rating_sends_the_review_cut_to_500_characters_and_opens_no_page()
    {
        var (w, r) = Start("3/0/0", 1, 0);
        using var _ = w;
        r.SetRating(2);
        r.revTxt!.Value = "slow";
        r.ApplyRating();
        Assert.Equal(2, w.Settings.GetInt("Rated"));
        Assert.False(r.rateObj!.ActiveSelf);
        Assert.Empty(w.Device.OpenedUrls);
        var e = Assert.Single(w.Analytics.Events);
        Assert.Equal("Review", e.Name);
        // The rating as text is the parameter's key and the review is its value.
        Assert.Equal("slow", Assert.Single(e.Parameters, p => p.Key == "2").Value);

        // Applying again works although the prompt is already closed; the new event is the last in
        // the list, still under key "2".
        r.revTxt.Value = new string('a', 600);
        r.ApplyRating();
        Assert.Equal(500, ((string)w.Analytics.Events[^1].Parameters["2"]).Length);
    }

    [Fact]
    public void High_rating_opens_the_store_page_and_sends_nothing()
    {
        // The space in the product name is there to be removed: "My Game" must end up as MyGame in
        // the package id.
        var (w, r) = Start("3/0/0", 1, 0, w => { w.Device.CompanyName = "Studio"; w.Device.ProductName = "My Game"; });
        using var _ = w;
        r.SetRating(4);
        r.ApplyRating();
        Assert.Equal(4, w.Settings.GetInt("Rated"));
        Assert.Equal("https://play.google.com/store/apps/details?id=com.Studio.MyGame", Assert.Single(w.Device.OpenedUrls));
        Assert.Empty(w.Analytics.Events);
    }

    [Fact]
    public void Never_records_the_refusal_and_closes_the_prompt()
    {
        var (w, r) = Start("3/0/0", 1, 0);
        using var _ = w;
        r.NeverRate();
        // The refusal goes under the same key as a rating, which is why -1 also blocks the prompt
        // at later starts.
        Assert.Equal(-1, w.Settings.GetInt("Rated"));
        Assert.False(r.rateObj!.ActiveSelf);
        Assert.True(r.prize!.ActiveSelf);
    }
}
