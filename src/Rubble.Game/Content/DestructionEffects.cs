using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// The scene's destruction effects beyond the explosion visuals: dust and grit where a part dies, a cloud where
/// falling parts and pieces hit the ground (sized by the mass that came down together), dust trails behind fast
/// debris, a long rising smoke column over every blast and scorch marks on the ground and the parts around it.
/// Dust, grit, clouds and trails follow the scene's extra-dust switch; smoke and scorch its smoke switch (and the
/// visual-explosion setting). All of it feeds a few shared particle systems, so the particle counts follow the
/// quality level and every system keeps its own bound.
/// </summary>
public sealed class DestructionEffects : Component
{
    public ParticleSystem? partDust;
    public ParticleSystem? grit;
    public ParticleSystem? groundCloud;
    public ParticleSystem? trail;
    public ParticleSystem? longSmoke;
    /// <summary>Side of the ground cells in which hits of the same moment add up to one cloud, metres.</summary>
    public float cloudCell = 4f;
    /// <summary>Seconds over which hits in one cell add up before their cloud rises.</summary>
    public float cloudWindow = 0.15f;
    /// <summary>Slowest ground hit that raises dust, m/s.</summary>
    public float minHitSpeed = 2f;
    /// <summary>Slowest debris piece that trails dust, m/s.</summary>
    public float trailSpeed = 7f;
    /// <summary>Most pieces trailing at once (each trails fewer puffs at lower quality levels).</summary>
    public int maxTrails = 16;
    /// <summary>Metres of flight per trail puff.</summary>
    public float trailSpacing = 0.7f;
    /// <summary>Seconds a blast's smoke column keeps rising from it.</summary>
    public float smokeFeed = 2.5f;
    public Vector4 scorchColor = new(0.045f, 0.04f, 0.035f, 0.85f);
    /// <summary>Seconds a scorch mark on the ground lasts (it fades over the last part of it).</summary>
    public float scorchLife = 90f;

    private const int MaxCells = 32;
    private const int MaxSources = 16;
    private const int MaxPiecesScanned = 256;
    private Cell[] cells = new Cell[MaxCells];
    private int cellCount;
    private Source[] sources = new Source[MaxSources];
    private int sourceCount;
    private int scanStart;
    private float trailCarry;
    // Filled 0.1 s after a blast, in a quiet frame: room for a large blast's reach from the start.
    private List<Collider> inReach = new(PhysicsWorld.QueryRoom);

    private struct Cell
    {
        public int X, Z;
        public Vector3 Sum;   // mass-weighted sum of hit points
        public float Weight;  // mass that came down, weighted by how hard
        public float Age;
    }

    private struct Source
    {
        public Vector3 Position;
        public float Radius;
        public float Age;
        public float Carry; // smoke particles owed to the column, below one
        public bool Scorched;
    }

    /// <summary>Ground clouds waiting for their window to close (for tests).</summary>
    internal int PendingClouds => cellCount;

    protected override void OnCloned()
    {
        cells = new Cell[MaxCells];
        sources = new Source[MaxSources];
        cellCount = 0;
        sourceCount = 0;
        scanStart = 0;
        trailCarry = 0;
        inReach = new List<Collider>(PhysicsWorld.QueryRoom);
    }

    protected override void OnCreate() => Engine.Render.Decals.Clear();

    protected override void OnEnable()
    {
        DestructionEvents.PartDied += OnPartDied;
        DestructionEvents.GroundHit += OnGroundHit;
        Charge.Ended += OnChargeEnded;
    }

    protected override void OnDisable()
    {
        DestructionEvents.PartDied -= OnPartDied;
        DestructionEvents.GroundHit -= OnGroundHit;
        Charge.Ended -= OnChargeEnded;
    }

    protected override void OnRemove() => Entity.Engine?.Render.Decals.Clear();

    private bool Mine(Component c) => c.Entity?.Engine == Engine;

    private static bool DustOn => scenesettings.SS is not { } ss || !Component.Alive(ss) || ss.AdditionDebs;

    private static bool SmokeOn => (scenesettings.SS is not { } ss || !Component.Alive(ss) || ss.Smoke) && scenesettings.explosion == 1;

    // ---------------- part deaths ----------------

