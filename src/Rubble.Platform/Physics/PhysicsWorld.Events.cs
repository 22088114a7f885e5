/*
 * Hands out what a step has queued: contact begins and ends first, then weld breaks. Deliver calls
 * one body's receivers with a pooled Collision held in currentCollision, while DeliverToComponents
 * calls an entity's components with the load in currentBreakLoad. Both queues are emptied even
 * when something throws, so no event carries over into a later dispatch.
 */
using Rubble.Platform.Entities;

namespace Rubble.Platform.Physics;

// Dispatch of contact and weld-break events on the game thread after a step.
public sealed partial class PhysicsWorld
{
    private void Dispatch()
    {
        var events = Contacts.Events;
        try
        {
            // Handlers may add events (a body removed in a handler ends its contacts): take them in the same pass.
            for (int i = 0; i < events.Count; i++)
            {
                var ev = Contacts.EventAt(i);
                if (ev.ToA) Deliver(in ev, receiverIsA: true);
                if (ev.ToB) Deliver(in ev, receiverIsA: false);
            }
            for (int i = 0; i < breaks.Count; i++)
            {
                var (joint, entity, load) = breaks[i];
                // Break has already detached the weld and marked it Broken; the component goes
                // even when its entity is removed and hears nothing.
                if (!joint.IsRemoved) engine.Destroy(joint);
                if (entity.Removed) continue;
                currentBreakLoad = load;
                DeliverToComponents(entity, jointBreakCall, "joint break");
            }
        }
        finally
        {
            Contacts.ClearEvents();
            breaks.Clear();
        }
    }

    private void Deliver(in ContactEvent ev, bool receiverIsA)
    {
        var me = receiverIsA ? ev.A : ev.B;
        if (me.Removed || me.Entity.Removed) return;
        var receivers = me.ContactReceivers();
        if (receivers.Length == 0) return;
        var other = receiverIsA ? ev.B : ev.A;
        var col = collisionPool.Count > 0 ? collisionPool.Pop() : new Collision();
        col.Entity = other.Entity;
        col.Collider = receiverIsA ? ev.ColliderB : ev.ColliderA;
        col.RigidBody = other.Owner;
        // Velocity of the other body as seen from the receiver: at rest, hit by one moving at
        // (0,-5,0), it reads (0,-5,0).
        col.RelativeVelocity = receiverIsA ? ev.VelocityB - ev.VelocityA : ev.VelocityA - ev.VelocityB;
        // Normals point towards the receiver, away from the other body.
        float sign = receiverIsA ? -1f : 1f;
        var points = col.Use(ev.PointCount);
        for (int k = 0; k < ev.PointCount; k++)
        {
            var p = ev.Points[k];
            // A recorded normal of (0,1,0) reaches A as (0,-1,0) and B unchanged.
            points[k] = new ContactPoint(p.Point, p.Normal * sign);
        }
        // Restored afterwards, so a delivery nested inside a handler leaves the outer collision
        // current.
        var saved = currentCollision;
        currentCollision = col;
        try
        {
            var call = ev.IsBegin ? contactCall : contactEndCall;
            string what = ev.IsBegin ? "contact" : "contact-end";
            for (int i = 0; i < receivers.Length; i++)
                if (!receivers[i].IsRemoved) engine.Call(receivers[i], call, what);
        }
        finally
        {
            currentCollision = saved;
            col.Reset();
            // From here the next delivery may refill this object, so its contents hold only during
            // the calls.
            collisionPool.Push(col);
        }
    }

    private void DeliverToComponents(Entity e, Action<Component> call, string what)
    {
        var comps = e.components;
        // The starting count keeps components added by a handler out of this round; the live count
        // guards against removals.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsRemoved) engine.Call(c, call, what);
        }
    }
}
