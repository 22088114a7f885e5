using Rubble.Game.Content.Sounds;

namespace Rubble.Tests.Content;

public class SoundTests
{
    [Theory]
    [InlineData("Explosion", 2.0f)]
    [InlineData("Impact", 0.3f)]
    [InlineData("Shot", 0.4f)]
    [InlineData("Music", 8.0f)]
    [InlineData("Click", 0.05f)]
    public void Synthesised_sounds_have_their_length_and_sane_samples(string name, float seconds)
    {
        var clip = SoundBank.Get(name);
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip!.Length, 3);
        float peak = 0;
        foreach (var v in clip.Samples)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.InRange(peak, 0.3f, 1f);
    }

    [Fact]
    public void Synthesis_is_repeatable_and_the_music_loop_joins_smoothly()
    {
        Assert.Equal(Synthesizer.Explosion().Samples, Synthesizer.Explosion().Samples);
        Assert.NotEqual(Synthesizer.Explosion(1).Samples, Synthesizer.Explosion(2).Samples);
        var m = SoundBank.Music.Samples;
        // Across the seam the wave moves no more than it does between neighbouring samples inside the loop.
        float largestStep = 0;
        for (int i = 1; i < m.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(m[i] - m[i - 1]));
        Assert.True(MathF.Abs(m[0] - m[^1]) <= largestStep);
        // One-shot sounds end in silence.
        Assert.Equal(0f, SoundBank.Explosion.Samples[^1]);
        Assert.Null(SoundBank.Get("Nope"));
    }
}
