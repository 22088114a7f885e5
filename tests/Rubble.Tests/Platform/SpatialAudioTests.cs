/*
 * Covers the path from a sound's place in the world to the voice that plays it. The first tests
 * call SpatialMix directly for gain over distance and pan by side. The later ones start
 * AudioSource components in a HeadlessHost and step it, then read the engine's voice pool to see
 * which sources hold a voice and with what gain, pan and pitch. The Clip, Source and VoiceOf
 * helpers build sounds and find their voices; a source must be played and the host stepped before
 * it has a voice to find.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Audio;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Platform;

public class SpatialAudioTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(20f, 0.1f)]
    [InlineData(75.5f, 2f / 75.5f)] // start of the fade over the last quarter (75.5 .. 100 m)
    [InlineData(87.75f, 0.5f * 2f / 87.75f)]
    [InlineData(100f, 0f)]
    [InlineData(1000f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Gain_is_full_near_falls_with_distance_and_is_silent_at_the_far_distance(float distance, float expected)
    {
        // Gain is near / distance beyond the near distance, so 4 m gives 2 / 4 = 0.5. The fade
        // covers the last quarter of the range from near to far: 2 + 0.75 * 98 = 75.5. At 87.75
        // half of the fade is left, hence the factor 0.5. NaN and infinity must come out as
        // silence, not as NaN.
        Assert.Equal(expected, SpatialMix.Attenuation(distance, near: 2, far: 100), 4);
    }

    [Fact]
    public void Gain_never_rises_with_distance()
    {
        float previous = 1;
        for (float d = 0; d < 130; d += 0.25f)
        {
            float g = SpatialMix.Attenuation(d, 6, 120);
            // The upper bound is the gain of the previous step, so a single rise anywhere fails.
            // The loop runs past the far distance of 120 to cover the change to silence too.
            Assert.InRange(g, 0, previous);
            previous = g;
        }
        // A far distance not beyond the near one: full inside, silent outside.
        Assert.Equal(1f, SpatialMix.Attenuation(3, near: 5, far: 4));
        Assert.Equal(0f, SpatialMix.Attenuation(6, near: 5, far: 4));
    }

    // Listener at the origin, looking along −Z with its right ear to +X, or turned a quarter to the left.
    [Theory]
    [InlineData(0f, -10f, 0f, 0f, -SpatialMix.MaxPan)]
    [InlineData(0f, 10f, 0f, 0f, SpatialMix.MaxPan)]
    [InlineData(0f, 0f, 0f, -10f, 0f)]
    [InlineData(0f, 0f, 0f, 10f, 0f)]
    [InlineData(0f, 7f, 0f, -7f, 0.7071f * SpatialMix.MaxPan)]
    [InlineData(0f, 0.5f, 0f, 0f, 0.25f * SpatialMix.MaxPan)] // inside the near distance: towards the centre
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(90f, -10f, 0f, 0f, 0f)] // turned left, the source on its left is now ahead
    [InlineData(90f, 0f, 0f, -10f, SpatialMix.MaxPan)]
    [InlineData(90f, 0f, 0f, 10f, -SpatialMix.MaxPan)]
    public void Pan_follows_the_side_the_source_is_on(float yawLeftDegrees, float x, float y, float z, float expected)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawLeftDegrees * MathF.PI / 180);
        // The pose holds a position and the direction of the right ear. A 90 degree turn to the
        // left takes +X to -Z, so a source at (0, 0, -10) is then fully to the right.
        var listener = new ListenerPose(Vector3.Zero, Vector3.Transform(Vector3.UnitX, rotation));
        // Pan follows the part of the direction that lies along the right ear: (7, 0, -7) gives
        // 0.7071 of MaxPan. Inside the near distance the offset is divided by near instead of the
        // real distance, so 0.5 m gives 0.5 / 2 = 0.25, and a source exactly at the listener gives
        // 0 without dividing by zero.
        Assert.Equal(expected, SpatialMix.Pan(listener, new Vector3(x, y, z), near: 2), 3);
    }

    /// <summary>
    /// A constant signal at 1000 samples per second, so the sample count is the length in
    /// milliseconds and every part of the clip is equally loud.
    /// </summary>
    private static AudioClip Clip(float seconds, float level = 0.5f) =>
        new("c", Enumerable.Repeat(level, (int)(seconds * 1000)).ToArray(), 1000);

    /// <summary>
    /// Returns a source that is set up but not started; the caller plays it. Near 2 and far 100
    /// match the numbers of the gain test, so gains can be worked out the same way.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, Vector3 at, float volume = 1, bool spatial = true, AudioClip? clip = null)
    {
        var e = host.Spawn("speaker");
        e.Position = at;
        var s = e.AddComponent<AudioSource>();
        s.Clip = clip ?? Clip(2);
        s.Spatial = spatial;
        s.MinDistance = 2;
        s.MaxDistance = 100;
        s.Volume = volume;
        return s;
    }

    /// <summary>
    /// Single makes this an assertion as well: it throws when the source has no active voice or
    /// holds more than one.
    /// </summary>
    private static Voice VoiceOf(HeadlessHost host, AudioSource s) =>
        host.Engine.Audio.Voices.Voices.Single(v => v.Active && v.Source == s);

    [Fact]
    public void Voices_take_gain_and_pan_from_the_main_camera_and_the_pitch_from_the_source()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Engine.RethrowErrors = true;
        var cam = host.Spawn("camera").AddComponent<Camera>();
        host.Engine.Render.MainCamera = cam;
        host.Engine.Audio.MasterVolume = 0.5f;
        var left = Source(host, new Vector3(-20, 0, 0), volume: 0.8f);
        var music = Source(host, new Vector3(-20, 0, 0), spatial: false);
        left.Pitch = 0.3f;
        left.Play();
        music.Play();
        host.Step();
        var v = VoiceOf(host, left);
        // Source volume 0.8, master volume 0.5 and a distance gain of 2 / 20 = 0.1 multiply to
        // 0.04.
        Assert.Equal(0.8f * 0.5f * 0.1f, v.Gain, 4);
        Assert.Equal(-SpatialMix.MaxPan, v.Pan, 3);
        Assert.Equal(0.3f, v.Pitch, 4);
        var m = VoiceOf(host, music);
        // A source that is not spatial skips distance and pan although it stands at the same spot;
        // only the master volume applies.
        Assert.Equal(0.5f, m.Gain, 4);
        Assert.Equal(0f, m.Pan);

        // The camera turns round: the source is now on its right, and the voice follows in the same frame.
        cam.Entity.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.Step();
        Assert.Equal(SpatialMix.MaxPan, VoiceOf(host, left).Pan, 3);
        // The source moves away beyond its far distance: silent, but still playing.
        left.Entity.Position = new Vector3(-150, 0, 0);
        host.Step();
        // Silence by distance must not stop the source, or it could not be heard again on coming
        // closer.
        Assert.Equal(0f, VoiceOf(host, left).Gain);
        Assert.True(left.IsPlaying);
    }

    [Fact]
    public void Stopped_or_restarted_sources_free_their_voice_and_a_restart_is_a_new_generation()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var s = Source(host, Vector3.Zero, clip: Clip(0.35f));
        s.Play();
        host.Step();
        var v = VoiceOf(host, s);
        int generation = v.Generation;
        s.Play(); // restart
        host.Step();
        // The restart keeps the same Voice object, so comparing references does not show that a
        // new sound began; only Generation does.
        Assert.Same(v, VoiceOf(host, s));
        Assert.Equal(generation + 1, v.Generation);
        // With the step after the restart this makes five steps of 0.1 s, more than the clip's
        // 0.35 s.
        host.Step(4); // the clip ran out
        Assert.False(v.Active);
        Assert.Equal(0, host.Engine.Audio.Voices.ActiveCount);
    }

    [Fact]
    public void A_full_pool_gives_a_louder_newcomer_the_quietest_voice_and_drops_a_quieter_one()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var pool = host.Engine.Audio.Voices;
        // Read from the pool so that the test follows its size. It has to be above 5, as index 5
        // is the quiet source.
        int cap = pool.Voices.Count;
        var sources = new List<AudioSource>();
        // Full: one quiet sound 60 m away, the others within 10 m.
        for (int i = 0; i < cap; i++)
        {
            var s = Source(host, new Vector3(i == 5 ? 60 : 3 + i * 0.2f, 0, 0));
            s.Play();
            sources.Add(s);
        }
        host.Step();
        Assert.Equal(cap, pool.ActiveCount);
        var quiet = sources[5];
        // At 1 m the gain is 1, against 2 / 60, about 0.033, for the quiet source, so that voice
        // is the one to take.
        var loud = Source(host, new Vector3(1, 0, 0));
        loud.Play();
        host.Step();
        Assert.Contains(pool.Voices, v => v.Active && v.Source == loud);
        Assert.DoesNotContain(pool.Voices, v => v.Active && v.Source == quiet);
        Assert.True(quiet.IsPlaying, "the model plays on; only its voice went");
        Assert.Equal(1, pool.Stolen);

        // At 90 m the fade also applies: 2 / 90 * 10 / 24.5 is about 0.009, below every voice now
        // playing. The newcomer is dropped, and no voice is taken for it.
        var faint = Source(host, new Vector3(90, 0, 0));
        faint.Play();
        host.Step();
        Assert.DoesNotContain(pool.Voices, v => v.Active && v.Source == faint);
        Assert.Equal(1, pool.Dropped);
    }

    [Fact]
    public void Among_equally_loud_voices_the_one_nearest_its_end_goes_and_loops_are_never_taken()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var pool = host.Engine.Audio.Voices;
        int cap = pool.Voices.Count;
        var music = Source(host, new Vector3(90, 0, 0), clip: Clip(1, level: 0.01f)); // very quiet, but a loop
        music.Loop = true;
        music.Play();
        host.Step();
        // A clip that is loud early and quiet late: the older voice has less loudness left in it.
        var fading = new AudioClip("fade", Enumerable.Range(0, 3000).Select(i => i < 1000 ? 0.9f : 0.1f).ToArray(), 1000);
        var first = Source(host, new Vector3(3, 0, 0), clip: fading);
        first.Play();
        // Twelve steps of 0.1 s take this source past the loud first second of its clip, so only
        // the quiet tail is left.
        host.Step(12);
        var rest = new List<AudioSource>();
        // Two voices are already held, by the music and by the first source, so cap - 2 more fill
        // the pool exactly.
        for (int i = 0; i < cap - 2; i++)
        {
            // Same position and same clip as the first source, so the distance gain is equal and
            // only the playing time can decide.
            var s = Source(host, new Vector3(3, 0, 0), clip: fading);
            s.Play();
            rest.Add(s);
        }
        host.Step();
        Assert.Equal(cap, pool.ActiveCount);
        var newcomer = Source(host, new Vector3(3, 0, 0), clip: fading);
        newcomer.Play();
        host.Step();
        Assert.DoesNotContain(pool.Voices, v => v.Active && v.Source == first);
        Assert.Contains(pool.Voices, v => v.Active && v.Source == newcomer);
        Assert.Contains(pool.Voices, v => v.Active && v.Source == music);
        // The later voices still have most of their loud part ahead, so none of them may be taken.
        Assert.All(rest, s => Assert.Contains(pool.Voices, v => v.Active && v.Source == s));
    }

    [Fact]
    public void Updating_a_full_pool_allocates_nothing()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // A separate pool, updated by hand instead of by the host's step, so that only its own
        // work is measured. With 12 sources for 8 voices, some sources go without a voice in each
        // update.
        var pool = new VoicePool(8);
        var started = new List<AudioSource>();
        for (int i = 0; i < 12; i++)
        {
            // A clip of 100 s keeps sources from running out during the measurement.
            var s = Source(host, new Vector3(i, 0, 0), clip: Clip(100));
            s.Play();
            started.Add(s);
        }
        var listener = ListenerPose.Default;
        long bytes = AllocationProbe.LeastPerWindow(() =>
        {
            foreach (var s in started) s.Play(); // every source restarts: every voice changes hands
            pool.Update(started, listener, 1);
        }, callsPerWindow: 50);
        Assert.Equal(0, bytes);
        Assert.Equal(8, pool.ActiveCount);
    }

    // raylib 5.5 weights its left channel by the pan value (0.5 centre); checked by recording the device's output
    // through ALSA's file plugin: a pan of 1 came out on the left channel only.
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(-SpatialMix.MaxPan, 0.925f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void Our_left_is_raylibs_left(float pan, float raylib)
    {
        // The expected values fit (1 - pan) / 2: -1 gives 1, 0 gives 0.5 and 1 gives 0. The result
        // is clamped, since a pan of 3 would otherwise give -1. This flips the direction, as the
        // engine's own pan is negative on the left.
        Assert.Equal(raylib, Rubble.Desktop.AudioOutput.RaylibPan(pan), 4);
    }
}
