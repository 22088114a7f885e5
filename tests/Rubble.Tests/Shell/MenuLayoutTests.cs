/*
 * Opens each menu page at several window sizes and checks the real screen rectangles of what it
 * shows. Pages supplies the combinations, Items collects the controls and loose texts of the open
 * page, and the test compares them with the menu's body and with each other. Path names the
 * offenders when a check fails.
 */
using System.Numerics;
using Rubble.Game.Shell;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Tests.Shell;

/// <summary>The menu's pages keep their controls and labels apart and inside the window at the screen sizes we support.</summary>
public class MenuLayoutTests
{
    /// <summary>
    /// Five sizes times four pages make 20 cases, including a 4:3 and a very wide window.
    /// </summary>
    public static TheoryData<int, int, string> Pages()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1440), (1024, 768), (2560, 1080) })
            foreach (var page in new[] { "settings", "graphics", "controls", "help" })
                data.Add(w, h, page);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Nothing_on_a_page_overlaps_and_everything_stays_in_the_window(int width, int height, string page)
    {
        using var w = new MenuWorld();
        w.Engine.UI.ScreenSize = new Vector2(width, height);
        w.Press.Paus();
        // The settings page has no case because it is the one the menu opens on.
        switch (page)
        {
            case "graphics": w.Menu.GraphicSettings(); break;
            case "controls": w.Menu.ControlsPage(); break;
            case "help": w.Menu.Help(); break;
        }
        w.Step();
        var window = w.Menu.body!.Rect().ScreenRect;
        Assert.True(window.X >= 0 && window.Y >= 0 && window.XMax <= width && window.YMax <= height, $"window {window} off a {width}×{height} screen");

        var items = Items(w.Menu.body!);
        // An empty list would pass both checks below without testing anything.
        Assert.NotEmpty(items);
        foreach (var (e, r) in items)
            Assert.True(r.X >= window.X - 0.5f && r.Y >= window.Y - 0.5f && r.XMax <= window.XMax + 0.5f && r.YMax <= window.YMax + 0.5f,
                $"{Path(e)} {r} leaves the window {window}");
        // Starting j after i compares each pair once and no item with itself.
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, ra) = items[i];
                var (b, rb) = items[j];
                Assert.False(Overlap(ra, rb), $"{Path(a)} {ra} overlaps {Path(b)} {rb}");
            }
    }

    /// <summary>Every shown control, and every shown text that is not part of a control, with its screen rectangle.</summary>
    private static List<(Entity, Rect)> Items(Entity root)
    {
        var list = new List<(Entity, Rect)>();
        var all = new List<UiBehaviour>();
        root.GetComponentsInChildren(all, includeInactive: false);
        foreach (var c in all)
        {
            if (!c.Entity.ActiveInHierarchy) continue;
            bool control = c is Selectable;
            // Text inside a control, such as a button's label, lies over that control by design
            // and would count as an overlap.
            bool freeText = c is Text t && t.Value.Length > 0 && c.Entity.GetComponentInParent<Selectable>() is null;
            if (!control && !freeText) continue;
            // A control nested in another is skipped for the same reason. The search starts at the
            // parent so that a control does not find itself.
            if (control && c.Entity.Parent?.GetComponentInParent<Selectable>() is not null) continue;
            list.Add((c.Entity, c.RectTransform.ScreenRect));
        }
        return list;
    }

    // Touching edges are fine; a sliver under a pixel is rounding.
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>
    /// Builds the names from the root down, since an entity's own name may not identify it in a
    /// failure message.
    /// </summary>
    private static string Path(Entity e) => e.Parent is null ? e.Name : Path(e.Parent) + "/" + e.Name;
}
