using Jitter2.Collision;
using Jitter2.Dynamics.Constraints;

namespace Rubble.Platform.Physics;

// Welds: registration, building, breaking, and the rule that welded bodies do not collide.
public sealed partial class PhysicsWorld
{
    internal void AddJoint(FixedJoint j)
    {
        if (j.State is JointState.Pending or JointState.Built || j.Entity.Engine != engine) return;
        j.State = JointState.Pending;
        pendingJoints.Add(j);
        // A weld enabled before its entity's body (component order in a template) finds the body when it is built.
        if (FindBody(j.Entity) is { } own) Attach(j, own);
    }

    private void Attach(FixedJoint j, PhysicsBody own)
    {
        j.Own = own;
        own.OwnJoints.Add(j);
        jointCount++;
    }

    private void BuildJoint(FixedJoint j)
    {
        if (j.State != JointState.Pending) return;
        BuildCount++;
        if (j.Own is null)
        {
            if (FindBody(j.Entity) is not { } found)
            {
                engine.Log.Warn($"FixedJoint on {j.Entity.Name} has no rigid body; it does nothing.");
                j.State = JointState.None;
                return;
            }
            Attach(j, found);
        }
        if (j.Own is not { J: { } ownJ } own) return;
        PhysicsBody? other = null;
        if (j.ConnectedBody is { } cb)
        {
            other = cb.Body;
            if (other is null || other.Removed || other.J is null || other == own)
            {
                if (other == own) engine.Log.Warn($"FixedJoint on {j.Entity.Name} is connected to its own body; removed.");
                ReleaseJoint(j, destroyComponent: true);
                return;
            }
        }
        var pair = other is null ? own.WorldWeld : weldPairs.GetValueOrDefault(ContactTracker.KeyOf(own, other));
        if (pair is null)
        {
            var wj = new WeldJoint(world, ownJ, other?.J ?? world.NullBody, j.Entity.Position);
            wj.BallSocket.Softness = WeldSoftness;
            wj.FixedAngle.Softness = WeldAngularSoftness + WeldAngularCompliance * LeastInverseInertia(ownJ, other?.J) * MaxSubstepLength;
            wj.BallSocket.Bias = WeldBias;
            wj.FixedAngle.Bias = WeldAngularBias;
            pair = new WeldPair(wj, own, other, other is null ? 0 : ContactTracker.KeyOf(own, other));
            if (other is null) own.WorldWeld = pair;
            else weldPairs.Add(pair.Key, pair);
            pair.IndexInA = own.WeldPairs.Count;
            own.WeldPairs.Add(pair);
            if (other is not null)
            {
                pair.IndexInB = other.WeldPairs.Count;
                other.WeldPairs.Add(pair);
            }
        }
        pair.Members.Add(j);
        pair.RefreshLimits();
        j.Pair = pair;
        j.Other = other;
        if (other is not null)
        {
            other.ConnectedJoints.Add(j);
            AddWeldedPair(own, other);
        }
        j.State = JointState.Built;
        j.BuiltIndex = builtJoints.Count;
        builtJoints.Add(j);
    }

    /// <summary>
    /// The two bodies' smallest principal inverse inertias, summed (a static or missing body adds nothing): how easily
    /// the pair turns about its stiffest axis, the one a long part bends about.
    /// </summary>
    private static float LeastInverseInertia(Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody? b)
    {
        static float Of(Jitter2.Dynamics.RigidBody? r)
        {
            if (r is not { MotionType: Jitter2.Dynamics.MotionType.Dynamic }) return 0f;
            var m = r.InverseInertia;
            return MathF.Min(m.M11, MathF.Min(m.M22, m.M33));
        }
        return Of(a) + Of(b);
    }

    internal void ReconnectJoint(FixedJoint j)
    {
        if (j.State != JointState.Built) return;
        RemoveJitterJoint(j);
        j.State = JointState.Pending;
        pendingJoints.Add(j);
    }

