using System.Collections;
using System.Globalization;
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;
using Rubble.Platform.Timing;
using Rubble.Platform.UI;

namespace Rubble.Game.Weapons;

/// <summary>
/// The weapon launcher on the player's gun entity. Fires charges and rockets from the muzzle (the entity's position,
/// aiming along its forward direction), places charges where the aim ray hits, detonates all placed charges, or sets
/// off an earthquake under the aimed point. Keeps the number of live charges against a limit and shows both on a
/// counter label; can fire automatically at a rate chosen on a slider.
/// </summary>
public class SLite : Component
{
    /// <summary>What is launched or placed.</summary>
    public Entity? launchPrefab;
    /// <summary>How <see cref="Shoot"/> behaves: 0 fire, 1 detonate placed charges, anything else earthquake.</summary>
    public int useType;
    /// <summary>The scene's launcher.</summary>
    public static SLite? SL;
    /// <summary>Scatter of fired shots.</summary>
    public float scat = 10;
    /// <summary>Element 0 is the shot effect spawned at the muzzle for every fired shot.</summary>
    public Entity[] shotAU = [];
    /// <summary>Index of the weapon last chosen in its pack.</summary>
    public int weapon = 1;
    public Entity? rocketST;
    public Camera? cam;
    /// <summary>Counter label: live charges "/" limit.</summary>
    internal Text? bombsT;
    public Entity[] bomb = [];
    /// <summary>Auto-fire toggle; its change handler is <see cref="ToggleAutoShoot"/>.</summary>
    public Toggle? autotgl;
    public float spd;
    /// <summary>Seconds of real time between automatic shots.</summary>
    public float autotime = 1;
    /// <summary>Auto-fire speed slider in shots per second; its change handler is <see cref="SetAutoSpeed"/>.</summary>
    public Slider? autotmSlid;
    internal int bmbsc;
    internal int mxbmb = 1000;
    internal bool autoshoot;
    private bool resumeAuto;
    private Routine? autoRoutine;

    // Boom walks one list while each Dead recounts into the other.
    private readonly List<Entity> found = new();
    private readonly List<Entity> counted = new();


    /// <summary>Counter label text (also when no label is wired).</summary>
    public string CounterText => Counter(bmbsc, mxbmb);

    /// <summary>What the counter label shows (the counter text when no label is wired).</summary>
    public string CounterLabelText => bombsT?.Value ?? CounterText;

    /// <summary>Live charges fired or placed, as last counted.</summary>
    public int LiveCount => bmbsc;

    public bool AutoShootOn => autoshoot;

    /// <summary>Raised after every shot fired from the muzzle (the gun's recoil listens).</summary>
    public event Action? Fired;

    /// <summary>Wires the counter label (content does this in place of the scene editor).</summary>
    public void SetCounterLabel(Text? label) => bombsT = label;

    protected override void OnCloned()
    {
        Fired = null;
        bmbsc = 0;
        autoshoot = false;
        resumeAuto = false;
        autoRoutine = null;
    }

    /// <summary>Shortest stored auto-fire interval taken as it is (seconds).</summary>
    public const float MinAutoGunTime = 0.02f;

    protected override void OnCreate()
    {
        // A stored interval of zero, a negative one or garbage would make the rate infinite: use the default;
        // a tiny one would fire thousands of shots a frame.
        float stored = Engine.Settings.Get(StoredKeys.AutoGunTime);
        stored = !(stored > 0) || float.IsInfinity(stored) ? 1f : Math.Clamp(stored, MinAutoGunTime, 60f);
        // Without a slider to turn shots per second back into an interval, the stored interval is kept as it is
        // (inverting it would flip the stored value on every start).
        autotime = autotmSlid is null ? stored : 1f / stored;
        if (autotmSlid is not null)
        {
            autotmSlid.Value = autotime;
            // The slider's handler turns shots per second back into the interval. When the slider already held
            // that value the handler did not run; apply it here so that autotime is an interval either way.
            SetAutoSpeed(autotmSlid.Value);
        }
        if (!Component.Alive(SL)) SL = this;
        // A charge's end is the scene launcher's to recount; a scene without one has nobody to recount.
        Charge.Ended -= RecountAfterCharge;
        Charge.Ended += RecountAfterCharge;
        scat = scenesettings.Scat;
        Engine.Physics.IgnoreLayerCollision(Layers.Projectile, Layers.Projectile);
    }

    protected override void OnDisable()
    {
        // Hiding the gun (the pause menu, the screens) stops automatic fire; it comes back with the gun.
        resumeAuto = autoshoot;
        if (autotgl is not null) autotgl.IsOn = false;
        else if (autoshoot) ToggleAutoShoot(false);
    }

    protected override void OnEnable()
    {
        if (!resumeAuto) return;
        resumeAuto = false;
        if (autotgl is not null) autotgl.IsOn = true;
        else ToggleAutoShoot(true);
    }

    // ---------------- aiming ----------------

    private bool AimRay(out RaycastHit hit) =>
        Engine.Physics.Raycast(Entity.Position, Entity.Forward, out hit);

