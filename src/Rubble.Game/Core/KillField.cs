using Rubble.Platform.Entities;

namespace Rubble.Game.Core;

/// <summary>
/// The edge of the world: debris pieces and structure parts that were flung far out of the map (below −50, or more
/// than 1,000 across) would fall for ever, awake, costing physics every step. Twice a second of real time they are
/// demolished the way the registry demolishes any piece.
/// </summary>
public sealed class KillField : Component
{
    /// <summary>Lowest height a body may fall to.</summary>
    public float floor = -50;
    /// <summary>Farthest a body may fly from the origin along x or z.</summary>
    public float reach = 1000;
    /// <summary>Seconds of real time between sweeps.</summary>
    public float interval = 0.5f;

    private readonly List<Entity> outside = new();
    private float nextSweep;

    /// <summary>Pieces and parts removed by the field since the program started (for the stats line).</summary>
    public static int Killed { get; private set; }

    internal static void ResetCounter() => Killed = 0;

    protected override void OnUpdate()
    {
        if (Time.RealTime < nextSweep) return;
        nextSweep = Time.RealTime + interval;
        Engine.Physics.CollectActiveOutside(floor, reach, outside);
        for (int i = 0; i < outside.Count; i++) Demolish(outside[i]);
        outside.Clear();
    }

    private void Demolish(Entity e)
    {
        if (!Entity.Alive(e) || e.RemovalPending) return;
        var piece = e.GetComponent<DebrieSet>();
        if (piece is not null)
        {
            piece.Dimolished(true);
            Killed++;
            return;
        }
        if (e.GetComponent<Destructer>() is not null)
        {
            Destroy(e);
            Killed++;
        }
    }
}
