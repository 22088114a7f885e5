using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Core;

/// <summary>One debris variant of a structure part: broken versions of the part, one chosen at random.</summary>
[Serializable]
public sealed class Debrie
{
    /// <summary>Templates: container entities whose children are the debris pieces.</summary>
    public Entity[] debries = Array.Empty<Entity>();
}

/// <summary>
/// A breakable part of a map structure. Intact it is one body that welds to its neighbours (and to the
/// ground when earthed) during a short joining window, then loses hit points in hard contacts and weld
/// breaks; when they run out it is replaced by a broken version whose children become debris pieces.
/// </summary>
public sealed class Destructer : Component
{
    public int joinType = 0;
    public float hp = 10;
    public float tensity = 1;
    public bool earthed = false;
    public Debrie[] debs = { new(), new(), new() };
    private bool dest;
    private Vector3 addforcer;
    private bool cancolid = true;

    /// <summary>Parts that died since the scene's settings were created (for the stats line).</summary>
    internal static int Deaths { get; private set; }

    internal static void ResetCounters() => Deaths = 0;

    /// <summary>True once <see cref="Dead"/> has run.</summary>
    public bool IsDead => dest;

    /// <summary>True while the joining window is open (contacts weld instead of doing damage).</summary>
    public bool InJoiningWindow => cancolid;

    protected override void OnStart()
    {
        tensity *= Random.Range(0.6f, 1.4f);
        hp *= Random.Range(0.6f, 1.4f);
        var ss = scenesettings.SS;
        var rb = GetComponent<RigidBody>();
        if (ss is not null && !ss.Collapses)
        {
            if (rb is not null) Destroy(rb);
            return;
        }
        var parent = Entity.Parent;
        if (rb is null && (parent is null || parent.GetComponent<RigidBody>() is null))
        {
            rb = AddComponent<RigidBody>();
            rb.IsKinematic = true;
        }
        var mr = GetComponent<MeshRenderer>();
        if (mr is not null && mr.Material?.Name == "Glass (Instance)")
        {
            hp /= 7;
            tensity /= 5;
            if (rb is not null) rb.Mass = 0.33f;
        }
        if (rb is null) return; // part of a parent's body: the window never ends
        if (rb.IsKinematic) rb.IsKinematic = false;
        Invoke(DisColid, 0.15f);
    }

    protected override void OnContact(Collision collision)
    {
        var ss = scenesettings.SS;
        var other = collision.Entity;
        // A part that died earlier in this frame has left the physics; later contacts of the same step are moot.
        if (other is null || dest) return;
        if (other.CompareTag(Tags.Finish)) DestructionEvents.ReportGround(this, collision);
        if (cancolid)
        {
            if (!Destructer.WindowContactMayWeld(this, ss)) return;
            var orb = other.GetComponent<RigidBody>();
            var od = other.GetComponent<Destructer>();
            if (orb is not null && od is not null)
            {
                if (!WeldsTo(joinType, od.joinType, Entity.Parent == other.Parent)) return;
                float k = joinType == 1 ? 1.5f * scenesettings.WoodHoldForce : 1.0f;
                float force = k * Random.Range(0.75f, 1.25f) * 60f;
                AddWeld(orb, force, 1.5f * force);
            }
            else if (earthed && other.CompareTag(Tags.Finish))
            {
                float force = tensity * 100f;
                AddWeld(orb, force, 1.5f * force);
            }
            return;
        }

        if (ss is null || !ss.ProDest || scenesettings.type < 0) return;
        int level = scenesettings.type;
        float a = collision.RelativeVelocity.Length() * (1.2f - 0.1f * level);
        if (other.CompareTag(Tags.Debries)) a /= 3 + 6 * level;
        else if (other.CompareTag(Tags.Finish) && joinType == 0) a *= 2;
        if (a <= 0.1f) return;
        hp -= a;
        if (hp <= 0)
        {
            addforcer = collision.RelativeVelocity * 0.25f;
            Dead(false);
        }
    }

    /// <summary>
    /// Weld rule between two joint types: equal types weld (wood only within the same parent);
    /// different types weld only from the side whose type is 9; −1 never welds.
    /// </summary>
    public static bool WeldsTo(int own, int other, bool sameParent)
    {
        if (own == -1) return false;
        if (own == other) return own != 1 || sameParent;
        return own == 9;
    }

    /// <summary>
    /// The checks a joining-window contact of a part or a piece passes before it may weld: with collapses off the
    /// contact drops the component's own body instead, and a component inside a parent's body never welds itself.
    /// </summary>
    internal static bool WindowContactMayWeld(Component self, scenesettings? ss)
    {
        if (ss is not null && !ss.Collapses)
        {
            var own = self.GetComponent<RigidBody>();
            if (own is not null) self.Destroy(own);
            return false;
        }
        var parent = self.Entity.Parent;
        return parent is null || parent.GetComponent<RigidBody>() is null;
    }

    private void AddWeld(RigidBody? to, float breakForce, float breakTorque)
    {
        var j = AddComponent<FixedJoint>();
        j.ConnectedBody = to;
        j.BreakForce = breakForce;
        j.BreakTorque = breakTorque;
    }

    protected override void OnJointBreak(float breakForce)
    {
        hp -= MathF.Sqrt(breakForce) / 3f;
        if (hp <= 0) Dead(false);
    }

