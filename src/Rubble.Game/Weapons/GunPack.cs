using Rubble.Platform.Entities;

namespace Rubble.Game.Weapons;

/// <summary>
/// One page of the armoury: its weapons (template and launcher use type each) and how they unlock. Card i of
/// <see cref="pack"/> is weapon i: its child 1 is the lock (child 0 the lock label, child 1 a second sign), its
/// child 2 the stats panel (three rows, each with its label as child 0).
/// </summary>
[Serializable]
public sealed class GunPack
{
    /// <summary>Display name of the pack.</summary>
    public string packName = "";
    /// <summary>The pack's page in the armoury; child i is the card of weapon i.</summary>
    public Entity? pack;
    /// <summary>Weapon i's template: what the launcher fires or places.</summary>
    public Entity[] wepPref = [];
    /// <summary>Weapon i's launcher use type: 0 fire, 1 place and detonate, other earthquake.</summary>
    public int[] useType = [];
    /// <summary>Weapons unlock by days since the first start.</summary>
    public bool daily;
    /// <summary>Weapons unlock by watched rewarded ads; takes precedence over <see cref="daily"/>.</summary>
    public bool advert;
    public int iap;
    public string iapkey = "";
}