    /// <summary>Rotation about the world vertical by the launcher's yaw; pitch and roll zero.</summary>
    internal Quaternion YawRotation() => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw(Entity.Rotation));

    /// <summary>Yaw of a rotation built as yaw · pitch · roll (about Y, then X, then Z).</summary>
    internal static float Yaw(Quaternion q)
    {
        // Forward is -Z: yaw θ turns it to (-sin θ, ·, -cos θ).
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z > 1e-8f) return MathF.Atan2(-f.X, -f.Z);
        // Looking straight up or down: the up axis carries the yaw instead.
        var u = Vector3.Transform(Vector3.UnitY, q);
        return f.Y < 0 ? MathF.Atan2(-u.X, -u.Z) : MathF.Atan2(u.X, u.Z);
    }

    // ---------------- operations ----------------

    /// <summary>Places one launchPrefab where the aim ray hits.</summary>
    public void Place()
    {
        if (bmbsc >= mxbmb) return;
        if (launchPrefab is not null && AimRay(out var hit))
        {
            var inst = Instantiate(launchPrefab, hit.Point, YawRotation());
            if (inst.GetComponent<Charge>() is not null) bmbsc++;
        }
        UpdateCounter();
    }

    /// <summary>The fire button: fire, detonate or earthquake by <see cref="useType"/>.</summary>
    public void Shoot()
    {
        if (useType == 1) Boom();
        else if (useType == 0) MShoot();
        else PlaceEarthQuake();
    }

    /// <summary>Fires one launchPrefab from the muzzle, its rotation scattered by up to scat/1000 on the quaternion's x and y.</summary>
    public void MShoot()
    {
        if (bmbsc >= mxbmb) return;
        var q = Entity.Rotation;
        var pos = Entity.Position;
        float s = scat / 1000f;
        float r1 = Random.Range(-s, s);
        float r2 = Random.Range(-s, s);
        if (launchPrefab is not null)
        {
            var rot = Quaternion.Normalize(new Quaternion(q.X + r1, q.Y + r2, q.Z, q.W));
            var inst = Instantiate(launchPrefab, pos, rot);
            inst.Layer = Layers.Projectile;
            if (inst.GetComponent<Charge>() is not null) bmbsc++;
        }
        if (shotAU is { Length: > 0 } && shotAU[0] is not null)
        {
            var fx = Instantiate(shotAU[0], pos, q);
            Destroy(fx, 0.2f);
        }
        UpdateCounter();
        Fired?.Invoke();
    }

    /// <summary>Detonates every live charge (entities tagged "Rocket" with a charge component).</summary>
    public void Boom()
    {
        found.Clear();
        Engine.Tags.FindAll(Tags.Rocket, found);
        for (int i = 0; i < found.Count; i++)
        {
            var e = found[i];
            if (!Entity.Alive(e)) continue;
            e.GetComponent<Charge>()?.Dead();
        }
        found.Clear();
        bmbsc = 0;
        UpdateCounter();
    }

    /// <summary>Places one launchPrefab at height 0 under (or over) the aimed point. No limit, no count.</summary>
    public void PlaceEarthQuake()
    {
        if (launchPrefab is null || !AimRay(out var hit)) return;
        Instantiate(launchPrefab, new Vector3(hit.Point.X, 0, hit.Point.Z), YawRotation());
    }

    /// <summary>Auto-fire slider handler: <paramref name="tm"/> shots per second.</summary>
    public void SetAutoSpeed(float tm)
    {
        // A rate of zero (or less) has no interval; keep the last one.
        if (!(tm > 0) || float.IsInfinity(tm)) return;
        autotime = 1f / tm;
    }

    /// <summary>Auto-fire toggle handler: stores the interval, switches auto-fire and starts its routine.</summary>
    public void ToggleAutoShoot(bool sht)
    {
        Engine.Settings.Set(StoredKeys.AutoGunTime, autotime);
        autoshoot = sht;
        // Off and on again within one frame: the old routine has not seen the switch yet; one routine is enough.
        if (sht && autoRoutine is not { Running: true }) autoRoutine = StartRoutine(AutoShoot());
    }

    /// <summary>
    /// Recounts the live charges after one exploded: every entity tagged "Rocket" that is not on its way out. The
    /// exploding charge is removed at the end of the frame and so is left out, and so is every other charge that
    /// exploded in the same frame (taking one off the tag count would count those as still live).
    /// </summary>
    public void DeadRocket()
    {
        bmbsc = CountLive(Tags.Rocket);
        UpdateCounter();
    }

    private static void RecountAfterCharge(Charge _)
    {
        var launcher = SL;
        if (Component.Alive(launcher)) launcher!.DeadRocket();
    }

    private int CountLive(string tag)
    {
        counted.Clear();
        Engine.Tags.FindAll(tag, counted);
        int n = 0;
        for (int i = 0; i < counted.Count; i++)
            if (Entity.Alive(counted[i]) && !counted[i].RemovalPending) n++;
        counted.Clear();
        return n;
    }

    /// <summary>Removes every charge, rocket and explosion.</summary>
    public void ClearAll()
    {
        found.Clear();
        Engine.Tags.FindAll(Tags.Rocket, found);
        foreach (var e in found) Destroy(e);
        found.Clear();
        Engine.Tags.FindAll(Tags.Explosion, found);
        foreach (var e in found) Destroy(e);
        found.Clear();
        bmbsc = 0;
        UpdateCounter();
    }

    /// <summary>
    /// Fires (a template with a rigid body) or places (any other) every <see cref="autotime"/> seconds of real
    /// time: the interval is scaled by the time scale in force when the next shot is booked.
    /// </summary>
    private IEnumerator AutoShoot()
    {
        float nshot = Time.Time + autotime * Time.TimeScale;
        bool shootR = launchPrefab?.GetComponent<RigidBody>() is not null;
        while (true)
        {
            if (!autoshoot) yield break;
            if (Time.Time > nshot)
            {
                if (shootR) MShoot();
                else Place();
                // Booked from the last booking, not from now, so that frames do not stretch the interval; after a
                // stall the next shot comes at once, without a burst to catch up.
                nshot = MathF.Max(nshot + autotime * Time.TimeScale, Time.Time - autotime * Time.TimeScale);
            }
            yield return null;
        }
    }

    private void UpdateCounter()
    {
        if (bombsT is not null) bombsT.Value = CounterText;
    }

    private static string Counter(int live, int limit) =>
        live.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture);
}
