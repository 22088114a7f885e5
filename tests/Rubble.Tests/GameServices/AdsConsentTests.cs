/*
 * Checks how age and consent decide which ads are requested and when analytics may start. Each
 * test creates a ServicesWorld, fills in remote values and stored settings, and only then calls
 * Start, because the decision is taken from them in the first frame. Where no choice is stored or
 * forced, the test types an age with AgeInput and presses a button through AcceptPP, then looks at
 * the panel, the settings, the ad requests and the recorded events.
 */
using Rubble.Game.Services;

namespace Rubble.Tests.GameServices;

/// <summary>The first-frame consent decision, the age field, the consent buttons and analytics start-up.</summary>
public class AdsConsentTests
{
    [Fact]
    public void Fresh_install_without_remote_values_forces_non_personalised_ads_and_limited_tracking()
    {
        using var w = new ServicesWorld();
        w.Ads.AutoLoad = true;
        w.Start();
        Assert.False(w.Analytics.InitializeOnStartup);
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(1, w.AM.npaValue);
        Assert.True(w.Analytics.Started);
        Assert.True(w.Analytics.LimitUserTracking);

        w.RunTo(2);
        Assert.False(w.Panel.ActiveSelf);
        // The forced choice applies to the requests but is not written to the settings, so it
        // cannot later pass for the player's own consent.
        Assert.False(w.Settings.HasKey("npa"));
        // Single also checks that exactly one request was made; the choice travels in it as text.
        Assert.Equal("1", w.Interstitial.Requests.Single().Extras["npa"]);
        Assert.Equal("1", w.Rewarded.Requests.Single().Extras["npa"]);
        Assert.Equal(1, w.Ads.Initializations);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Stored_consent_starts_analytics_at_once_and_keeps_the_panel_hidden(int npa, bool limited)
    {
        using var w = new ServicesWorld();
        // Consent is forced when this remote value is absent, so it has to be switched off for the
        // stored choice to count.
        w.Remote.Set("ForceNPA", false);
        w.Settings.SetInt("npa", npa);
        // Age and choice move together in these cases: 30 with personalised ads, 12 with
        // non-personalised ones.
        w.Settings.SetInt("Age", limited ? 12 : 30);
        w.Start().RunTo(2);
        Assert.False(w.Panel.ActiveSelf);
        Assert.True(w.Analytics.Started);
        Assert.Equal(limited, w.Analytics.LimitUserTracking);
        Assert.Equal(npa.ToString(), w.Interstitial.Requests.Single().Extras["npa"]);
    }

    /// <summary>
    /// Below 5 no button is offered, from 5 to 12 only the non-personalised one, and from 13 both.
    /// Spaces and a plus sign around a number are accepted, while -13 is read as a number and falls
    /// below 5.
    /// </summary>
    [Theory]
    [InlineData("4", false, false)]
    [InlineData("5", false, true)]
    [InlineData("12", false, true)]
    [InlineData("13", true, true)]
    [InlineData(" +40 ", true, true)]
    [InlineData("-13", false, false)]
    public void Typed_age_shows_the_consent_buttons_it_allows(string typed, bool personalised, bool nonPersonalised)
    {
        using var w = new ServicesWorld();
        w.Remote.Set("ForceNPA", false);
        w.Start();
        Assert.True(w.Panel.ActiveSelf);
        Assert.False(w.PersonalisedShown);
        Assert.False(w.NonPersonalisedShown);

        w.AM.AgeInput(typed);
        Assert.Equal(personalised, w.PersonalisedShown);
        Assert.Equal(nonPersonalised, w.NonPersonalisedShown);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("13.5")]
    [InlineData("99999999999")]
    public void Text_that_is_no_age_hides_both_buttons_again(string typed)
    {
        using var w = new ServicesWorld();
        w.Remote.Set("ForceNPA", false);
        w.Start();
        // A valid age first brings up both buttons, so that the next input has something to hide.
        // The rejected texts include a fraction and a number beyond the int range, and each sets
        // the age back to 0.
        w.AM.AgeInput("20");
        w.AM.AgeInput(typed);
        Assert.Equal(0, w.AM.age);
        Assert.False(w.PersonalisedShown);
        Assert.False(w.NonPersonalisedShown);
    }

    [Fact]
    public void Nothing_reaches_analytics_before_the_age_is_known_and_the_personalised_button_starts_it_unlimited()
    {
        using var w = new ServicesWorld();
        w.Remote.Set("ForceNPA", false);
        w.Remote.Set("SendAgeValidation", true);
        w.Ads.AutoLoad = true;
        w.Start();
        // This is a valid event, so it is not refused, but it comes before analytics has started.
        // It is dropped and not queued: after consent the only event recorded is Stats.
        w.Engine.Analytics.CustomEvent("Review", new Dictionary<string, object> { ["2"] = "early" });
        w.RunTo(30);
        Assert.False(w.Analytics.Started);
        Assert.Empty(w.Analytics.Events);
        Assert.Empty(w.Ads.Created); // the start-up routine waits for consent
        Assert.True(w.Panel.ActiveSelf);

        // 13 is the lowest age that is offered the personalised button.
        w.AM.AgeInput("13");
        w.AM.AcceptPP(true);
        Assert.False(w.Panel.ActiveSelf);
        // Accepting personalised ads stores 0. The fallback of -1 tells a stored 0 from a missing
        // key.
        Assert.Equal(0, w.Settings.GetInt("npa", -1));
        Assert.Equal(13, w.Settings.GetInt("Age"));
        Assert.True(w.Analytics.Started);
        Assert.False(w.Analytics.LimitUserTracking);
        var sent = Assert.Single(w.Analytics.Events);
        Assert.Equal("Stats", sent.Name);

        // The start-up routine has been waiting for consent and needs frames to go on and make its
        // requests.
        w.Step(2);
        Assert.Equal("0", w.Interstitial.Requests.Single().Extras["npa"]);
    }

    [Fact]
    public void Start_up_routine_puts_a_hidden_consent_panel_back_until_consent_is_given()
    {
        using var w = new ServicesWorld();
        w.Remote.Set("ForceNPA", false);
        w.Start().RunTo(1);
        w.Panel.SetActive(false);
        // One frame is enough, as the waiting routine shows the panel again for as long as no
        // choice has been made.
        w.Step();
        Assert.True(w.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(12, "<13")]
    [InlineData(13, "13+")]
    [InlineData(17, "13+")]
    [InlineData(18, "18+")]
    public void Age_validation_event_reports_the_age_band(int age, string band)
    {
        using var w = new ServicesWorld();
        w.Remote.Set("ForceNPA", false);
        w.Remote.Set("SendAgeValidation", true);
        w.Start();
        w.AM.AgeInput(age.ToString());
        w.AM.AcceptPP(false);
        var e = Assert.Single(w.Analytics.Events);
        Assert.Equal("Stats", e.Name);
        Assert.Equal(band, Assert.Single(e.Parameters, p => p.Key == "Age").Value);
        // The non-personalised button is pressed at each age, yet tracking is limited only up to
        // 12, so the limit follows the age and not the button.
        Assert.Equal(age <= 12, e.LimitedTracking);
    }

    [Fact]
    public void Without_age_validation_a_consent_press_sends_nothing()
    {
        using var w = new ServicesWorld();
        w.Remote.Set("ForceNPA", false);
        // SendAgeValidation is left unset here; consent then starts analytics without reporting an
        // age band.
        w.Start();
        w.AM.AgeInput("30");
        w.AM.AcceptPP(true);
        Assert.Empty(w.Analytics.Events);
        Assert.True(w.Analytics.Started);
    }

    [Fact]
    public void Policy_links_open_their_pages_through_the_device()
    {
        using var w = new ServicesWorld();
        w.Start();
        w.AM.UELA();
        w.AM.GamePrivacy();
        w.AM.AnalyticsPrivacy();
        w.AM.AdsPrivacy();
        // An address that is not a web page opens nothing: five calls are made, but the list below
        // holds four pages.
        w.AM.EULA = "file:///etc/passwd";
        w.AM.UELA();
        Assert.Equal(
            new[] { w.AM.GamePP, w.AM.AnalyticsPP, w.AM.AdsPP }.Prepend(Rubble.Game.BuildSettings.EulaLink).Select(u => new Uri(u).AbsoluteUri),
            w.Device.OpenedUrls);
    }
}
