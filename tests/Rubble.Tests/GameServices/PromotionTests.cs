/*
 * Checks what a start of the game shows besides ads: the follow prompt, the promotion panel and
 * the notice. World adds an entity with Promote and Remoter to the services scene, and each Start
 * or Restart counts as one start in SessionNum. Settings outlive a restart while components do
 * not, so tests prepare settings and remote values, restart, and look the components up again.
 * Events are compared as short texts to show what was reported.
 */
using Rubble.Game.Services;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Tests.GameServices;

/// <summary>The start count, the follow prompt, the social links, the promotion panel and the notice.</summary>
public class PromotionTests
{
    private sealed class World : IDisposable
    {
        public readonly ServicesWorld W = new();
        public Promote Promote => Find<Promote>();
        public Remoter Remoter => Find<Remoter>();

        /// <summary>
        /// A reload builds new components, so this searches at every use and includes hidden
        /// entities. A component kept in a local belongs to the scene it was found in.
        /// </summary>
        private T Find<T>() where T : Component =>
            W.Engine.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).First(c => c is not null)!;

        public World Start()
        {
            // The callback builds the entity tree and fills the component fields before handing
            // the root to the scene, so the references are in place when the components start.
            W.Start(more: b =>
            {
                var root = new Entity("Promotion");
                var p = root.AddComponent<Promote>();
                p.askSub = Hidden("Follow", root);
                var r = root.AddComponent<Remoter>();
                r.PrormoPanel = Hidden("Promotion panel", root);
                r.PrormoCD = Hidden("Notice", root);
                r.PrormoCD.SetActive(true); // the controller hides it itself
                r.title = Hidden("Title", r.PrormoPanel).AddComponent<Text>();
                r.discription = Hidden("Description", r.PrormoPanel).AddComponent<Text>();
                r.button = Hidden("Button", r.PrormoPanel).AddComponent<Text>();
                r.CDdiscription = Hidden("Notice text", r.PrormoCD).AddComponent<Text>();
                b.Add(root);
            });
            return this;
        }

        /// <summary>Another start: the scene is loaded again and runs its first frame.</summary>
        public World Restart()
        {
            W.Engine.ReloadScene();
            W.Step();
            return this;
        }

        /// <summary>
        /// Hidden entities make a later ActiveSelf of true count as evidence that the code under
        /// test showed them.
        /// </summary>
        private static Entity Hidden(string name, Entity parent)
        {
            var e = new Entity(name);
            e.SetParent(parent);
            e.SetActive(false);
            return e;
        }

