using System.Globalization;
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Game.Services.Localisation;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Weapons;

/// <summary>
/// The map controller on the player entity: loads the map in play (a template instantiated at the origin),
/// runs the map viewer (packs, browsing, lock panels, preview camera), build mode and the terrain choice,
/// and keeps the player's spawn pose and the pose to return to after browsing. Published in <see cref="M"/>.
/// </summary>
public sealed class Mapper : Component, IRewardReceiver
{
    /// <summary>The scene's map controller (it takes earned rewards through <see cref="RewardedAds.MapScreen"/>).</summary>
    public static Mapper? M
    {
        get => RewardedAds.MapScreen as Mapper;
        set => RewardedAds.MapScreen = value;
    }

    /// <summary>The viewer waits this many seconds per unit of saved game speed before loading the first map.</summary>
    public const float ViewerDelayPerSpeed = 0.13f;

    /// <summary>True while the map viewer is open; nothing reads it.</summary>
    public bool inuse;
    private Entity? cmap;
    private Entity? lastmap;
    public Entity? menubat;
    /// <summary>The HUD's pause button, hidden with the HUD bar: the viewer's bars would let it show through.</summary>
    public Entity? pauseButton;
    public Entity? guncontrols;
    public Entity? playercontrols;
    public Entity? MapUI;
    public Entity? gun;
    public Entity? previewCam;
    public Entity? backBut;
    public MapsPack[] packs = [];
    public Entity? lockedObj;
    public Entity? adlockObj;
    public Entity? hidehudB;
    public Text? priceT;
    public Text? daysT;
    public Text? mapT;
    public Text? adcounterT;
    /// <summary>Shows the shown map's name (optional).</summary>
    public Text? mapNameT;
    /// <summary>Backgrounds of the pack tabs, by pack; the shown pack's is highlighted (optional).</summary>
    public Image[] packTabs = [];
    private Vector3 stpos;
    private Quaternion strot;
    private Vector3 pauspos;
    private Quaternion pausrot;
    public Dropdown? terrainTypeDD;
    public Entity[] terrainsObj = [];
    private int cpack;
    private int cmapnum;
    private int daysPlay;
    private int MAreq = RemoteKeys.MapsAds.Absent;
    private int lastTer;
    private int playTer;

    /// <summary>
    /// A map to start on instead of map 0 of pack 0 (the command line's choice): taken on the first frame, and
    /// chosen the viewer's way (open, switch pack, step to the map, play). Used once.
    /// </summary>
    public static (int Pack, int Index)? StartMap;

    /// <summary>The map instance in play (or shown in the viewer); null when there is none.</summary>
    public Entity? CurrentMap => Entity.Alive(cmap) ? cmap : null;
    /// <summary>The map that was in play when the viewer opened, waiting inactive; null when there is none.</summary>
    public Entity? WaitingMap => Entity.Alive(lastmap) ? lastmap : null;
    /// <summary>The template of the shown map; null for an empty pack.</summary>
    public Entity? ShownTemplate => (uint)cpack < (uint)packs.Length && (uint)cmapnum < (uint)packs[cpack].scene.Length ? packs[cpack].scene[cmapnum] : null;
    public int ShownPack => cpack;
    public int ShownMap => cmapnum;
    public int DaysPlay => daysPlay;
    public int RequiredAds => MAreq;
    public int ShownTerrain => lastTer;
    public int PlayedTerrain => playTer;
    public Vector3 SpawnPosition => stpos;
    public Quaternion SpawnRotation => strot;

    // The game speed the scene started with: the saved speed, for a scene without a pause menu.
    private float startRate = 1;

    /// <summary>The saved game speed: the pause menu's while there is one, else the speed the scene started with.</summary>
    public float SavedGameSpeed =>
        SavedSpeed.Keeper is { } k && (k is not Component c || Alive(c)) ? SavedSpeed.Value : startRate;

    protected override void OnCreate()
    {
        startRate = scenesettings.SS is not null ? scenesettings.rate : 1;
        if (terrainTypeDD is not null)
        {
            terrainTypeDD.onValueChanged.AddListener(SetTerrainTo);
            if (Engine.Tags.FindFirst(Tags.Finish) is not null)
                terrainTypeDD.Value = Engine.Settings.Get(StoredKeys.TerrainType);
        }
        M = this;
        CheckDays();
    }

    protected override void OnStart()
    {
        MAreq = RemoteKeys.MapsAds.Read(Engine.Remote, Engine.Settings, Engine.Log);
        stpos = Entity.Position;
        strot = Entity.Rotation;
        // A local move by −10 × the world forward: with a level pose this steps 10 units back.
        Entity.LocalPosition += Vector3.Transform(-10f * Entity.Forward, Entity.LocalRotation);
        GoScene();
        scenesettings.rate = SavedGameSpeed;
        scenesettings.SS?.SetSpeed();
        ShowPreviewCamera(false);
        if (StartMap is { } start)
        {
            StartMap = null;
            MapViewer();
            SwitchPack(start.Pack);
            for (int i = 0; i < start.Index; i++) MapSwitch(true);
            Play();
        }
    }

