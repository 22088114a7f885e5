using System.Numerics;
using Rubble.Game.Content;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Weapons;

/// <summary>How many particles a heavy rocket's blast in the town raises at each quality level.</summary>
public class ParticleBudgetTests
{
    private static int PeakParticles(QualityLevel quality)
    {
        using var w = new GameplayHost(1f);
        w.Engine.Render.Quality = quality;
        var tower = w.Building("Concrete tower");
        w.Aim(tower.Position + new Vector3(0, 1.2f, 0));
        w.Gun.launchPrefab = WeaponTemplates.HeavyRocket;
        w.Gun.MShoot();
        w.StepUntilAllExploded(180);
        w.Step(120);
        return w.PeakParticles;
    }

    [Fact]
    public void Low_raises_about_a_quarter_and_medium_about_half_of_the_particles_of_high()
    {
        int high = PeakParticles(QualityLevel.High);
        int medium = PeakParticles(QualityLevel.Medium);
        int low = PeakParticles(QualityLevel.Low);
        Assert.InRange(high, 50, 6000);
        Assert.InRange(medium, high * 0.35f, high * 0.7f);
        Assert.InRange(low, 1, high * 0.4f);
    }
}
