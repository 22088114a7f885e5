using Rubble.Game.Content.Sounds;
using Rubble.Platform;

namespace Rubble.Desktop;

/// <summary>
/// Bytes allocated in steady frames: frames in which no entity, component, body or weld was made or removed. Such frames should
/// allocate nothing on any thread; frames that spawn or destroy things allocate by nature and are left out. Counts
/// the main thread and every thread (the process-wide count is exact only when asked to stop the other threads for
/// a moment, so it is taken only when the run reports its stats). Frames while the sounds are still being made in
/// the background at start are left out too, and counted apart.
/// </summary>
internal sealed class SteadyFrameAllocations(bool enabled)
{
    private long mainAtStart, allAtStart;
    private int entities, bodies, welds;
    private long added, componentChanges;
    private long mainBytes, allBytes;
    private int steadyFrames, allocatingFrames, firstAllocatingFrame = -1, frame, whileSoundsMade;
    private bool soundsBeingMade;

    /// <summary>Notes the counts before the frame.</summary>
    public void BeginFrame(Engine engine)
    {
        if (!enabled) return;
        entities = engine.EntityCount;
        added = engine.EntitiesAdded;
        componentChanges = engine.ComponentsAddedOrRemoved;
        bodies = engine.Physics.BodyCount;
        welds = engine.Physics.JointCount;
        soundsBeingMade = SoundBank.Warming;
        mainAtStart = GC.GetAllocatedBytesForCurrentThread();
        allAtStart = GC.GetTotalAllocatedBytes(precise: true);
    }

    /// <summary>Adds the frame's bytes when it was steady and <paramref name="counted"/> (past the warm-up).</summary>
    public void EndFrame(Engine engine, bool counted)
    {
        if (!enabled) return;
        long main = GC.GetAllocatedBytesForCurrentThread() - mainAtStart;
        long all = GC.GetTotalAllocatedBytes(precise: true) - allAtStart;
        int f = frame++;
        if (!counted || engine.EntitiesAdded != added || engine.ComponentsAddedOrRemoved != componentChanges || engine.EntityCount != entities || engine.Physics.BodyCount != bodies || engine.Physics.JointCount != welds) return;
        if (soundsBeingMade || SoundBank.Warming)
        {
            whileSoundsMade++;
            return;
        }
        steadyFrames++;
        mainBytes += main;
        allBytes += all;
        if (all > 0)
        {
            allocatingFrames++;
            if (firstAllocatingFrame < 0) firstAllocatingFrame = f;
        }
    }

    /// <summary>Writes the steady frames' figures.</summary>
    public void AddStats(IDictionary<string, object> stats)
    {
        if (!enabled) return;
        stats["steady_frames"] = steadyFrames;
        stats["steady_frames_while_sounds_made"] = whileSoundsMade;
        if (steadyFrames == 0) return;
        stats["alloc_bytes_per_steady_frame"] = Math.Round(mainBytes / (double)steadyFrames, 1);
        stats["alloc_bytes_per_steady_frame_all_threads"] = Math.Round(allBytes / (double)steadyFrames, 1);
        stats["steady_frames_allocating"] = allocatingFrames;
        stats["first_allocating_steady_frame"] = firstAllocatingFrame;
    }
}
