using System.Collections;
using System.Numerics;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Core;

/// <summary>
/// One debris piece of a dead structure part. Admitted by the debris registry it becomes a light body that,
/// for a short joining window, welds weakly to touching pieces and parts; afterwards it unwelds on the ground
/// and sounds when hit hard. It ends by dissolving or by being removed, and leaves the registry either way.
/// </summary>
public sealed class DebrieSet : Component
{
    public int rand = 10;
    public int joinType = -1;
    public bool cancolid = true;
    private float mlt = 1;
    private float cf = 1;
    /// <summary>Registry mark: ≥ 0 the admission position, −1 not registered, −3 ended (removed or dissolving).</summary>
    public int listID = -1;
    private bool inited;

    /// <summary>Mass factor (also scales weld strength).</summary>
    internal float MassFactor => mlt;
    /// <summary>Weld strength factor.</summary>
    internal float WeldFactor => cf;
    internal bool Inited => inited;

    protected override void OnCreate()
    {
        // Made with the piece: its first-frame step and its contact ends come in later, quiet frames.
        disColid = DisColid;
        _ = rand;
        var ss = scenesettings.SS;
        if (ss is null)
        {
            // No registry in this scene: the piece lives unregistered.
            InitRB();
            return;
        }
        listID = ss.Debris.Admit(Entity);
        if (listID >= 0)
        {
            if (ss.Collapses) InitRB();
            return;
        }
        End(instant: false); // refused: see DebrisRegistry for the body it gets
    }

    /// <summary>Gives the piece its body (when it has none) and sets the mass and weld strength factors.</summary>
    public void InitRB()
    {
        mlt = LevelMassFactor(scenesettings.type);
        var rb = GetComponent<RigidBody>();
        if (rb is null)
        {
            rb = AddComponent<RigidBody>();
            rb.Mass = mlt;
            inited = true;
        }
        switch (joinType)
        {
            case 0: cf = scenesettings.StoneHoldForce; break;
            case 9: cf = scenesettings.AllHoldForce; break;
            case 1: cf = scenesettings.WoodHoldForce; break;
        }
        switch (scenesettings.type)
        {
            case 0: cf *= 0.75f; break;
            case 1: cf *= 0.82f; break;
            case 2: cf *= 0.95f; break;
        }
        var mr = GetComponent<MeshRenderer>();
        if (mr is not null && IsGlass(mr))
        {
            mlt *= 0.25f;
            cf *= 0.3f;
            rb.Mass /= 2.5f;
        }
    }

    /// <summary>Mass factor of pieces at a destruction level: √(1 / (2 · (level + 1))), lighter the finer the level.</summary>
    public static float LevelMassFactor(int level)
    {
        // Level −1 creates no pieces; the clamp only keeps the factor finite if one is made anyway.
        level = Math.Max(level, 0);
        return MathF.Sqrt(1f / ((level + 1) * 2f));
    }

    /// <summary>A dying glass part hands its pieces a copy of its own material copy, hence the two names.</summary>
    internal static bool IsGlass(MeshRenderer mr) => mr.Material?.Name is "Glass (Instance)" or "Glass (Instance) (Instance)";

    protected override void OnStart()
    {
        if (cancolid) Invoke(DisColidCall, Time.TimeScale * 0.2f);
    }

    protected override void OnContactEnd(Collision collision)
    {
        if (cancolid) Invoke(DisColidCall, Time.TimeScale * 0.1f);
    }