    /// <summary>Dust particles for a dying part of <paramref name="mass"/>: a few for a brick, two dozen for a heavy block.</summary>
    public static int PartDustCount(float mass) => Math.Clamp((int)(3 + 5 * Safe(mass)), 2, 24);

    /// <summary>Grit chips for a dying part of <paramref name="mass"/>.</summary>
    public static int GritCount(float mass) => Math.Clamp((int)(4 + 6 * Safe(mass)), 3, 30);

    private void OnPartDied(PartDeath d)
    {
        if (!Mine(d.Part) || !DustOn) return;
        float size = Math.Clamp(MathF.Cbrt(Safe(d.Mass)), 0.6f, 1.6f);
        var v = Finite(d.Velocity) * 0.3f;
        if (Component.Alive(partDust)) partDust!.EmitAt(d.Position, PartDustCount(d.Mass), v, size, size);
        if (Component.Alive(grit)) grit!.EmitAt(d.Position, GritCount(d.Mass), v, size);
    }

    // ---------------- ground clouds ----------------

    /// <summary>
    /// How much dust a set of ground hits raises: the mass that came down, each hit weighted by how hard it struck
    /// (a slow tumble counts a third, a fall from a storey up double).
    /// </summary>
    public static float HitWeight(float mass, float speed) => Safe(mass) * Math.Clamp(Safe(speed) / 6f, 0.3f, 2f);

    /// <summary>Cloud particles for a cell's summed <see cref="HitWeight"/>: a puff for one brick, a rolling cloud for a storey.</summary>
    public static int CloudCount(float weight) => Math.Clamp((int)(2 + 10 * MathF.Pow(Safe(weight), 0.7f)), 2, 160);

    /// <summary>Size factor of a cloud's particles (and of the area they start in) for a cell's summed weight.</summary>
    public static float CloudScale(float weight) => Math.Clamp(0.6f + 0.35f * MathF.Pow(Safe(weight), 0.4f), 0.6f, 3f);

    private void OnGroundHit(GroundHit h)
    {
        if (!Mine(h.By) || !DustOn || !(h.Speed >= minHitSpeed) || !VectorMath.IsFinite(h.Point)) return;
        float w = HitWeight(h.Mass, h.Speed);
        if (!(w > 0)) return;
        int cx = (int)MathF.Floor(h.Point.X / cloudCell), cz = (int)MathF.Floor(h.Point.Z / cloudCell);
        for (int i = 0; i < cellCount; i++)
        {
            ref var c = ref cells[i];
            if (c.X != cx || c.Z != cz) continue;
            c.Sum += h.Point * w;
            c.Weight += w;
            return;
        }
        if (cellCount == MaxCells) RaiseCloud(0); // the oldest goes up early
        cells[cellCount++] = new Cell { X = cx, Z = cz, Sum = h.Point * w, Weight = w };
    }

    private void RaiseCloud(int i)
    {
        var c = cells[i];
        cells[i] = cells[--cellCount];
        if (!Component.Alive(groundCloud) || !(c.Weight > 0)) return;
        var at = c.Sum / c.Weight;
        at.Y = MathF.Max(at.Y, 0) + 0.2f;
        float k = CloudScale(c.Weight);
        groundCloud!.EmitAt(at, CloudCount(c.Weight), Vector3.Zero, k, k, MathF.Sqrt(k));
    }

    // ---------------- blasts: smoke and scorch ----------------

    private void OnChargeEnded(Charge charge)
    {
        if (!Mine(charge) || !SmokeOn) return;
        var blast = charge.LastBlast;
        float radius = blast is not null ? blast.distance : charge.radius;
        float force = blast is not null ? blast.Hit : charge.force;
        if (!(radius > 0) || !(force > 0)) return; // pulls and empty blasts leave no soot
        var at = blast is not null ? blast.Entity.Position : charge.Entity.Position;
        if (!VectorMath.IsFinite(at)) return;
        if (sourceCount == MaxSources) RemoveSource(0);
        sources[sourceCount++] = new Source { Position = at, Radius = radius };
        ScorchGround(at, radius);
    }