    /// <summary>Takes every weld of or to a body out of the world without break events, also those still to be made.</summary>
    internal int ReleaseAllJoints(PhysicsBody b)
    {
        int n = 0;
        for (int i = b.OwnJoints.Count - 1; i >= 0; i = Math.Min(i - 1, b.OwnJoints.Count - 1), n++)
            ReleaseJoint(b.OwnJoints[i], destroyComponent: true);
        for (int i = b.ConnectedJoints.Count - 1; i >= 0; i = Math.Min(i - 1, b.ConnectedJoints.Count - 1), n++)
            ReleaseJoint(b.ConnectedJoints[i], destroyComponent: true);
        for (int i = pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = pendingJoints[i];
            if (j.State != JointState.Pending || j.ConnectedBody?.Body != b) continue;
            ReleaseJoint(j, destroyComponent: true);
            n++;
        }
        return n;
    }

    /// <summary>Takes a weld out of the world without a break event.</summary>
    internal void ReleaseJoint(FixedJoint j, bool destroyComponent)
    {
        if (j.State is not (JointState.Pending or JointState.Built)) return;
        RemoveJitterJoint(j);
        Detach(j);
        j.State = JointState.Released;
        if (destroyComponent && !j.IsRemoved && j.Entity.Engine == engine) engine.Destroy(j);
    }

    private void Detach(FixedJoint j)
    {
        if (j.Own is not { } own) return;
        own.OwnJoints.Remove(j);
        j.Own = null;
        jointCount--;
    }

    private void RemoveJitterJoint(FixedJoint j)
    {
        if (j.Pair is { } pair)
        {
            j.LastForce = ReadLoad(pair.Socket) * pair.Share;
            j.LastTorque = ReadLoad(pair.Angle) * pair.Share;
            pair.Members.Remove(j);
            pair.RefreshLimits();
            j.Pair = null;
            if (pair.Members.Count == 0)
            {
                pair.Joint.Remove();
                BodyPairLists.Unlist(pair.A.WeldPairs, pair.A, pair.IndexInA);
                if (pair.B is { } b) BodyPairLists.Unlist(b.WeldPairs, b, pair.IndexInB);
                if (pair.B is null)
                {
                    if (pair.A.WorldWeld == pair) pair.A.WorldWeld = null;
                }
                else weldPairs.Remove(pair.Key);
            }
            // The others' shares grew. Awake, they are read after the next step anyway; resting, only a full read sees them.
            // A body on its way out takes all its pairs with it, so no share of them grows.
            else if (!pair.A.Leaving && pair.B is not { Leaving: true } && pair.A.J is not { IsActive: true } && pair.B?.J is not { IsActive: true })
                JointLimitsChanged = true;
        }
        if (j.BuiltIndex >= 0)
        {
            int last = builtJoints.Count - 1;
            var moved = builtJoints[last];
            builtJoints[j.BuiltIndex] = moved;
            moved.BuiltIndex = j.BuiltIndex;
            builtJoints.RemoveAt(last);
            j.BuiltIndex = -1;
        }
        if (j.Other is { } other)
        {
            other.ConnectedJoints.Remove(j);
            if (j.Own is { } own) RemoveWeldedPair(own, other);
        }
        j.Other = null;
    }

    // Welded bodies do not collide with each other (as joints do by default in common engines): a contact
    // pressed into a weld would fight it and load it with forces that have nothing to do with the structure.
    private void AddWeldedPair(PhysicsBody a, PhysicsBody b)
    {
        int n = a.Partners.Add(b);
        b.Partners.Add(a);
        if (n > 0 || a.J is not { } ja || b.J is not { } jb) return;
        // The filter only keeps new contacts from forming: drop the ones the pair has now.
        arbiterScratch.Clear();
        foreach (var arb in ja.Contacts)
            if (arb.Body1 == jb || arb.Body2 == jb) arbiterScratch.Add(arb);
        if (arbiterScratch.Count == 0) return;
        foreach (var arb in arbiterScratch) world.Remove(arb);
        arbiterScratch.Clear();
        Contacts.MarkPairStale(a, b);
    }

    private static void RemoveWeldedPair(PhysicsBody a, PhysicsBody b)
    {
        a.Partners.Remove(b);
        b.Partners.Remove(a);
    }

    /// <summary>Layer pairs whose bodies pass through each other: bit b of entry a set means layers a and b do not collide.</summary>
    private readonly int[] ignoredLayers = new int[32];

