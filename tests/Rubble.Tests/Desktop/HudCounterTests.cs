using Rubble.Desktop;

namespace Rubble.Tests.Desktop;

public class HudCounterTests
{
    /// <summary>Runs frames of the given real durations (cycled) for <paramref name="seconds"/>; returns the counter.</summary>
    private static HudCounter Run(double[] frameMs, double seconds, Func<double, int>? bodiesAt = null)
    {
        var hud = new HudCounter();
        double now = 0;
        hud.Tick(now, bodiesAt?.Invoke(now) ?? 0);
        for (int i = 0; now < seconds; i++)
        {
            now += frameMs[i % frameMs.Length] / 1000.0;
            hud.Tick(now, bodiesAt?.Invoke(now) ?? 0);
        }
        return hud;
    }

    // The frame rate is frames per second of real time, whatever the mix of short and long frames (a sampled
    // frame time would see mostly the long frames of a 2 ms / 30 ms alternation and show about 33).
    [Theory]
    [InlineData(new[] { 1000.0 / 60 }, 60)]
    [InlineData(new[] { 2.0, 30.0 }, 62)] // 62.5 on average
    [InlineData(new[] { 10.0, 10.0, 10.0, 70.0 }, 40)]
    public void Frame_rate_is_frames_over_the_last_second(double[] frameMs, int expected)
    {
        var hud = Run(frameMs, 3.05);
        Assert.InRange(hud.Fps, expected - 1, expected + 1); // a window holds one short frame more or less
        Assert.StartsWith($"FPS {hud.Fps} · bodies ", hud.Text);
    }

    [Fact]
    public void Before_the_first_second_only_the_bodies_show_and_the_body_count_is_read_once_a_second()
    {
        var hud = Run(new[] { 1000.0 / 60 }, 0.5, now => 100 + (int)(now * 1000));
        Assert.Equal(-1, hud.Fps);
        Assert.Equal("FPS -- · bodies 100", hud.Text);

        // Bodies change every frame; the line changes only at the readings, 1 s apart.
        hud = new HudCounter();
        var texts = new List<string>();
        double t = 0;
        for (int i = 0; i <= 150; i++, t += 1.0 / 60)
        {
            hud.Tick(t, 200 + i);
            if (texts.Count == 0 || !ReferenceEquals(texts[^1], hud.Text)) texts.Add(hud.Text);
        }
        Assert.Equal(3, texts.Count);
        Assert.Equal("FPS -- · bodies 200", texts[0]);
        Assert.Matches(@"^FPS 60 · bodies 26\d$", texts[1]);
        Assert.Matches(@"^FPS 60 · bodies 32\d$", texts[2]);
    }
}
