using Rubble.Game.Content.Sounds;
using Rubble.Platform.Audio;

namespace Rubble.Tests.Content;

/// <summary>Measures of a clip: loudness overall, in the low band (under ~150 Hz) and in the high band (over ~2 kHz).</summary>
internal static class ClipMeasure
{
    public static double Energy(AudioClip c) => c.Samples.Sum(v => (double)v * v) / c.SampleRate;

    public static double Rms(AudioClip c, float from = 0, float to = float.MaxValue)
    {
        int a = (int)(from * c.SampleRate), b = (int)Math.Min(c.Samples.Length, to * (double)c.SampleRate);
        double sum = 0;
        for (int i = a; i < b; i++) sum += c.Samples[i] * c.Samples[i];
        return b > a ? Math.Sqrt(sum / (b - a)) : 0;
    }

    /// <summary>Energy (sum of squares over the sample rate) under <paramref name="hz"/>, from spectra of blocks.</summary>
    public static double LowEnergy(AudioClip c, float hz = 150) => Band(c, 0, hz, 0, float.MaxValue) / c.SampleRate;

    /// <summary>Share of the energy between <paramref name="from"/> and <paramref name="to"/> seconds that lies above <paramref name="hz"/>.</summary>
    public static double HighShare(AudioClip c, float hz = 2000, float from = 0, float to = float.MaxValue)
    {
        double all = Band(c, 0, float.MaxValue, from, to);
        return all > 0 ? Band(c, hz, float.MaxValue, from, to) / all : 0;
    }

    private const int N = 1024;

    // Energy of the samples between the two times within the band [lo, hi) Hz, summed over spectra of N-sample
    // blocks (Parseval: a block's spectrum holds its energy times N).
    private static double Band(AudioClip c, float lo, float hi, float from, float to)
    {
        int a = (int)(from * c.SampleRate), b = (int)Math.Min(c.Samples.Length, to * (double)c.SampleRate);
        var re = new double[N];
        var im = new double[N];
        double total = 0;
        for (int start = a; start < b; start += N)
        {
            for (int i = 0; i < N; i++)
            {
                re[i] = start + i < b ? c.Samples[start + i] : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 0; k < N; k++)
            {
                int bin = k <= N / 2 ? k : N - k;
                double f = bin * (double)c.SampleRate / N;
                if (f >= lo && f < hi) total += (re[k] * re[k] + im[k] * im[k]) / N;
            }
        }
        return total;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    double xr = re[i + k + len / 2] * wr - im[i + k + len / 2] * wi;
                    double xi = re[i + k + len / 2] * wi + im[i + k + len / 2] * wr;
                    re[i + k + len / 2] = re[i + k] - xr;
                    im[i + k + len / 2] = im[i + k] - xi;
                    re[i + k] += xr;
                    im[i + k] += xi;
                }
        }
    }
}