        /// <summary>
        /// Writes an event as name:key=value, for example "Follower:AskToFollow=False"; the capital
        /// letter comes from how .NET prints a bool.
        /// </summary>
        public IEnumerable<string> Events => W.Analytics.Events.Select(e => e.Name + ":" + string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value)));

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Follow_prompt_shows_once_at_the_first_online_start_past_the_remote_count()
    {
        using var w = new World();
        // These are starts one and two. The third is offline, so it is counted but cannot show the
        // prompt, which leaves it to the fourth.
        w.Start().Restart();
        Assert.False(w.Promote.askSub!.ActiveSelf);
        w.W.Device.InternetReachable = false;
        w.Restart();
        Assert.Equal(3, w.W.Settings.GetInt("SessionNum"));
        Assert.False(w.Promote.askSub!.ActiveSelf);

        w.W.Device.InternetReachable = true;
        w.Restart();
        Assert.True(w.Promote.askSub!.ActiveSelf);
        Assert.True(w.W.Settings.HasKey("AskSub"));
        // Showing the prompt reports False; pressing a social link reports True.
        Assert.Equal(new[] { "Follower:AskToFollow=False" }, w.Events);

        // The AskSub key stored at the fourth start keeps the prompt away at the fifth.
        w.Restart();
        Assert.False(w.Promote.askSub!.ActiveSelf);
        Assert.Equal(5, w.W.Settings.GetInt("SessionNum"));
    }

    /// <summary>
    /// Numbers without a page of their own, such as 7 and -1, open the same page as 1.
    /// </summary>
    [Theory]
    [InlineData(0, "https://vk.com/rubblegames")]
    [InlineData(1, "https://www.facebook.com/rubblegames")]
    [InlineData(2, "https://twitter.com/rubblegames")]
    [InlineData(3, "https://www.instagram.com/rubblegames")]
    [InlineData(4, "https://discord.gg/rubblegames")]
    [InlineData(7, "https://www.facebook.com/rubblegames")]
    [InlineData(-1, "https://www.facebook.com/rubblegames")]
    public void Social_link_reports_the_follow_and_opens_its_page(int web, string page)
    {
        using var w = new World();
        w.Start();
        w.Promote.Link(web);
        Assert.Equal(new Uri(page).AbsoluteUri, Assert.Single(w.W.Device.OpenedUrls));
        Assert.Equal(new[] { "Follower:AskToFollow=True" }, w.Events);
    }

    [Fact]
    public void Promotion_shows_once_per_title_after_its_start_count_and_its_button_opens_the_link()
    {
        using var w = new World();
        // The fields are the switch, the start count, the title, the button text, the description
        // and the link. The count must be exceeded: with 3, the third start shows nothing and the
        // fourth shows the panel.
        w.W.Remote.Set("Promotion", "1|3|New maps|Open|Three new maps|https://rubble-games.example/maps");
        // Start adds one to this, which makes it the third start.
        w.W.Settings.SetInt("SessionNum", 2);
        w.Start(); // third start
        Assert.False(w.Remoter.PrormoPanel!.ActiveSelf);

        w.Restart(); // fourth
        var r = w.Remoter;
        Assert.True(r.PrormoPanel!.ActiveSelf);
        Assert.Equal(("New maps", "Open", "Three new maps"), (r.title!.Value, r.button!.Value, r.discription!.Value));
        Assert.Equal("New maps", w.W.Settings.GetString("TitleLast"));
        r.GoLink();
        Assert.False(r.PrormoPanel.ActiveSelf);
        Assert.Equal("https://rubble-games.example/maps", Assert.Single(w.W.Device.OpenedUrls));
        // The first event is sent when the panel appears and the second when its button is
        // pressed.
        Assert.Equal(new[] { "Promoter:Promote=False", "Promoter:Promote=True" }, w.Events.Where(e => e.StartsWith("Promoter", StringComparison.Ordinal)));

        // The title equals the stored TitleLast, so the panel stays hidden. Changing the title
        // below is enough to show it again.
        w.Restart();
        Assert.False(w.Remoter.PrormoPanel!.ActiveSelf);
        w.W.Remote.Set("Promotion", "1|3|Big bombs|Open|Bigger bombs|https://rubble-games.example/bombs");
        w.Restart();
        Assert.True(w.Remoter.PrormoPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData("1|3|New maps|Open|Three new maps|-")]
    [InlineData("1|3|New maps|Open|Three new maps| ")]
    [InlineData("0|3|New maps|Open|Three new maps|https://rubble-games.example/maps")]
    [InlineData("x|3|New maps|Open|Three new maps|https://rubble-games.example/maps")]
    [InlineData("1|3|New maps|Open|Three new maps")]
    public void Promotion_without_a_link_or_switched_off_or_short_shows_nothing_and_stores_no_title(string value)
    {
        using var w = new World();
        w.W.Remote.Set("Promotion", value);
        // The next start is then the fourth, past the count of 3, so only the faulty value can
        // keep the panel hidden. A dash or a blank counts as no link.
        w.W.Settings.SetInt("SessionNum", 3);
        w.Start();
        Assert.False(w.Remoter.PrormoPanel!.ActiveSelf);
        Assert.False(w.W.Settings.HasKey("TitleLast"));
    }

    /// <summary>
    /// The notice needs a switch of 1 and a text. A dash or an empty text counts as none, and a
    /// word such as "on" does not switch it on.
    /// </summary>
    [Theory]
    [InlineData("1|Soon", true)]
    [InlineData("0|Soon", false)]
    [InlineData("1|-", false)]
    [InlineData("1|", false)]
    [InlineData("on|Soon", false)]
    [InlineData("1", false)]
    public void Notice_shows_its_text_when_switched_on(string value, bool shown)
    {
        using var w = new World();
        w.W.Remote.Set("CDpromotion", value);
        w.Start();
        // World leaves the notice active, so a hidden one here means that Remoter turned it off
        // during the start.
        Assert.Equal(shown, w.Remoter.PrormoCD!.ActiveSelf);
        if (shown) Assert.Equal("Soon", w.Remoter.CDdiscription!.Value);
    }

    [Fact]
    public void Offline_start_is_counted_but_shows_no_notice_or_promotion()
    {
        using var w = new World();
        w.W.Remote.Set("CDpromotion", "1|Soon");
        // A start count of 0 is already exceeded at the first start, so being offline is the only
        // thing that holds the promotion back.
        w.W.Remote.Set("Promotion", "1|0|New maps|Open|Three new maps|https://rubble-games.example/maps");
        w.W.Device.InternetReachable = false;
        w.Start();
        Assert.Equal(1, w.W.Settings.GetInt("SessionNum"));
        Assert.False(w.Remoter.PrormoCD!.ActiveSelf);
        Assert.False(w.Remoter.PrormoPanel!.ActiveSelf);
    }
}
