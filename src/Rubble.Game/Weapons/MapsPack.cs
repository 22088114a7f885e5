namespace Rubble.Game.Weapons;

/// <summary>A pack of maps on the map screen: map i is template i of <see cref="scene"/>.</summary>
[Serializable]
public sealed class MapsPack
{
    /// <summary>Display name of the pack (the tab's label).</summary>
    public string packName = "";
    /// <summary>The map templates, each instantiated at the world origin (built when first asked for).</summary>
    public MapList scene = MapList.Empty;
    /// <summary>Maps unlock by days since the first start.</summary>
    public bool daily;
    /// <summary>Maps unlock by watched rewarded ads; takes precedence over <see cref="daily"/>.</summary>
    public bool advert;
    /// <summary>Kept for the record; nothing reads it.</summary>
    public int iap;
    /// <summary>Kept for the record; nothing reads it.</summary>
    public string iapkey = "";
}
