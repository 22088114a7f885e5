/*
 * Fires one heavy rocket at the concrete tower at each quality level and compares the particle
 * counts. `PeakParticles` runs the whole scene in a fresh host and returns the total and the count
 * for each effect name; the test then checks Medium and Low as shares of High.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Weapons;

/// <summary>How many particles a heavy rocket's blast in the town raises at each quality level.</summary>
public class ParticleBudgetTests
{
    private static (int Total, Dictionary<string, int> ByName) PeakParticles(QualityLevel quality)
    {
        using var w = new GameplayHost(1f);
        w.Engine.Render.Quality = quality;
        var tower = w.Building("Concrete tower");
        w.Aim(tower.Position + new Vector3(0, 1.2f, 0));
        w.Gun.launchPrefab = WeaponTemplates.HeavyRocket;
        w.Gun.MShoot();
        w.StepUntilAllExploded(180);
        // Keeps running after the blast so that effects which build up slowly, such as smoke, get
        // into the peaks.
        w.Step(120);
        return (w.PeakParticles, w.PeakByName);
    }

    [Fact]
    public void Low_raises_about_a_quarter_and_medium_about_half_of_the_particles_of_high()
    {
        var (high, highBy) = PeakParticles(QualityLevel.High);
        var (medium, mediumBy) = PeakParticles(QualityLevel.Medium);
        var (low, lowBy) = PeakParticles(QualityLevel.Low);
        Assert.InRange(high, 50, 6000);
        Assert.InRange(medium, high * 0.35f, high * 0.7f);
        Assert.InRange(low, 1, high * 0.4f);

        // Each kind of effect on its own, the ones fed a few particles at a time included.
        string[] kinds = ["Fire", "Sparks", "Embers", "Smoke", "Part dust", "Grit", "Ground cloud", "Debris trail", "Blast smoke"];
        foreach (var kind in kinds)
        {
            int h = highBy.GetValueOrDefault(kind), m = mediumBy.GetValueOrDefault(kind), l = lowBy.GetValueOrDefault(kind);
            // At least 10 at High keeps rounding from deciding the ratios below. With 100 at High,
            // Medium must give 35 to 70 and Low 1 to 40, so no effect may vanish at Low.
            Assert.True(h >= 10, $"{kind}: {h} particles at High");
            Assert.True(m >= h * 0.35f && m <= h * 0.7f, $"{kind}: {m} particles at Medium, {h} at High");
            Assert.True(l >= 1 && l <= h * 0.4f, $"{kind}: {l} particles at Low, {h} at High");
        }
    }
}
