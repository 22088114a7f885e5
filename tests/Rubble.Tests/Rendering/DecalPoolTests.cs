using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Rendering;

/// <summary>The scene's surface marks: a bounded pool whose marks fade and go.</summary>
public class DecalPoolTests
{
    private static readonly Vector4 Soot = new(0, 0, 0, 0.8f);

    [Theory]
    [InlineData(QualityLevel.High, DecalPool.MaxCapacity)]
    [InlineData(QualityLevel.Medium, DecalPool.MaxCapacity / 2)]
    [InlineData(QualityLevel.Low, DecalPool.MaxCapacity / 4)]
    public void A_full_pool_gives_the_oldest_mark_up_for_a_new_one(QualityLevel level, int capacity)
    {
        using var host = new HeadlessHost().Load(_ => { });
        var decals = host.Engine.Render.Decals;
        host.Engine.Render.Quality = level;
        for (int i = 0; i < 300; i++) decals.Add(new Vector3(i, 0, 0), Vector3.UnitY, 2, Soot, 60);
        Assert.Equal(capacity, decals.Count);
        Assert.Equal(300 - capacity, decals.Items[0].Position.X); // the newest ones are kept, oldest first
        Assert.Equal(299, decals.Items[^1].Position.X);

        // Turning the quality down trims the pool at the next step.
        host.Engine.Render.Quality = QualityLevel.Low;
        host.Step();
        Assert.Equal(Math.Min(capacity, DecalPool.MaxCapacity / 4), decals.Count);
        Assert.Equal(299, decals.Items[^1].Position.X);
    }

    [Fact]
    public void Marks_keep_their_opacity_then_fade_over_the_end_of_their_life_and_go()
    {
        using var host = new HeadlessHost(frameTime: 0.25f).Load(_ => { });
        var decals = host.Engine.Render.Decals;
        decals.Add(Vector3.Zero, new Vector3(0, 2, 0), 3, Soot, 10);
        Assert.Equal(Vector3.UnitY, decals.Items[0].Normal);
        host.Step(20); // 5 s: before the fade
        Assert.Equal(0.8f, decals.Items[0].Alpha, 4);
        host.Step(12); // 8 s: halfway through the fade (the last 4 s)
        Assert.Equal(0.4f, decals.Items[0].Alpha, 3);
        host.Step(8);  // 10 s: gone
        Assert.Equal(0, decals.Count);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(2f, 0f, 0f)]
    [InlineData(2f, 10f, float.NaN)]
    [InlineData(float.NaN, 10f, 0f)]
    public void Marks_without_a_size_a_life_or_a_finite_place_are_ignored(float size, float life, float x)
    {
        using var host = new HeadlessHost().Load(_ => { });
        var decals = host.Engine.Render.Decals;
        decals.Add(new Vector3(x, 0, 0), Vector3.UnitY, size, Soot, life);
        Assert.Equal(0, decals.Count);
        decals.Add(Vector3.Zero, new Vector3(float.NaN, 0, 0), 1, Soot, 1);
        Assert.Equal(Vector3.UnitY, decals.Items[0].Normal); // a broken normal faces up
    }
}