    public void Damage(float dmg)
    {
        hp -= dmg;
        if (hp <= 0) Dead(false);
    }

    public void DisColid() => cancolid = false;

    public void PhysGo()
    {
        var rb = GetComponent<RigidBody>();
        if (rb is not null) rb.IsKinematic = false;
    }

    /// <summary>Variant position for a destruction level: levels above 0 step down by one unless there are five or more variants.</summary>
    public static int VariantIndex(int level, int variantCount)
    {
        int v = level;
        if (level != 0 && variantCount < 5) v -= 1;
        return Math.Clamp(v, 0, Math.Max(variantCount - 1, 0));
    }

    /// <summary>
    /// The removed part stays readable until the end of the frame, but its body and colliders leave the physics
    /// at once: its pieces fill the same space, and a physics step with both would blow them apart.
    /// </summary>
    private void LeavePhysics(RigidBody? rb)
    {
        Entity.GetComponentsInChildren(ColliderScratch);
        foreach (var c in ColliderScratch) c.Enabled = false;
        ColliderScratch.Clear();
        if (rb is not null) rb.Enabled = false; // keeps its velocity readable
    }

    private static readonly List<Collider> ColliderScratch = new();

    /// <summary>Replaces the part by a random broken version of itself. The flag has no effect.</summary>
    public void Dead(bool force)
    {
        _ = force;
        int level = scenesettings.type;
        // Levels below 0 are "destruction off"; a corrupt stored level below −1 is treated the same.
        if (dest || level < 0) return;
        dest = true;
        Deaths++;
        var rb = GetComponent<RigidBody>();
        DestructionEvents.RaisePartDied(this, rb);
        var self = Entity;
        Destroy(self);
        LeavePhysics(rb);

        var instance = InstantiateBrokenVersion(level, self);
        if (instance is null) return;
        MakePieces(instance, rb);
        var u = PassOnVelocity(instance, rb);
        var ss = scenesettings.SS;
        if (ss is not null && !ss.Collapses)
        {
            instance.AddComponent<BrokenVersion>();
            return;
        }
        ReleasePieces(instance, self.Parent, rb, level, u);
    }

    /// <summary>A random broken version for the level, in the part's place; null when content left the variant empty.</summary>
    private Entity? InstantiateBrokenVersion(int level, Entity self)
    {
        // Content is expected to fill every variant; a part without any simply vanishes.
        if (debs is null || debs.Length == 0) return null;
        var variant = debs[VariantIndex(level, debs.Length)];
        if (variant?.debries is not { Length: > 0 } templates) return null;
        var template = templates[Random.Range(0, templates.Length)];
        if (template is null) return null;
        return Instantiate(template, self.Position, self.Rotation, self.Parent);
    }

    /// <summary>Gives every child the part's material (as its own copy) and makes it a debris piece, weighed by the part's mass.</summary>
    private void MakePieces(Entity instance, RigidBody? rb)
    {
        var partRenderer = GetComponent<MeshRenderer>();
        var material = partRenderer?.SharedMaterial;
        for (int i = 0; i < instance.ChildCount; i++)
        {
            var child = instance.GetChild(i);
            var cmr = child.GetComponent<MeshRenderer>();
            if (cmr is not null && material is not null)
            {
                cmr.SharedMaterial = material;
                _ = cmr.Material; // the piece's own copy: "<name> (Instance)"
            }
            if (cmr is not null && partRenderer is not null)
            {
                cmr.LookSeed = partRenderer.LookSeed; // the part's tint and wear
                cmr.Scorch = partRenderer.Scorch;
            }
            // Admission and InitRB run inside the attach, while the piece's joinType is still −1.
            var piece = child.AddComponent<DebrieSet>();
            piece.joinType = joinType;
            if (rb is not null)
            {
                var crb = child.GetComponent<RigidBody>();
                if (crb is not null) crb.Mass *= rb.Mass;
            }
        }
    }

    /// <summary>The broken version moves on with the part's velocity (zero for a part without a body of its own).</summary>
    private static Vector3 PassOnVelocity(Entity instance, RigidBody? rb)
    {
        if (rb is null) return Vector3.Zero;
        var u = rb.Velocity;
        var irb = instance.GetComponent<RigidBody>() ?? instance.AddComponent<RigidBody>();
        irb.Velocity = u;
        return u;
    }

    /// <summary>Moves the pieces out of the broken version into the part's parent, each on a body of its own, then removes the emptied version.</summary>
    private void ReleasePieces(Entity instance, Entity? parent, RigidBody? rb, int level, Vector3 u)
    {
        float levelFactor = DebrieSet.LevelMassFactor(level);
        while (instance.ChildCount > 0)
        {
            var g = instance.GetChild(0);
            g.SetParent(parent, keepWorldPose: true);
            var grb = g.GetComponent<RigidBody>();
            // Only a piece the registry refused is still without a body. A part inside another body has no mass
            // of its own, so its pieces are weighed as if the part had mass 1.
            grb ??= DebrisRegistry.BodyForRefused(g, (rb is not null ? rb.Mass : 1f) * levelFactor, Random);
            // A fast killing contact hands its pieces only the part's own velocity.
            grb.Velocity = addforcer.Length() < 10 ? addforcer + u : u;
            if (rb is not null) grb.UseGravity = rb.UseGravity;
        }
        Destroy(instance);
    }
}
