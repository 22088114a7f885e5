using System.Numerics;

namespace Rubble.Tests.Weapons;

/// <summary>Auto-fire in the gameplay scene: every rocket flies to the wall it was aimed at.</summary>
public class AutoFireTests
{
    // Rates across the slider (0.5 to 10 shots a second) at the default slow motion and at full speed. At 0.3 the
    // shots of 10 a second leave 0.03 s of game time apart, and rockets used to go off on each other at the muzzle.
    [Theory]
    [InlineData(10f, 0.3f, 5f)]
    [InlineData(10f, 1f, 5f)]
    [InlineData(0.5f, 0.3f, 3f)]
    [InlineData(2f, 0.3f, 3f)]
    [InlineData(5f, 0.3f, 3f)]
    [InlineData(3f, 1f, 3f)]
    [InlineData(7.5f, 1f, 3f)]
    public void At_any_rate_of_the_slider_every_rocket_goes_off_at_the_wall_and_none_at_the_muzzle(float rate, float gameSpeed, float seconds)
    {
        using var w = new GameplayHost(gameSpeed);
        var muzzle = w.Muzzle;
        float wall = w.Aim(w.Building("Brick wall").Position + new Vector3(0, 0.3f, 0));

        w.Gun.SetAutoSpeed(rate);
        w.Gun.ToggleAutoShoot(true);
        w.Step((int)(seconds * 60));
        w.Gun.ToggleAutoShoot(false);
        w.StepUntilAllExploded(2400);

        // One blast per shot.
        int shots = (int)MathF.Round(rate * seconds);
        Assert.InRange(w.Blasts.Count, shots - 1, shots + 1);
        foreach (var at in w.Blasts)
        {
            float d = Vector3.Distance(at, muzzle);
            Assert.True(d > 3, $"at {rate}/s a rocket went off {d:F2} m from the muzzle");
            Assert.True(d > wall - 1.5f, $"at {rate}/s a rocket went off {d:F2} m away, short of the wall at {wall:F2} m");
        }
        // What made frames crawl: a cloud of particles at the muzzle.
        Assert.True(w.PeakParticles < 8000, $"{w.PeakParticles} particles at once");
    }
}
