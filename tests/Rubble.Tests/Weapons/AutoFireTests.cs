using System.Numerics;

namespace Rubble.Tests.Weapons;

/// <summary>Auto-fire in the gameplay scene: every rocket flies to the wall it was aimed at.</summary>
public class AutoFireTests
{
    [Theory]
    [InlineData(0.3f)] // the default slow motion: shots 0.03 s of game time apart
    [InlineData(1f)]
    public void Ten_shots_a_second_for_five_seconds_all_explode_at_the_wall_and_none_at_the_muzzle(float gameSpeed)
    {
        using var w = new GameplayHost(gameSpeed);
        var muzzle = w.Muzzle;
        float wall = w.Aim(w.Building("Brick wall").Position + new Vector3(0, 0.3f, 0));

        w.Gun.SetAutoSpeed(10);
        w.Gun.ToggleAutoShoot(true);
        w.Step(300);
        w.Gun.ToggleAutoShoot(false);
        w.StepUntilAllExploded(2400);

        // One blast per shot: 5 s at 10 shots a second.
        Assert.InRange(w.Blasts.Count, 49, 51);
        foreach (var at in w.Blasts)
        {
            float d = Vector3.Distance(at, muzzle);
            Assert.True(d > 3, $"a rocket went off {d:F2} m from the muzzle");
            Assert.True(d > wall - 1.5f, $"a rocket went off {d:F2} m away, short of the wall at {wall:F2} m");
        }
        // What made frames crawl: a cloud of particles at the muzzle.
        Assert.True(w.PeakParticles < 8000, $"{w.PeakParticles} particles at once");
    }

    // Every rate the slider offers (0.5 to 10 shots a second), at the default slow motion and at full speed: three
    // seconds of auto-fire, and every rocket goes off at the wall, none at the muzzle or on an earlier blast there.
    [Theory]
    [InlineData(0.5f, 0.3f)]
    [InlineData(2f, 0.3f)]
    [InlineData(5f, 0.3f)]
    [InlineData(7.5f, 1f)]
    [InlineData(3f, 1f)]
    public void At_any_rate_of_the_slider_every_rocket_reaches_the_wall(float rate, float gameSpeed)
    {
        using var w = new GameplayHost(gameSpeed);
        var muzzle = w.Muzzle;
        float wall = w.Aim(w.Building("Brick wall").Position + new Vector3(0, 0.3f, 0));
        w.Gun.SetAutoSpeed(rate);
        w.Gun.ToggleAutoShoot(true);
        w.Step(180);
        w.Gun.ToggleAutoShoot(false);
        w.StepUntilAllExploded(1500);

        int shots = (int)MathF.Round(rate * 3f);
        Assert.InRange(w.Blasts.Count, shots - 1, shots + 1);
        foreach (var at in w.Blasts)
        {
            float d = Vector3.Distance(at, muzzle);
            Assert.True(d > wall - 1.5f, $"at {rate}/s a rocket went off {d:F2} m away, short of the wall at {wall:F2} m");
        }
    }
}

