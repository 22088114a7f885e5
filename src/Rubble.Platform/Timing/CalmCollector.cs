namespace Rubble.Platform.Timing;

/// <summary>
/// Moves young-generation collections to calm frames. The runtime collects when its allocation budget runs out, and
/// that happens in the frames that allocate most: those in which parts break and their pieces, bodies and welds are
/// made. A collection there (20–40 ms in a scene of thousands of pieces) doubles the frame the player is watching.
/// This learns how much is allocated between the runtime's own collections and, in a frame after a calm spell (no
/// entity made for <see cref="CalmSeconds"/> of real time) with more than <see cref="BudgetShare"/> of that allocated,
/// asks for the collection then: the next fracture finds the budget fresh.
/// </summary>
/// <remarks>Fed once a frame with the runtime's readings, so that the rule can be tested with made-up ones.</remarks>
internal sealed class CalmCollector
{
    /// <summary>Real seconds without a new entity before a frame counts as calm.</summary>
    public const float CalmSeconds = 0.25f;

    /// <summary>Share of the learnt budget allocated before a calm frame collects.</summary>
    public const double BudgetShare = 0.5;

    /// <summary>
    /// Smallest interval taken for a budget: shorter ones end in a collection someone else asked for (the runtime's
    /// own budget is several megabytes), and half of one would have calm frames collect over and over.
    /// </summary>
    public const long MinimumBudget = 4 << 20;

    private long lastCollections = -1;
    private long allocatedAtLast;
    private long budget;
    private long lastEntitiesAdded = -1;
    private float calmSince;

    /// <summary>Bytes the runtime let be allocated before its last collection of its own (0 until it has made one after the first reading).</summary>
    public long LearntBudget => budget;

    /// <summary>Collections this asked for.</summary>
    public int Asked { get; private set; }

    /// <summary>
    /// Takes the end-of-frame readings (collections so far, bytes allocated so far, real time, entities made so far)
    /// and tells whether to collect now.
    /// </summary>
    public bool EndFrame(long collections, long allocated, float realTime, long entitiesAdded)
    {
        if (collections != lastCollections)
        {
            // One collection of the runtime's own since the last one seen (or since one asked for, which starts a new
            // budget as well) ends a budget: learn its size.
            if (lastCollections >= 0 && collections == lastCollections + 1 && allocated - allocatedAtLast >= MinimumBudget)
                budget = allocated - allocatedAtLast;
            lastCollections = collections;
            allocatedAtLast = allocated;
        }
        if (entitiesAdded != lastEntitiesAdded)
        {
            lastEntitiesAdded = entitiesAdded;
            calmSince = realTime;
            return false;
        }
        if (budget <= 0 || realTime - calmSince < CalmSeconds) return false;
        return allocated - allocatedAtLast > budget * BudgetShare;
    }

    /// <summary>Notes a collection asked for here or by the engine (with the readings after it): it starts a new budget.</summary>
    public void Collected(long collections, long allocated, bool asked)
    {
        if (asked) Asked++;
        lastCollections = collections;
        allocatedAtLast = allocated;
    }
}