public class SoundTests
{
    public static TheoryData<string, float> Sets() => new()
    {
        { "Explosion Small", 1.6f }, { "Explosion Medium", 2.4f }, { "Explosion Large", 3.4f },
        { "Explosion Small far", 2.0f }, { "Explosion Large far", 3.8f },
        { "Impact Stone", 0.2f }, { "Impact Wood", 0.2f }, { "Impact Glass", 0.2f }, { "Impact Metal", 0.2f },
        { "Collapse 1", 1.5f }, { "Collapse 3", 4.0f },
        { "Shot", 0.2f }, { "Whoosh", 2.4f }, { "Whoosh heavy", 3f }, { "Quake", 4.5f }, { "Click", 0.05f },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_variant_is_bounded_in_length_and_level_and_ends_in_silence(string set, float maxSeconds)
    {
        var s = SoundBank.All.Single(x => x.Name == set);
        for (int i = 0; i < s.Count; i++)
        {
            var clip = s[i];
            Assert.InRange(clip.Length, maxSeconds * 0.85f, maxSeconds + 1e-3f);
            float peak = 0;
            foreach (var v in clip.Samples)
            {
                Assert.True(float.IsFinite(v));
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            Assert.InRange(peak, 0.3f, 1f);
            Assert.Equal(0f, clip.Samples[^1]);
            // Silence before the end: the last 10 ms hold less than 2 % of the loudest block.
            Assert.True(ClipMeasure.Rms(clip, clip.Length - 0.01f) < 0.02 * clip.LoudnessAfter(0) + 1e-4, $"{clip.Name} ends in sound");
        }
    }

    [Fact]
    public void Variants_of_a_set_differ_and_each_is_the_same_every_time_it_is_made()
    {
        foreach (var kind in Enum.GetValues<ImpactKind>())
            Assert.NotEqual(ImpactSynth.Make(kind, 0).Samples, ImpactSynth.Make(kind, 1).Samples);
        Assert.Equal(ImpactSynth.Make(ImpactKind.Glass, 2).Samples, ImpactSynth.Make(ImpactKind.Glass, 2).Samples);
        Assert.Equal(ExplosionSynth.Make(BlastSize.Medium, 1).Samples, ExplosionSynth.Make(BlastSize.Medium, 1).Samples);
        Assert.NotEqual(ExplosionSynth.Make(BlastSize.Medium, 0).Samples, ExplosionSynth.Make(BlastSize.Medium, 1).Samples);
        Assert.NotEqual(LaunchSynth.Shot(0).Samples, LaunchSynth.Shot(1).Samples);
        Assert.NotEqual(RumbleSynth.Collapse(1, 0).Samples, RumbleSynth.Collapse(1, 1).Samples);
        // Every clip has a name of its own.
        var names = SoundBank.All.SelectMany(s => Enumerable.Range(0, s.Count).Select(i => s[i].Name)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Same(SoundBank.Get("Impact wood 2"), SoundBank.Impacts(ImpactKind.Wood)[1]);
        Assert.Null(SoundBank.Get("Nope"));
    }

    [Fact]
    public void Bigger_blasts_are_louder_longer_and_rumble_more()
    {
        for (int v = 0; v < SoundBank.BlastVariants; v++)
        {
            var small = SoundBank.Explosions(BlastSize.Small)[v];
            var medium = SoundBank.Explosions(BlastSize.Medium)[v];
            var large = SoundBank.Explosions(BlastSize.Large)[v];
            Assert.True(ClipMeasure.Energy(small) < ClipMeasure.Energy(medium) && ClipMeasure.Energy(medium) < ClipMeasure.Energy(large));
            Assert.True(ClipMeasure.LowEnergy(small) < ClipMeasure.LowEnergy(medium) && ClipMeasure.LowEnergy(medium) < ClipMeasure.LowEnergy(large));
            // Still rumbling after a second: more so the bigger the blast.
            Assert.True(ClipMeasure.Rms(small, 1, 1.3f) < ClipMeasure.Rms(large, 1, 1.3f));
        }
    }

    [Fact]
    public void An_explosion_starts_with_a_bright_crack_that_comes_back_duller_and_far_off_is_dull_throughout()
    {
        var near = SoundBank.Explosions(BlastSize.Medium)[0];
        var far = SoundBank.Explosions(BlastSize.Medium, far: true)[0];
        // The first 10 ms: the crack, mostly above 2 kHz near, much less so far off.
        double nearCrack = ClipMeasure.HighShare(near, 2000, 0, 0.01f);
        double farCrack = ClipMeasure.HighShare(far, 2000, 0, 0.01f);
        Assert.True(nearCrack > 0.3, $"near crack {nearCrack:0.00}");
        Assert.True(farCrack < nearCrack / 2, $"far crack {farCrack:0.00} against {nearCrack:0.00}");
        // The sound is brightest at the start and darker later.
        Assert.True(ClipMeasure.HighShare(near, 2000, 0.6f, 1.2f) < nearCrack / 3);
        // The far blast keeps its rumble: the low band holds a larger share of it.
        Assert.True(ClipMeasure.LowEnergy(far) / ClipMeasure.Energy(far) > ClipMeasure.LowEnergy(near) / ClipMeasure.Energy(near));
    }

    [Fact]
    public void Heavier_collapses_rumble_longer_and_lower()
    {
        var light = SoundBank.Collapses(0)[0];
        var heavy = SoundBank.Collapses(2)[0];
        Assert.True(heavy.Length > light.Length * 2);
        Assert.True(ClipMeasure.LowEnergy(heavy) > 2 * ClipMeasure.LowEnergy(light));
        Assert.True(ClipMeasure.LowEnergy(heavy, 200) / ClipMeasure.Energy(heavy) > 0.5, "a rumble is mostly low");
    }

    [Theory]
    [InlineData(ImpactKind.Stone, 0.0, 0.45)]
    [InlineData(ImpactKind.Wood, 0.0, 0.45)]
    [InlineData(ImpactKind.Glass, 0.75, 1.0)]
    [InlineData(ImpactKind.Metal, 0.1, 0.9)]
    public void Impacts_sound_of_their_material(ImpactKind kind, double minHigh, double maxHigh)
    {
        for (int v = 0; v < 3; v++)
        {
            var clip = SoundBank.Impacts(kind)[v];
            Assert.InRange(ClipMeasure.HighShare(clip), minHigh, maxHigh);
        }
        // Metal rings on: more of it is still sounding after 60 ms than of a stone's knock.
        var stone = SoundBank.Impacts(ImpactKind.Stone)[0];
        var metal = SoundBank.Impacts(ImpactKind.Metal)[0];
        Assert.True(ClipMeasure.Rms(metal, 0.06f, 0.12f) / ClipMeasure.Rms(metal) > ClipMeasure.Rms(stone, 0.06f, 0.12f) / ClipMeasure.Rms(stone));
    }

    [Fact]
    public void Music_loop_joins_smoothly()
    {
        var m = SoundBank.Music.Samples;
        Assert.Equal(8f, SoundBank.Music.Length, 3);
        // Across the seam the wave moves no more than it does between neighbouring samples inside the loop.
        float largestStep = 0;
        for (int i = 1; i < m.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(m[i] - m[i - 1]));
        Assert.True(MathF.Abs(m[0] - m[^1]) <= largestStep);
    }

    [Fact]
    public void Picks_never_repeat_back_to_back_and_follow_a_fixed_sequence()
    {
        int made = 0;
        SoundSet Set() => new("t", 3, i => { made++; return new AudioClip($"v{i}", [1f], 1000); }, seed: 7);
        var a = Set();
        var b = Set();
        var seqA = Enumerable.Range(0, 30).Select(_ => a.Pick().Name).ToList();
        var seqB = Enumerable.Range(0, 30).Select(_ => b.Pick().Name).ToList();
        Assert.Equal(seqA, seqB);
        Assert.All(seqA.Zip(seqA.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(3, seqA.Distinct().Count());
        Assert.Equal(6, made); // each variant made once per set
        Assert.True(a.IsBuilt);
    }
}
