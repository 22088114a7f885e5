#pragma warning disable CS8981 // the settings component keeps its historical lower-case name
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;

namespace Rubble.Game.Core;

/// <summary>
/// Settings of the running scene, and the owner of its <see cref="DebrisRegistry"/>. One per scene, published in <see cref="SS"/>.
/// Instance fields are per-scene switches; the statics are scene-wide values that outlive the scene
/// and are refreshed from the settings store whenever a scene's settings component is created.
/// </summary>
public sealed class scenesettings : Component
{
    // Weld strength factor per joint type, used by debris pieces.
    public const float StoneHoldForce = 1.0f;
    public const float WoodHoldForce = 0.35f;
    public const float AllHoldForce = 1.0f;

    /// <summary>Impact sound spawned where a settled debris piece is hit hard (carries an AudioSource and a Volume).</summary>
    public Entity? stoneImpact;
    /// <summary>Dust effects of explosions: 0 ground, 1 structures.</summary>
    public Entity[] dust = Array.Empty<Entity>();
    public float ExplMult = 1;
    public bool ProDest = true;
    public bool Collapses = true;
    public bool Light = true;
    public bool Smoke = true;
    public bool AdditionDebs = true;
    public bool UseJobs = true;
    public int additDebsAmount = 5;
    /// <summary>The registry's limit (see <see cref="DebrisRegistry.Limit"/>).</summary>
    public int maxDebris
    {
        get => Debris.Limit;
        set => Debris.Limit = value;
    }
    public int explosionPack = 0;
    private Entity[] debrisArr = Array.Empty<Entity>();
    /// <summary>The scene's debris registry.</summary>
    public DebrisRegistry Debris { get; }

    /// <summary>The registry's pieces: live piece entities in admission order (random replacements in place).</summary>
    public List<Entity> debrisList => Debris.Pieces;

    /// <summary>Highest registry count of this scene (for the stats line).</summary>
    internal int PeakDebris => Debris.Peak;

    public scenesettings() => Debris = new DebrisRegistry(() => Engine.Random);

    public static scenesettings? SS;
    public static int type = 0;
    public static int col = 1;
    public static int liteexpl = 1;
    public static int explosion = 1;
    public static int explosionpack = 1;
    public static float reloadmultiply = 1;
    public static float rate = 0.3f;
    public static float FDT = 0.9f;
    public static float sens = 1;
    public static float MscV = 0.2f;
    public static float FXV = 0.2f;
    public static float MastV = 1;
    public static float FOV = 60;
    public static float Scat = 10;

    /// <summary>Puts every static back to its program-start value (tests start from a fresh run this way).</summary>
    internal static void ResetStatics()
    {
        SS = null;
        type = 0;
        col = 1;
        liteexpl = 1;
        explosion = 1;
        explosionpack = 1;
        reloadmultiply = 1;
        rate = 0.3f;
        FDT = 0.9f;
        sens = 1;
        MscV = 0.2f;
        FXV = 0.2f;
        MastV = 1;
        FOV = 60;
        Scat = 10;
        Destructer.ResetCounters();
        KillField.ResetCounter();
    }

    protected override void OnCreate()
    {
        _ = debrisArr;
        var store = Engine.Settings;
        SS = this;
        Destructer.ResetCounters();
        KillField.ResetCounter();
        // Stored numbers are clamped to what the game can use (a hand-edited file may hold NaN or 2147483647).
        type = store.Get(StoredKeys.Type, -1, 5);
        Scat = store.Get(StoredKeys.Scat, 0, 50);
        store.Keep(StoredKeys.Col, ref col);
        store.Keep(StoredKeys.Explosion, ref explosion);
        store.Keep(StoredKeys.SceneExplosionPack, ref explosionpack);
        store.Keep(StoredKeys.ReloadMultiply, ref reloadmultiply, 0, 100);
        store.Keep(StoredKeys.Sens, ref sens, 0.1f, 5);
        store.Keep(StoredKeys.MscV, ref MscV, 0, 1);
        store.Keep(StoredKeys.FXV, ref FXV, 0, 1);
        store.Keep(StoredKeys.FOV, ref FOV, 40, 110);
        maxDebris = store.Get(StoredKeys.DebrisLimit, 0, 10000);
        rate = store.Get(StoredKeys.GameSpeed, 0.005f, 2);
        if (!store.Has(StoredKeys.Type)) ProDest = false;

        // The last remote value stays in force offline: it is read with the stored copy as local default.
        ExplMult = RemoteKeys.ExplosionMult.Read(Engine.Remote, store, Engine.Log);

        SetSpeed();
    }

    /// <summary>Applies <see cref="rate"/> as the time scale and a physics step that keeps about 30 steps per real second.</summary>
    public void SetSpeed()
    {
        var clock = Engine.Time;
        clock.TimeScale = rate;
        float ts = clock.TimeScale; // the clock may clamp it
        if (ts >= 0.005f)
        {
            clock.PhysicsStep = ts * 0.03f / FDT;
            Engine.Settings.Set(StoredKeys.GameSpeed, rate);
        }
    }

    /// <summary>Admits a new debris piece; returns its list position, or −1 when refused (see <see cref="DebrisRegistry.Admit"/>).</summary>
    public int DebriApprove(Entity debr) => Debris.Admit(debr);

    /// <summary>Removes the first entry equal to <paramref name="go"/>; nothing when there is none.</summary>
    public void RemoveDebri(Entity go) => Debris.Remove(go);

    /// <summary>Removes every registered piece at once (end of frame) and empties the list.</summary>
    public void ClearDebris() => Debris.Clear();

    /// <summary>Trims the list from its end so that positions 0 to <see cref="maxDebris"/> remain.</summary>
    public void LimitUpdate() => Debris.Trim();
}