    protected override void OnRemove()
    {
        if (M == this) M = null;
    }

    // ---------------- viewer operations ----------------

    /// <summary>Opens the viewer on the current map; the current map waits, inactive, until Play or Back.</summary>
    public void MapViewer()
    {
        backBut?.SetActive(true);
        inuse = true;
        SetRate(1);
        SLite.SL?.ClearAll();
        SetMapLabel();
        pauspos = Entity.Position;
        pausrot = Entity.Rotation;
        Entity.SetPose(stpos, strot);
        Deactivate(true);
        lastmap = cmap;
        cmap = null;
        if (Entity.Alive(lastmap)) lastmap!.SetActive(false);
        float gams = SavedGameSpeed;
        if (gams > 0.03f) Invoke(GoScene, gams * ViewerDelayPerSpeed);
        else GoScene();
        LockRefresh();
    }

    /// <summary>Shows map 0 of pack <paramref name="newpack"/>; a pack number past the last does nothing.</summary>
    public void SwitchPack(int newpack)
    {
        if (newpack >= packs.Length || newpack < 0) return;
        Deactivate(true);
        cpack = newpack;
        cmapnum = 0;
        GoScene();
        SetMapLabel();
        LockRefresh();
    }

    /// <summary>Shows the next or previous map of the pack, wrapping around at either end.</summary>
    public void MapSwitch(bool next)
    {
        Deactivate(true);
        cmapnum += next ? 1 : -1;
        int count = MapCount;
        if (cmapnum >= count) cmapnum = 0;
        if (cmapnum < 0) cmapnum = Math.Max(count - 1, 0);
        SetMapLabel();
        GoScene();
        LockRefresh();
    }

    /// <summary>Leaves the viewer and plays the shown map; the waiting map and every debris piece go.</summary>
    public void Play()
    {
        // A viewer left before its delayed first load must not load a second map afterwards.
        CancelInvoke(GoScene);
        inuse = false;
        playTer = lastTer;
        SetRate(SavedGameSpeed);
        if (Entity.Alive(cmap))
        {
            scenesettings.SS?.ClearDebris();
            RemoveMap(lastmap);
            lastmap = null;
        }
        else
        {
            // Nothing was shown (an empty pack): the waiting map comes back as it was.
            cmap = Entity.Alive(lastmap) ? lastmap : null;
            cmap?.SetActive(true);
            lastmap = null;
        }
        menubat?.SetActive(true);
        pauseButton?.SetActive(true);
        guncontrols?.SetActive(true);
        playercontrols?.SetActive(true);
        ShowPreviewCamera(false);
        MapUI?.SetActive(false);
        Entity.SetPose(pauspos, pausrot);
    }

    /// <summary>Drops the shown map and returns to the previous one as it was (debris and damage included).</summary>
    public void Back()
    {
        CancelInvoke(GoScene);
        RemoveMap(cmap);
        cmap = null;
        if (Entity.Alive(lastmap))
        {
            lastmap!.SetActive(true);
        }
        else
        {
            if (!ShownMapOpen())
            {
                cpack = 0;
                cmapnum = 0;
            }
            GoScene();
        }
        Play();
    }

    /// <summary>Plays with no map at all, from the spawn pose; the terrain stays.</summary>
    public void BuildMod()
    {
        Play();
        Entity.SetPose(stpos, strot);
        RemoveMap(cmap);
        RemoveMap(lastmap);
        cmap = null;
        lastmap = null;
    }

    /// <summary>Shows terrain <paramref name="ternum"/> instead of the one shown; Back is offered only on the terrain in play.</summary>
    public void SetTerrainTo(int ternum)
    {
        if ((uint)lastTer < (uint)terrainsObj.Length) terrainsObj[lastTer]?.SetActive(false);
        if ((uint)ternum < (uint)terrainsObj.Length) terrainsObj[ternum]?.SetActive(true);
        lastTer = ternum;
        backBut?.SetActive(ternum == playTer);
    }

    /// <summary>Asks the ad service for a rewarded ad; nothing happens when none is loaded.</summary>
    public void AdLocker() => RewardedAds.Request(1);

    /// <summary>Counts an earned reward for the shown map, shows the new count, and refreshes the lock panels.</summary>
    public void AdEnded(bool reward)
    {
        if (reward)
        {
            int c = PackUnlocks.AddAd(Engine.Settings, cpack, cmapnum);
            if (adcounterT is not null) adcounterT.Value = Counter(c, MAreq);
        }
        LockRefresh();
    }

    /// <summary>Refreshes the lock panels for the shown map.</summary>
    public void Recheck() => LockRefresh();

