/*
 * Checks playback timing, looping, pitch, activation and clamping of audio sources without
 * listening to any sound. Source builds a host with frames of 0.1 s and one speaker; the test
 * plays it, steps the host and compares PlayTime and the engine's lists. The frame that starts a
 * source adds nothing to its play time, so n steps after Play amount to n - 1 tenths of a second.
 */
using Rubble.Platform;
using Rubble.Platform.Audio;

namespace Rubble.Tests.Platform;

public class AudioTests
{
    /// <summary>
    /// A silent clip at 1000 samples per second, so its sample count is its length in milliseconds.
    /// </summary>
    private static AudioClip Tone(float seconds) => new("Tone", new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The caller takes over the host and must dispose it, which each test does with a using
    /// declaration.
    /// </summary>
    private static (HeadlessHost, AudioSource) Source(float clipSeconds = 1, bool loop = false)
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        host.Engine.RethrowErrors = true;
        var s = host.Spawn("Speaker").AddComponent<AudioSource>();
        s.Clip = Tone(clipSeconds);
        s.Loop = loop;
        return (host, s);
    }

    [Fact]
    public void Source_plays_for_the_clip_length_and_stops()
    {
        var (host, s) = Source(1);
        using var _ = host;
        s.Play();
        host.Step();
        Assert.True(s.IsPlaying);
        Assert.Equal(new[] { s }, host.Engine.Audio.StartedThisFrame);
        Assert.Equal(0f, s.PlayTime); // counting starts with the frame after the start
        host.Step(5);
        Assert.Empty(host.Engine.Audio.StartedThisFrame);
        Assert.Equal(0.5f, s.PlayTime, 4);
        // Ten counted frames now make 1.0 s, the clip's full length, so the source stops by
        // itself.
        host.Step(5);
        Assert.False(s.IsPlaying);
        Assert.Empty(host.Engine.Audio.Playing);
    }

    [Fact]
    public void Looping_source_wraps_until_stopped()
    {
        var (host, s) = Source(0.35f, loop: true);
        using var _ = host;
        s.Play();
        host.Step(11);
        Assert.True(s.IsPlaying);
        // Ten counted frames make 1.0 s, which is two full loops of 0.35 s and 0.3 s into the
        // third.
        Assert.Equal(1.0f % 0.35f, s.PlayTime, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(host.Engine.Audio.Playing);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Play_head_runs_at_real_time_times_pitch(float pitch, float expectedAfterHalfSecond)
    {
        var (host, s) = Source(2);
        using var _ = host;
        host.Engine.Time.TimeScale = 0; // the game clock does not matter
        s.Pitch = pitch;
        s.Play();
        // Five of the six frames count, so 0.5 s pass: pitch 2 reaches 1.0 of the 2 s clip, and
        // pitch 0 stays at the start yet still counts as playing.
        host.Step(6);
        Assert.Equal(expectedAfterHalfSecond, s.PlayTime, 4);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Source_stops_with_its_entity_and_plays_on_enable_when_asked()
    {
        var (host, s) = Source(1);
        using var _ = host;
        s.Play();
        s.Entity.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play(); // an inactive source does not start
        Assert.False(s.IsPlaying);
        s.PlayOnCreate = true;
        // PlayOnCreate must be set before this call, since becoming active is what starts the
        // source.
        s.Entity.SetActive(true);
        Assert.True(s.IsPlaying);
        host.Engine.Destroy(s.Entity);
        host.Step();
        Assert.False(s.IsPlaying);
        Assert.Empty(host.Engine.Audio.Playing);
    }

    [Fact]
    public void Volumes_and_pitch_are_clamped()
    {
        var (host, s) = Source();
        using var _ = host;
        s.Volume = 3;
        s.Pitch = -1;
        host.Engine.Audio.MasterVolume = -2;
        Assert.Equal(1f, s.Volume);
        Assert.Equal(0f, s.Pitch);
        Assert.Equal(0f, host.Engine.Audio.MasterVolume);
        // NaN fails every ordered comparison, so an ordinary range clamp would let it through.
        host.Engine.Audio.MasterVolume = float.NaN;
        Assert.Equal(0f, host.Engine.Audio.MasterVolume);
    }
}
