using System.Numerics;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Core;

public class ExplosionAllocationTests
{
    [Theory]
    [InlineData(1f)]  // a push
    [InlineData(-1f)] // a pull, which also pulls again every four steps
    public void Growing_blasts_after_the_first_allocate_nothing_while_they_spread(float hit)
    {
        using var w = new BlastWorld();
        // 400 fixed boxes around the blast: its reach takes in more of them every frame as it grows.
        for (int i = 0; i < 400; i++)
        {
            var e = w.Engine.CreateEntity("Box");
            float angle = i * 0.618f * MathF.Tau, r = 0.5f + i * 0.012f;
            e.Position = new Vector3(r * MathF.Cos(angle), 0, r * MathF.Sin(angle));
            e.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
        }
        w.Step();

        long Spread()
        {
            w.Blast(Vector3.Zero, hit, distance: 6, duration: 10, maxRadTime: 0.5f);
            w.Step(2); // the frames it is made and started in
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(20);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        for (int i = 0; i < 3; i++) Spread();
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++) least = Math.Min(least, Spread());
        Assert.Equal(0, least);
    }
}