    /// <summary>Shows map 0 of the shown pack again.</summary>
    public void CheckPack() => SwitchPack(cpack);

    // ---------------- internals ----------------

    private int MapCount => (uint)cpack < (uint)packs.Length ? packs[cpack].scene.Length : 0;

    private void GoScene()
    {
        CancelInvoke(GoScene);
        SetRate(1);
        RemoveMap(cmap);
        cmap = null;
        if ((uint)cpack >= (uint)packs.Length) return;
        var maps = packs[cpack].scene;
        if ((uint)cmapnum >= (uint)maps.Length || maps[cmapnum] is not { } template) return;
        cmap = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Once its bodies are built and its parts welded, the map's objects move to the old generation in one go.
        Engine.CollectGarbageSoon(0.5f);
        if (previewCam is not null && cmap.GetComponent<MapView>() is { } view)
            previewCam.SetPose(view.position, VectorMath.LookRotation(view.target - view.position));
    }

    /// <summary>
    /// Removes a map instance. It leaves the physics at once: removal waits for the end of the frame, and a map
    /// loaded in the same place meanwhile would otherwise be pushed by it, and weld to it, in this frame's steps.
    /// </summary>
    private void RemoveMap(Entity? map)
    {
        if (!Entity.Alive(map)) return;
        map!.SetActive(false);
        Destroy(map);
    }

    private void Deactivate(bool deact)
    {
        menubat?.SetActive(!deact);
        pauseButton?.SetActive(!deact);
        guncontrols?.SetActive(!deact);
        playercontrols?.SetActive(!deact);
        ShowPreviewCamera(deact);
        MapUI?.SetActive(deact);
    }

    /// <summary>The preview camera is drawn while it is shown, the player's camera otherwise.</summary>
    private void ShowPreviewCamera(bool show)
    {
        if (previewCam is null) return;
        previewCam.SetActive(show);
        Engine.Render.MainCamera = show ? previewCam.GetComponent<Camera>() : GetComponent<Camera>();
    }

    private static void SetRate(float rate)
    {
        scenesettings.rate = rate;
        scenesettings.SS?.SetSpeed();
    }

    private void SetMapLabel()
    {
        int count = MapCount;
        // An empty pack (no user maps yet) reads 0/0 rather than 1/0.
        if (mapT is not null) mapT.Value = Counter(count == 0 ? 0 : cmapnum + 1, count);
        if (mapNameT is not null)
        {
            // Map names are names: the table translates the game's own ("Town"), a player's map keeps its name.
            if (count == 0) Translations.SetText(mapNameT, "No maps in this pack yet");
            else Translations.SetName(mapNameT, packs[cpack].scene[cmapnum]?.Name ?? "");
        }
        for (int i = 0; i < packTabs.Length; i++)
            if (packTabs[i] is { } tab) tab.Color = i == cpack ? UiBuilder.AccentColor : UiBuilder.ControlColor;
    }

    private static string Counter(int a, int b) => string.Create(CultureInfo.InvariantCulture, $"{a}/{b}");

    private bool PackAdvert => (uint)cpack < (uint)packs.Length && packs[cpack].advert;
    private bool PackDaily => (uint)cpack < (uint)packs.Length && packs[cpack].daily;

    private bool ShownMapOpen() => PackAdvert ? PackUnlocks.AdOpen(Engine.Settings, cpack, cmapnum, MAreq) : PackUnlocks.DayOpen(PackDaily, cmapnum, daysPlay);

    private void LockRefresh()
    {
        if (PackAdvert)
        {
            lockedObj?.SetActive(false);
            adlockObj?.SetActive(!AdAvailability());
        }
        else
        {
            adlockObj?.SetActive(false);
            lockedObj?.SetActive(!Availability());
        }
    }

    private bool Availability()
    {
        priceT?.Entity.Parent?.SetActive(false);
        var daysPanel = daysT?.Entity.Parent;
        daysPanel?.SetActive(false);
        bool open = PackUnlocks.DayOpen(PackDaily, cmapnum, daysPlay);
        if (!open)
        {
            daysPanel?.SetActive(true);
            if (daysT is not null) daysT.Value = PackUnlocks.DayThreshold(cmapnum).ToString(CultureInfo.InvariantCulture);
        }
        return open;
    }

    private bool AdAvailability()
    {
        int c = PackUnlocks.AdCount(Engine.Settings, cpack, cmapnum);
        bool open = c >= MAreq;
        if (!open && adcounterT is not null) adcounterT.Value = Counter(c, MAreq);
        return open;
    }

    private void CheckDays() => daysPlay = PackUnlocks.CheckDays(Engine.Settings, Engine.Device.Now, storeDaysPlay: true, Engine.Log);

    protected override void OnCloned()
    {
        cmap = lastmap = null;
        cpack = cmapnum = daysPlay = lastTer = playTer = 0;
        MAreq = RemoteKeys.MapsAds.Absent;
    }
}