    private void ScorchGround(Vector3 at, float radius)
    {
        var o = at + new Vector3(0, 0.1f, 0);
        if (!Engine.Physics.Raycast(o, -Vector3.UnitY, out var hit, radius + 0.6f)) return;
        if (!hit.Entity.CompareTag(Tags.Finish)) return;
        float size = Math.Clamp(radius * 1.8f, 1f, 10f);
        Engine.Render.Decals.Add(hit.Point, hit.Normal, size, scorchColor, scorchLife, Engine.Render.Random.Range(0f, MathF.Tau));
    }

    /// <summary>Soot on every part and piece within 1.6 radii, darker the closer (the blast's own pieces included).</summary>
    private void ScorchParts(Vector3 at, float radius)
    {
        float reach = radius * 1.6f;
        Engine.Physics.OverlapSphere(at, reach, inReach);
        for (int i = 0; i < inReach.Count; i++)
        {
            var col = inReach[i];
            if (!Component.Alive(col) || col.Entity.CompareTag(Tags.Finish)) continue;
            var mr = col.Entity.GetComponent<MeshRenderer>();
            if (mr is null) continue;
            float s = Math.Clamp(1.15f - Vector3.Distance(col.Entity.Position, at) / reach, 0f, 0.9f);
            if (s > mr.Scorch) mr.Scorch = s;
        }
        inReach.Clear();
    }

    /// <summary>Smoke particles per second a blast of <paramref name="radius"/> feeds its column with.</summary>
    public static float SmokeRate(float radius) => 5 + 2.5f * Math.Clamp(Safe(radius), 0, 8);

    private void RemoveSource(int i) => sources[i] = sources[--sourceCount];

    // ---------------- every frame ----------------

    protected override void OnUpdate()
    {
        float dt = Time.FrameTime;
        if (!(dt > 0)) return;
        for (int i = cellCount - 1; i >= 0; i--)
        {
            cells[i].Age += dt;
            if (cells[i].Age >= cloudWindow) RaiseCloud(i);
        }
        FeedSmoke(dt);
        if (DustOn) Trails(dt);
    }

    private void FeedSmoke(float dt)
    {
        for (int i = sourceCount - 1; i >= 0; i--)
        {
            ref var s = ref sources[i];
            s.Age += dt;
            if (!s.Scorched && s.Age >= 0.1f)
            {
                s.Scorched = true;
                ScorchParts(s.Position, s.Radius);
            }
            if (Component.Alive(longSmoke) && SmokeOn)
            {
                // A column: the first puffs low and wide, later ones higher up, all drifting upwards.
                float t = s.Age / smokeFeed;
                var at = s.Position + new Vector3(0, s.Radius * (0.3f + 0.8f * t), 0);
                float k = Math.Clamp(s.Radius / 2.5f, 0.6f, 2f);
                s.Carry += SmokeRate(s.Radius) * dt;
                int n = (int)s.Carry;
                s.Carry -= n;
                if (n > 0) longSmoke!.EmitAt(at, n, new Vector3(0, 0.6f + 0.6f * k, 0), k, k);
            }
            if (s.Age >= smokeFeed) RemoveSource(i);
        }
    }

    private void Trails(float dt)
    {
        if (!Component.Alive(trail) || scenesettings.SS is not { } ss) return;
        var pieces = ss.debrisList;
        int n = pieces.Count;
        if (n == 0) return;
        int limit = maxTrails;
        int scanned = Math.Min(n, MaxPiecesScanned);
        int trailing = 0;
        if (scanStart >= n) scanStart = 0;
        for (int k = 0; k < scanned && trailing < limit; k++)
        {
            var e = pieces[(scanStart + k) % n];
            if (!Entity.Alive(e)) continue;
            var body = e.GetComponent<RigidBody>();
            if (body is null) continue;
            var v = body.Velocity;
            float speed = v.Length();
            if (!(speed >= trailSpeed)) continue;
            trailing++;
            // One puff per stretch of flight, shared out over the trailing pieces.
            trailCarry += speed * dt / trailSpacing;
            int puffs = (int)trailCarry;
            if (puffs <= 0) continue;
            trailCarry -= puffs;
            trail!.EmitAt(e.Position, Math.Min(puffs, 3), v * 0.05f);
        }
        scanStart = (scanStart + scanned) % Math.Max(n, 1);
    }

    private static float Safe(float v) => float.IsFinite(v) && v > 0 ? v : 0;

    private static Vector3 Finite(Vector3 v) => VectorMath.IsFinite(v) ? v : Vector3.Zero;
}