    protected override void OnContact(Collision collision)
    {
        var ss = scenesettings.SS;
        var other = collision.Entity;
        if (other is null) return;
        if (other.CompareTag(Tags.Finish)) DestructionEvents.ReportGround(this, collision);
        if (cancolid)
        {
            if (!Destructer.WindowContactMayWeld(this, ss)) return;
            var orb = other.GetComponent<RigidBody>();
            if (orb is null || joinType == -1) return;
            var otherPiece = other.GetComponent<DebrieSet>();
            if (listID == -3 || otherPiece is { listID: -3 }) return; // nothing welds to a dissolving piece
            var otherPart = otherPiece is null ? other.GetComponent<Destructer>() : null;
            if (otherPiece is null && otherPart is null) return;
            int otherType = otherPiece?.joinType ?? otherPart!.joinType;
            if (!Destructer.WeldsTo(joinType, otherType, Entity.Parent == other.Parent)) return;
            var j = AddComponent<FixedJoint>();
            j.ConnectedBody = orb;
            if (otherPiece is not null)
            {
                float r = Random.Range(0.5f, 2f);
                float r2 = Random.Range(0.5f, 2f);
                j.BreakForce = r * 30f * cf * mlt;
                j.BreakTorque = r2 * 40f * cf * mlt;
            }
            else
            {
                float r = Random.Range(0.75f, 1.25f);
                float r2 = Random.Range(0.75f, 1.25f);
                j.BreakForce = r * 80f * cf * mlt;
                j.BreakTorque = r2 * 90f * cf * mlt;
            }
            return;
        }

        if (other.CompareTag(Tags.Finish))
        {
            // One weld goes at once, so that several ground contacts in a frame take several welds.
            if (GetComponent<RigidBody>() is not { } body || !body.RemoveJoint())
            {
                var weld = GetComponent<FixedJoint>();
                if (weld is not null) Destroy(weld);
            }
            return;
        }
        float v = collision.RelativeVelocity.Length();
        if (v < 15f) return;
        PlayImpact(ss, collision, v);
    }

    private void PlayImpact(scenesettings? ss, Collision collision, float v)
    {
        if (ss?.stoneImpact is null) return;
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Entity.Position;
        var sound = Instantiate(ss.stoneImpact, at, Quaternion.Identity);
        sound.GetComponent<SoundPick>()?.PickFor(Entity);
        var volume = sound.GetComponent<Volume>();
        volume?.SetMultiplier(Math.Min(v / 50f, 1f));
        var source = volume?.AS ?? sound.GetComponent<AudioSource>();
        source?.Play();
        Destroy(sound, 0.2f);
    }

    public void DisColid() => cancolid = false;

    private Action? disColid;
    // A clone starts with its template's field: the call is made again unless it is this piece's own.
    private Action DisColidCall => disColid is { } call && ReferenceEquals(call.Target, this) ? call : disColid = DisColid;

    /// <summary>Leaves the registry (when registered), then is removed at once or dissolves.</summary>
    public void Dimolished(bool intantDeath)
    {
        if (listID >= 0) scenesettings.SS?.Debris.Remove(Entity);
        End(intantDeath);
    }

    /// <summary>Is removed at once (or dissolves) without touching the registry: the registry's own eviction.</summary>
    internal void End(bool instant)
    {
        if (!Entity.ActiveInHierarchy || instant) Destroy(Entity);
        else StartRoutine(Dissolve());
        listID = -3;
    }

    protected override void OnRemove() => Entity.Parent?.GetComponent<BrokenVersion>()?.PieceGone(Entity);

    /// <summary>Shrinks the piece by frame time × 50 per frame on every axis, then removes it.</summary>
    private IEnumerator Dissolve()
    {
        Entity.Layer = Layers.IgnoreRaycast; // dissolving pieces no longer stop rays
        // A shrinking body turns ever more easily: welded to the rubble it was flung off at hundreds of metres a
        // second, and took its neighbours with it. What is going away holds nothing.
        GetComponent<RigidBody>()?.RemoveAllJoints();
        while (Entity.LocalScale.X > 0.06f)
        {
            float d = Time.FrameTime * 50f;
            // Held at zero so that a long frame never turns a piece inside out.
            Entity.LocalScale = Vector3.Max(Entity.LocalScale - new Vector3(d), Vector3.Zero);
            yield return null;
        }
        Destroy(Entity);
        yield return null;
    }
}