    /// <summary>
    /// Makes bodies on layers <paramref name="a"/> and <paramref name="b"/> (the layer of the body's entity) pass
    /// through each other, or collide again. Takes effect from the next step; pairs in contact lose the contact then.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a &= 31;
        b &= 31;
        if (ignore)
        {
            ignoredLayers[a] |= 1 << b;
            ignoredLayers[b] |= 1 << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1 << b);
            ignoredLayers[b] &= ~(1 << a);
        }
    }

    /// <summary>Whether bodies on the two layers pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => (ignoredLayers[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Keeps welded pairs and ignored layer pairs out of the narrow phase.</summary>
    /// <remarks>
    /// Jitter asks for every overlapping pair of shapes, resting or not, before each step: the answer comes from the
    /// two bodies themselves — their layers, then, only when both are welded to something, the smaller partner list.
    /// Runs on worker threads in a multithreaded step; the partner lists and the layer table are only written between steps.
    /// </remarks>
    private sealed class PairFilter(int[] ignoredLayers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not Jitter2.Collision.Shapes.RigidBodyShape sa || proxyB is not Jitter2.Collision.Shapes.RigidBodyShape sb) return true;
            if (sa.RigidBody is not { } ra || sb.RigidBody is not { } rb) return true;
            // Jitter tests no pair of two resting bodies, so their answer does not matter: a third of the
            // calls in a settled town, spared the reads below.
            if (!ra.IsActive && !rb.IsActive) return true;
            if (ra.Tag is not PhysicsBody a || rb.Tag is not PhysicsBody b) return true;
            int ignored = ignoredLayers[a.Layer & 31];
            if (ignored != 0 && (ignored & (1 << (b.Layer & 31))) != 0) return false;
            int na = a.Partners.Count, nb = b.Partners.Count;
            if (na == 0 || nb == 0) return true;
            return na <= nb ? !a.Partners.Contains(b) : !b.Partners.Contains(a);
        }
    }

    internal float ReadLoad(BallSocket c) => c.IsValid ? c.Data.AccumulatedImpulse.Length() / LastSubstepDt : 0;
    internal float ReadLoad(FixedAngle c) => c.IsValid ? c.Data.AccumulatedImpulse.Length() / LastSubstepDt : 0;

    /// <summary>
    /// Weld load = impulse of the last substep / substep length, compared squared to spare the roots.
    /// Loads are read in parallel for many welds; breaking then runs in list order from the end, as a plain loop would.
    /// </summary>
    /// <remarks>
    /// The solver only touches a weld while one of its bodies is awake: a weld between resting bodies carries the
    /// impulse it carried when it was last read, and passed. So only the welds of the bodies awake in the step (and of
    /// those that fell asleep in it) are read, unless the substep or a weld's limits changed since the last read; in a
    /// settled town that is a small part of all welds.
    /// </remarks>
    private void CheckJoints()
    {
        int n = builtJoints.Count;
        if (n == 0) return;
        if (brokenScratch.Length < n) brokenScratch = new int[Math.Max(n, brokenScratch.Length * 2)];
        brokenCount = 0;
        float h = LastSubstepDt;
        bool everyWeld = h != checkedSubstep || JointLimitsChanged;
        checkedSubstep = h;
        JointLimitsChanged = false;
        bool parallel = steppedMultithreaded && n >= ParallelPassThreshold;
        if (everyWeld)
        {
            if (parallel)
            {
                int tasks = Math.Max(1, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount);
                Jitter2.Parallelization.Parallel.ForBatch(0, n, tasks, checkJointsBatch);
            }
            else
            {
                CheckJointsRange(new Jitter2.Parallelization.Parallel.Batch(0, n));
            }
        }
        else
        {
            CheckAwakeJoints(parallel);
        }
        if (brokenCount > 1) Array.Sort(brokenScratch, 0, brokenCount);
        for (int k = brokenCount - 1; k >= 0; k--) Break(builtJoints[brokenScratch[k]]);
    }

    private void CheckJointsRange(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++) CheckJoint(builtJoints[i]);
    }

    /// <summary>The welds of the bodies the solver saw in the last step, each pair read once.</summary>
    private void CheckAwakeJoints(bool parallel)
    {
        // A pair is read by the first of its bodies to reach it: the pair keeps the stamp of the check that read it.
        checkStamp++;
        var active = world.RigidBodies.Active;
        checkingInParallel = parallel && active.Length >= ParallelPassThreshold;
        if (checkingInParallel)
            Jitter2.Parallelization.ParallelExtensions.ParallelForBatch(world.RigidBodies, 256, checkAwakeBatch);
        else
            CheckAwakeRange(new Jitter2.Parallelization.Parallel.Batch(0, active.Length));
        checkingInParallel = false;
        for (int i = 0; i < slept.Count; i++) CheckBodyJoints(slept[i]);
    }

    private void CheckAwakeRange(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var active = world.RigidBodies.Active;
        for (int i = batch.Start; i < batch.End; i++)
            if (active[i].Tag is PhysicsBody b) CheckBodyJoints(b);
    }

    private void CheckBodyJoints(PhysicsBody b)
    {
        var pairs = b.WeldPairs;
        int stamp = checkStamp;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.CheckStamp == stamp) continue;
            if (checkingInParallel)
            {
                if (Interlocked.Exchange(ref p.CheckStamp, stamp) == stamp) continue; // its other body's thread was first
            }
            else
            {
                p.CheckStamp = stamp;
            }
            CheckPair(p);
        }
    }

    /// <summary>The pair's members, each against its share of the load; none is read when the load is under every limit.</summary>
    private void CheckPair(WeldPair pair)
    {
        float lf = pair.LeastForce, lt = pair.LeastTorque;
        if (float.IsPositiveInfinity(lf) && float.IsPositiveInfinity(lt)) return;
        ShareOfLoad(pair, out float fi, out float ti);
        float h = LastSubstepDt;
        lf *= h;
        lt *= h;
        if (!(fi > lf * lf) && !(ti > lt * lt)) return;
        var members = pair.Members;
        for (int i = 0; i < members.Count; i++) CheckJoint(members[i], fi, ti);
    }

    private void CheckJoint(FixedJoint j)
    {
        ShareOfLoad(j.Pair!, out float fi, out float ti);
        CheckJoint(j, fi, ti);
    }

    // Each weld of a pair reads its share of the pair's load: the squared impulses of the last substep.
    private static void ShareOfLoad(WeldPair pair, out float force, out float torque)
    {
        float share = pair.Share * pair.Share;
        force = pair.SocketData.Data.AccumulatedImpulse.LengthSquared() * share;
        torque = pair.AngleData.Data.AccumulatedImpulse.LengthSquared() * share;
    }

    private void CheckJoint(FixedJoint j, float fi, float ti)
    {
        float bf = j.BreakForce, bt = j.BreakTorque;
        if (float.IsPositiveInfinity(bf) && float.IsPositiveInfinity(bt)) return;
        float h = LastSubstepDt;
        float lf = MathF.Max(bf, 0) * h, lt = MathF.Max(bt, 0) * h;
        bool overForce = fi > lf * lf;
        if (!overForce && !(ti > lt * lt)) return;
        j.LastForce = MathF.Sqrt(fi) / h;
        j.LastTorque = MathF.Sqrt(ti) / h;
        j.BrokeOnForce = overForce;
        brokenScratch[Interlocked.Increment(ref brokenCount) - 1] = j.BuiltIndex;
    }

    /// <summary>
    /// The solver starts each step from the impulses of the last one. When the substep gets shorter (the game slowed
    /// down) those impulses are too big for it: scaled down with the step they stay the same force, and the welds
    /// do not read a sudden overload.
    /// </summary>
    private void RescaleWarmStart(float substep)
    {
        float previous = LastSubstepDt;
        if (substep == previous || builtJoints.Count == 0 || !(previous > 0)) return;
        float k = substep / previous;
        for (int i = 0; i < builtJoints.Count; i++)
        {
            // A pair's constraint once, through its first member.
            if (builtJoints[i].Pair is not { } pair || pair.Members[0] != builtJoints[i]) continue;
            if (pair.Socket.IsValid) pair.Socket.Data.AccumulatedImpulse *= k;
            if (pair.Angle.IsValid) pair.Angle.Data.AccumulatedImpulse *= k;
        }
    }

    private void Break(FixedJoint j)
    {
        float f = j.LastForce, t = j.LastTorque;
        RemoveJitterJoint(j);
        j.LastForce = f;
        j.LastTorque = t;
        Detach(j);
        j.State = JointState.Broken;
        // The load reported is the force when that is over its limit, else the torque.
        breaks.Add((j, j.Entity, j.BrokeOnForce ? f : t));
    }
}
