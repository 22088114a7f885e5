/*
 * Runs the game's sound code inside a CoreWorld test scene and checks which clip was chosen, how
 * loud it is, at what pitch it plays and where it stands. Sounds are entities: a test spawns a
 * template or triggers destruction, then reads the AudioSource of the entity that results. Gain,
 * pan and pitch come from the mixer's voices, which are read after a Step. The volume settings are
 * statics on scenesettings, so a test sets them before it creates the sound that has to use them.
 * Of the destruction sounds, the rumble gathers landed mass over game time, while break sounds are
 * capped per frame.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Content.Sounds;
using Rubble.Game.Core;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Core;

public class GameSoundTests
{
    /// <summary>
    /// Which variant a set yields is left open, so the tests accept any clip of it. A null clip
    /// counts as in no set, so a source without a clip fails the assertion.
    /// </summary>
    private static bool In(SoundSet set, AudioClip? clip) => clip is not null && Enumerable.Range(0, set.Count).Any(i => set[i] == clip);

    /// <summary>
    /// Gives null when the source has no active voice, and throws when two active voices share it,
    /// so a doubled sound fails the test as well.
    /// </summary>
    private static Voice? VoiceOf(CoreWorld w, AudioSource s) =>
        w.Engine.Audio.Voices.Voices.SingleOrDefault(v => v.Active && v.Source == s);

    /// <summary>
    /// The switch from near to far depends on the size: a large blast is still near at 59 and far
    /// at 61, while a small one is only pinned to change somewhere between 10 and 100.
    /// </summary>
    [Theory]
    [InlineData(BlastSize.Small, 10f, false)]
    [InlineData(BlastSize.Small, 100f, true)]
    [InlineData(BlastSize.Large, 59f, false)]
    [InlineData(BlastSize.Large, 61f, true)]
    public void Explosion_sound_plays_at_once_a_near_or_far_variant_by_the_listeners_distance(BlastSize size, float distance, bool far)
    {
        using var w = new CoreWorld();
        w.Engine.Audio.Listener = new ListenerPose(Vector3.Zero, Vector3.UnitX);
        // The blast lies on the negative z axis and the listener at the origin, so their distance
        // is exactly the tested number. No Step follows: the clip has to be chosen and started
        // during Instantiate.
        var e = w.Engine.Instantiate(WeaponSounds.ExplosionOf(size), new Vector3(0, 0, -distance), Quaternion.Identity);
        var src = e.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);
        Assert.True(In(SoundBank.Explosions(size, far), src.Clip), src.Clip?.Name);
    }

    /// <summary>
    /// The big flag outranks the radius: 0.7 with the flag gives the large sound, although 2.8
    /// without it only reaches medium.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false, "Explosion sound small")]
    [InlineData(2.8f, false, "Explosion sound medium")]
    [InlineData(0.7f, true, "Explosion sound large")]
    public void Charges_sound_by_blast_size(float radius, bool big, string expected)
    {
        Assert.Equal(expected, WeaponSounds.ExplosionFor(radius, big).Name);
    }

    [Fact]
    public void Effect_voices_follow_the_effects_volume_and_the_game_speed()
    {
        using var w = new CoreWorld(); // game speed 0.3
        w.Engine.Audio.Listener = new ListenerPose(Vector3.Zero, Vector3.UnitX);
        scenesettings.FXV = 0;
        // This shot is made while the volume is 0 and the next one at 0.5, then both are read
        // after the same step. The first still has gain 0, so raising FXV does not reach a shot
        // that was already made.
        var mute = w.Engine.Instantiate(WeaponSounds.Shot, new Vector3(1, 0, 0), Quaternion.Identity).GetComponent<AudioSource>()!;
        scenesettings.FXV = 0.5f;
        var heard = w.Engine.Instantiate(WeaponSounds.Shot, new Vector3(1, 0, 0), Quaternion.Identity).GetComponent<AudioSource>()!;
        w.Step();
        Assert.Equal(0f, VoiceOf(w, mute)!.Gain);
        Assert.Equal(0.5f * 0.5f, VoiceOf(w, heard)!.Gain, 4); // within its near distance: the volume alone
        // The shot stands at x = 1, along the listener's UnitX axis, so it has to lean to the
        // positive side.
        Assert.True(VoiceOf(w, heard)!.Pan > 0);
        Assert.Equal(0.3f, VoiceOf(w, heard)!.Pitch, 4);
        w.Engine.Time.TimeScale = 0; // paused: the sound holds
        w.Step();
        Assert.Equal(0f, VoiceOf(w, heard)!.Pitch);
        Assert.True(heard.IsPlaying);
    }

    /// <summary>
    /// The material's name picks the impact kind, with stone as the fallback for names such as
    /// Brick that have no kind of their own. Glassy guards against a prefix match, which would take
    /// it for Glass.
    /// </summary>
    [Theory]
    [InlineData("Stone", ImpactKind.Stone)]
    [InlineData("Brick", ImpactKind.Stone)]
    [InlineData("Glass", ImpactKind.Glass)]
    [InlineData("Wood", ImpactKind.Wood)]
    [InlineData("Steel", ImpactKind.Metal)]
    [InlineData("Glassy", ImpactKind.Stone)] // only the name itself or its own copy's name counts
    public void Hard_hits_on_debris_sound_of_its_material(string material, ImpactKind expected)
    {
        using var w = new CoreWorld();
        w.SS.stoneImpact = Effects.StoneImpact;
        var p = w.PieceWithJoinType(0, material);
        _ = p.GetComponent<Rubble.Platform.Rendering.MeshRenderer>()!.Material; // the piece's own copy, as dying parts make it
        p.DisColid();
        p.OnContact(CoreWorld.Hit(w.Body(), new Vector3(40, 0, 0), new Vector3(1, 2, 3)));
        var src = w.Engine.Roots.Single(e => e.Name == "stoneImpact").GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);
        Assert.True(In(SoundBank.Impacts(expected), src.Clip), src.Clip?.Name);
    }

    private static CollapseRumble Rumble(CoreWorld w) => WeaponSounds.AddDestructionSounds(w.SS.Entity).Rumble;

    /// <summary>
    /// Class -1 stands for no sound at all: 0.8 kg is too light to rumble. The other rows climb
    /// through the classes, 2 kg giving 0, 6 kg giving 1 and 50 kg giving 2.
    /// </summary>
    [Theory]
    [InlineData(0.8f, -1)]
    [InlineData(2f, 0)]
    [InlineData(6f, 1)]
    [InlineData(50f, 2)]
    public void Landings_close_in_time_make_one_rumble_of_the_class_and_loudness_of_their_mass(float kg, int expectedClass)
    {
        using var w = new CoreWorld();
        scenesettings.FXV = 1;
        var r = Rumble(w);
        var heard = new List<(Vector3 At, float Kg)>();
        r.Fell += (at, m) => heard.Add((at, m));
        // The mass lands in three parts within the window, at two places.
        r.Landed(new Vector3(0, 0, 0), kg / 2);
        // Five frames are 0.025 s of game time, short enough for the mass landing next to join the
        // same fall. Nothing may be reported until the window closes.
        w.Step(5);
        r.Landed(new Vector3(4, 0, 0), kg / 4);
        r.Landed(new Vector3(4, 0, 0), kg / 4);
        Assert.Empty(heard);
        w.Step(120); // 0.6 s of game time at speed 0.3
        var sound = w.Engine.Roots.SingleOrDefault(e => e.Name == "Collapse sound");
        if (expectedClass < 0)
        {
            Assert.Empty(heard);
            Assert.Null(sound);
            return;
        }
        // The position is the mean weighted by mass: half of kg at x = 0 and two quarters at x = 4
        // give x = 2. The three landings are reported once, with their whole mass.
        Assert.Equal((new Vector3(2, 0, 0), kg), Assert.Single(heard));
        Assert.NotNull(sound);
        Assert.Equal(new Vector3(2, 0, 0), sound!.Position);
        var src = sound.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying && src.Spatial);
        Assert.True(In(SoundBank.Collapses(expectedClass), src.Clip), src.Clip?.Name);
        Assert.Equal(r.LoudnessOf(kg), src.Volume, 4);
        // A fall is used up when it sounds; mass left here would count again in the next rumble.
        Assert.Equal(0f, r.PendingMass);
    }

    /// <summary>
    /// Loudness may stay level but must not drop as mass rises. It is 0.3 at minMass, reaches 1 at
    /// fullMass and is still 1 for an infinite mass.
    /// </summary>
    [Fact]
    public void Rumbles_grow_louder_with_mass_up_to_full()
    {
        using var w = new CoreWorld();
        var r = Rumble(w);
        float previous = 0;
        foreach (float kg in new[] { 0.5f, 1, 2, 5, 10, 40, 100, 1000 })
        {
            float g = r.LoudnessOf(kg);
            Assert.True(g >= previous, $"{kg} kg");
            previous = g;
        }
        Assert.Equal(0.3f, r.LoudnessOf(r.minMass), 4);
        Assert.Equal(1f, r.LoudnessOf(r.fullMass), 4);
        Assert.Equal(1f, r.LoudnessOf(float.PositiveInfinity), 4);
    }

    [Fact]
    public void Only_hard_ground_landings_count_and_distant_falls_sound_apart()
    {
        using var w = new CoreWorld();
        var r = Rumble(w);
        var heard = new List<float>();
        r.Fell += (_, m) => heard.Add(m);
        var part = w.Part(withBody: true, mass: 2.5f);
        using var other = new CoreWorld(); // a second engine's landings are not this scene's
        // DestructionEvents is static, so a report from another engine can reach this rumble,
        // which has to drop it. The hit is as hard as the one that counts below, so only the
        // part's origin can rule it out.
        DestructionEvents.ReportGround(other.Part(withBody: true), CoreWorld.Hit(other.Ground(), new Vector3(0, 6, 0)));
        DestructionEvents.ReportGround(part, CoreWorld.Hit(w.Ground(), new Vector3(0, 1, 0))); // resting, not landing
        Assert.Equal(0f, r.PendingMass);
        // At speed 6 the landing counts with the body's full 2.5 kg, where speed 1 added nothing.
        DestructionEvents.ReportGround(part, CoreWorld.Hit(w.Ground(), new Vector3(0, 6, 0), new Vector3(0, 0, 0)));
        Assert.Equal(2.5f, r.PendingMass);
        // A landing 80 units off does not merge. It makes the pending 2.5 kg sound at once, with
        // no Step in between, and opens a new fall that holds just its own 3 kg.
        r.Landed(new Vector3(80, 0, 0), 3);
        Assert.Equal([2.5f], heard); // the first fall sounded when one far away began
        Assert.Equal(3f, r.PendingMass);
        // A landing with NaN in its position or mass is dropped whole, since either would spoil
        // the weighted mean or the sum for the landings after it.
        r.Landed(new Vector3(float.NaN, 0, 0), 10);
        r.Landed(Vector3.Zero, float.NaN);
        Assert.Equal(3f, r.PendingMass);
    }

    [Fact]
    public void Music_starts_at_the_music_volume_and_ignores_the_game_speed()
    {
        using var w = new CoreWorld(); // game speed 0.3
        scenesettings.MscV = 0.6f;
        var e = w.Engine.Instantiate(MusicPlayer.Build());
        var src = e.GetComponent<AudioSource>()!;
        SoundBank.MusicLoop.Build(); // as the background thread would
        // Two frames beyond the delay, because playback begins on the update after the wait and
        // not on its last frame.
        w.Step(PlayWhenMade.DefaultDelayFrames + 2);
        Assert.True(src.IsPlaying && src.Loop && !src.Spatial);
        Assert.Same(SoundBank.Music, src.Clip);
        Assert.Equal(0.6f, src.Volume);
        w.Engine.Time.TimeScale = 0; // paused: music plays on at its own pitch
        w.Step();
        Assert.Equal(1f, VoiceOf(w, src)!.Pitch);
        Assert.Equal(0.6f, VoiceOf(w, src)!.Gain, 4);
        e.SetActive(false);
        e.SetActive(true);
        Assert.True(src.IsPlaying, "plays again when enabled again");
    }

    /// <summary>
    /// The start frame must depend on delayFrames alone. Without Build the set makes its clip on
    /// demand, and that must neither bring the start forward nor push it back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Music_starts_on_the_same_frame_whether_or_not_its_clip_was_made_ahead(bool madeAhead)
    {
        using var w = new CoreWorld();
        int made = 0;
        // A set of one clip whose maker counts its calls, so that making the clip twice would
        // show.
        var set = new SoundSet("Test loop", 1, _ => { made++; return SoundBank.Music; });
        if (madeAhead) set.Build();
        var template = new Entity("Music");
        template.AddComponent<AudioSource>();
        var wait = template.AddComponent<PlayWhenMade>();
        wait.set = set;
        wait.delayFrames = 5;
        var src = w.Engine.Instantiate(template).GetComponent<AudioSource>()!;
        // Stays -1 until the source plays. The loop ends at the first playing frame, and a source
        // still silent after ten frames fails the comparison with 6.
        int startedAt = -1;
        for (int frame = 1; frame <= 10 && startedAt < 0; frame++)
        {
            w.Step();
            if (src.IsPlaying) startedAt = frame;
        }
        Assert.Equal(6, startedAt); // the update after the five it waits
        Assert.Equal(1, made);
        Assert.Same(SoundBank.Music, src.Clip);
    }

    [Fact]
    public void Breaking_parts_sound_of_their_material_a_few_a_frame()
    {
        using var w = new CoreWorld();
        var breaks = WeaponSounds.AddDestructionSounds(w.SS.Entity).Breaks;
        using var other = new CoreWorld(); // another engine's parts are not this scene's
        other.Part(withBody: true).Dead(false);
        Assert.Equal(0, breaks.CountThisFrame);
        var glass = w.Part(material: "Glass", withBody: true, mass: 0.3f);
        glass.Dead(false);
        var sound = Assert.Single(w.Engine.Roots, e => e.Name == "Break sound");
        var src = sound.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying && src.Spatial);
        Assert.True(In(SoundBank.Impacts(ImpactKind.Glass), src.Clip), src.Clip?.Name);
        // The loudness for the part's mass is handed to the sound as the mult of its Volume
        // component.
        Assert.Equal(breaks.LoudnessOf(0.3f), sound.GetComponent<Volume>()!.mult);
        for (int i = 0; i < 10; i++) w.Part(withBody: true).Dead(false); // a blast's worth in one frame
        // The glass break above used up one of this frame's sounds, so the ten breaks here add
        // only perFrame - 1 more and the rest stay silent.
        Assert.Equal(breaks.perFrame, w.Engine.Roots.Count(e => e.Name == "Break sound"));
        w.Step();
        // A new frame starts a new allowance, so this break counts as the first again although the
        // last frame was full.
        w.Part(withBody: true).Dead(false);
        Assert.Equal(1, breaks.CountThisFrame);
        Assert.True(breaks.LoudnessOf(0.1f) < breaks.LoudnessOf(1) && breaks.LoudnessOf(1) < breaks.LoudnessOf(5));
        Assert.Equal(1f, breaks.LoudnessOf(5));
    }
}
