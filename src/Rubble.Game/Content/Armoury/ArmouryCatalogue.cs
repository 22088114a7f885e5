using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Content.Armoury;

/// <summary>
/// One card of the armoury: what the launcher gets (template and use type), the card's picture and words, and the
/// template whose charge its stats describe when the launched template carries none itself (a volley's round).
/// </summary>
public sealed record ArmouryItem(string Name, string Blurb, Entity Template, int UseType, Action<IUiPainter, ImagePaint> Icon, Entity? StatsFrom = null);

/// <summary>One page of weapon cards and how its weapons unlock.</summary>
public sealed record ArmouryPage(string Tab, IReadOnlyList<ArmouryItem> Items, bool Daily = false, bool Advert = false);

/// <summary>
/// The armoury's pages: 0 the six free weapons (today's launcher templates, referenced, not copied), 1 five that
/// open over the first week of play, 2 five that open with watched ads. Page 3, the custom charge, is built by the
/// screen itself.
/// </summary>
public static class ArmouryCatalogue
{
    private static IReadOnlyList<ArmouryPage>? pages;

    private static readonly Action<IUiPainter, ImagePaint>[] FreeIcons =
        [WeaponIcons.RocketIcon, WeaponIcons.HeavyRocket, WeaponIcons.CannonBall, WeaponIcons.Bomb, WeaponIcons.Shell, WeaponIcons.Earthquake];

    private static readonly string[] FreeBlurbs =
    [
        "Flies straight and fast, goes off on impact.",
        "Slower, with twice the reach.",
        "One hard push, then it falls.",
        "Place as many as you like, then detonate them all.",
        "Punches through glancing hits, bursts on a straight one.",
        "Shakes the ground and drags buildings over.",
    ];

    /// <summary>The weapon pages in pack order.</summary>
    public static IReadOnlyList<ArmouryPage> Pages => pages ??= Build();

    private static IReadOnlyList<ArmouryPage> Build()
    {
        var free = WeaponTemplates.All.Select((w, i) => new ArmouryItem(w.Name, FreeBlurbs[i], w.Template, w.UseType, FreeIcons[i])).ToArray();
        ArmouryItem[] daily =
        [
            new("Cluster rocket", "Splits into six bomblets in flight.", ArmouryWeapons.ClusterRocket, 0, WeaponIcons.Cluster),
            new("Burst gun", "Six small rounds in a third of a second.", ArmouryWeapons.BurstGun, 0, WeaponIcons.Burst, ArmouryWeapons.BurstRound),
            new("Sticky bomb", "Sticks where it lands, goes off three seconds later.", ArmouryWeapons.StickyLauncher, 0, WeaponIcons.Sticky, ArmouryWeapons.StickyBomb),
            new("Implosion charge", "Pulls everything around it in.", ArmouryWeapons.Implosion, 0, WeaponIcons.Implosion),
            new("Demolition charge", "Placed. A slow, huge blast.", ArmouryWeapons.Demolition, 1, WeaponIcons.Demolition),
        ];
        ArmouryItem[] advert =
        [
            new("Shock wave", "Rings of low blasts roll out and undermine.", ArmouryWeapons.ShockWave, 2, WeaponIcons.ShockWave, ArmouryWeapons.ShockWave.GetComponent<Rubble.Game.Weapons.ShockRing>()!.charge),
            new("Mortar", "Lobbed high; aim above the target.", ArmouryWeapons.Mortar, 0, WeaponIcons.Mortar),
            new("Rocket swarm", "Five small rockets in a fan.", ArmouryWeapons.RocketSwarm, 0, WeaponIcons.Swarm, ArmouryWeapons.SwarmRocket),
            new("Air strike", "Seven bombs fall in a line where you aim.", ArmouryWeapons.AirStrike, 2, WeaponIcons.AirStrike, ArmouryWeapons.AirBomb),
            new("Mega bomb", "Placed. Flattens a block.", ArmouryWeapons.MegaBomb, 1, WeaponIcons.MegaBomb),
        ];
        return
        [
            new ArmouryPage("Free", free),
            new ArmouryPage("Daily", daily, Daily: true),
            new ArmouryPage("Bonus", advert, Advert: true),
        ];
    }
}
