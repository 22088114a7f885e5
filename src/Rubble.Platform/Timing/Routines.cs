using System.Collections;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Timing;

/// <summary>A running timed routine; stops with its component's entity.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal readonly Component Owner;
    internal readonly IEnumerator Body;
    internal int Kind; // 0 frame, 1 scaled time, 2 real time, 3 physics steps
    internal double Until;
    internal int StartedFrame;
    /// <summary>True until the routine ends or is stopped.</summary>
    public bool Running { get; internal set; } = true;
    /// <summary>Stops the routine before its next step; safe to call twice.</summary>
    public void Stop() => Running = false;
}

/// <summary>Steps timed routines and delayed calls once per frame, after the every-frame steps.</summary>
public sealed class RoutineRunner
{
    private readonly Clock clock;
    private List<Routine> routines = new();
    private List<Routine> spare = new();
    private readonly List<DelayedCall> calls = new();
    private readonly List<DelayedCall> dueCalls = new();

    private struct DelayedCall
    {
        public Component Owner;
        public Action Method;
        public float Due;
        public long Seq;
    }

    private long seq;

    internal RoutineRunner(Clock clock) => this.clock = clock;

    /// <summary>Routines running now.</summary>
    public int RoutineCount => routines.Count;
    /// <summary>Delayed calls pending now.</summary>
    public int DelayedCallCount => calls.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Advance(r); // first step runs at once
        r.StartedFrame = clock.FrameCount; // its first wait is counted from the next routine pass
        if (r.Running) routines.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Running = false;
    }

    internal void Invoke(Component owner, Action method, float delay)
    {
        calls.Add(new DelayedCall { Owner = owner, Method = method, Due = clock.Time + Math.Max(0, delay), Seq = seq++ });
    }

    internal void CancelInvoke(Component owner, Action method)
    {
        calls.RemoveAll(c => c.Owner == owner && c.Method.Equals(method));
    }

    internal bool IsInvoking(Component owner, Action method)
    {
        foreach (var c in calls)
            if (c.Owner == owner && c.Method.Equals(method)) return true;
        return false;
    }

    /// <summary>Drops routines and calls of components whose entity is gone (called after removals).</summary>
    internal void Prune()
    {
        calls.RemoveAll(c => !Component.Alive(c.Owner));
        for (int i = 0; i < routines.Count; i++)
            if (!Component.Alive(routines[i].Owner)) routines[i].Running = false;
    }

    internal void Clear()
    {
        routines.Clear();
        calls.Clear();
    }

    /// <summary>One pass: resumes every routine whose wait is over, then runs the delayed calls that are due.</summary>
    internal void Tick()
    {
        // Routines started during this pass are in the new list and wait for the next frame.
        var current = routines;
        routines = spare;
        spare = current;
        routines.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (!r.Running || !Runnable(r.Owner)) { r.Running = false; continue; }
            if (r.StartedFrame == clock.FrameCount) { routines.Add(r); continue; }
            if (Due(r)) Advance(r);
            if (r.Running) routines.Add(r);
        }
        current.Clear();

        // Delayed calls: run those due, in order of due time then of scheduling.
        if (calls.Count == 0) return;
        dueCalls.Clear();
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Due <= clock.Time + 1e-6f)
            {
                dueCalls.Add(calls[i]);
                calls.RemoveAt(i);
            }
        }
        if (dueCalls.Count == 0) return;
        dueCalls.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        for (int i = 0; i < dueCalls.Count; i++)
        {
            var c = dueCalls[i];
            if (!Runnable(c.Owner)) continue;
            c.Method();
        }
    }

    private static bool Runnable(Component c) => Component.Alive(c) && c.Entity.ActiveInHierarchy && !c.Entity.RemovalPending;

    private bool Due(Routine r) => r.Kind switch
    {
        0 => true,
        1 => clock.Time + 1e-6 >= r.Until,
        2 => clock.RealTime + 1e-6 >= r.Until,
        3 => clock.PhysicsStepCount >= (long)r.Until,
        _ => true,
    };

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            // An engine call that fails ends the current handler: the routine stops, the game goes on.
            r.Owner.Entity.Engine?.ReportFailure($"Routine of {r.Owner}", ex);
            more = false;
        }
        if (!more)
        {
            r.Running = false;
            return;
        }
        switch (r.Body.Current)
        {
            case null:
            case Wait.FrameWait:
                r.Kind = 0;
                break;
            case Wait.SecondsWait s when !s.Real:
                r.Kind = 1;
                r.Until = clock.Time + s.Duration;
                break;
            case Wait.SecondsWait s:
                r.Kind = 2;
                r.Until = clock.RealTime + s.Duration;
                break;
            case Wait.StepsWait st:
                r.Kind = 3;
                r.Until = clock.PhysicsStepCount + Math.Max(0, st.Steps);
                break;
            default:
                r.Kind = 0;
                break;
        }
    }
}
