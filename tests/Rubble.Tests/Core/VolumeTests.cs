/*
 * Checks how effect sounds and music take their volume and pitch from the static scene settings.
 * Each test builds a template entity, instantiates it in a fresh CoreWorld and reads the clone's
 * audio source, stepping the world where a value arrives only with a frame. The settings are
 * static, so a test sets the volume it relies on before instantiating.
 */
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Core;

public class VolumeTests
{
    /// <summary>
    /// Returns the components of the instantiated clone, not of the template, whose source is
    /// linked before cloning.
    /// </summary>
    private static (Volume Volume, AudioSource Source) Sound(CoreWorld w)
    {
        var t = new Entity("fx");
        var src = t.AddComponent<AudioSource>();
        t.AddComponent<Volume>().AS = src;
        var e = w.Engine.Instantiate(t);
        return (e.GetComponent<Volume>()!, e.GetComponent<AudioSource>()!);
    }

    [Fact]
    public void A_sound_made_with_a_multiplier_starts_at_FXV_times_it()
    {
        using var w = new CoreWorld();
        scenesettings.FXV = 0.2f;
        var t = new Entity("fx");
        var src = t.AddComponent<AudioSource>();
        var v = t.AddComponent<Volume>();
        v.AS = src;
        v.mult = 0.5f;
        var e = w.Engine.Instantiate(t);
        Assert.Equal(0.1f, e.GetComponent<AudioSource>()!.Volume, 5);
    }

    [Fact]
    public void Effect_volume_is_FXV_times_the_multiplier()
    {
        using var w = new CoreWorld();
        scenesettings.FXV = 0.2f;
        var (v, src) = Sound(w);
        Assert.Equal(0.2f, src.Volume, 5);
        v.SetMultiplier(0.5f);
        Assert.Equal(0.5f, v.mult);
        Assert.Equal(0.1f, src.Volume, 5);
        scenesettings.FXV = 1; // reaches later sounds only
        w.Step();
        Assert.Equal(0.1f, src.Volume, 5);
    }

    [Fact]
    public void Pitch_follows_the_game_speed()
    {
        using var w = new CoreWorld(); // game speed 0.3
        var (_, src) = Sound(w);
        // Straight after instantiation the pitch is still 0.39; the first step brings it to the
        // game speed of 0.3.
        Assert.Equal(0.39f, src.Pitch, 5);
        w.Step();
        Assert.Equal(0.3f, src.Pitch, 5);
        scenesettings.rate = 1;
        // A new rate is applied through SetSpeed, and the pitch is then read after a further step.
        w.SS.SetSpeed();
        w.Step();
        Assert.Equal(1f, src.Pitch, 5);
    }

    [Fact]
    public void Music_volume_is_set_on_the_first_frame_only_from_its_own_entitys_source()
    {
        using var w = new CoreWorld();
        scenesettings.MscV = 0.6f;
        var t = new Entity("music");
        t.AddComponent<AudioSource>();
        t.AddComponent<MusVolume>();
        var e = w.Engine.Instantiate(t);
        var src = e.GetComponent<AudioSource>()!;
        // The test assigns no source here: the component has found the one on its own entity.
        Assert.Same(src, e.GetComponent<MusVolume>()!.AS);
        Assert.Equal(1f, src.Volume);
        w.Step();
        Assert.Equal(0.6f, src.Volume);
        scenesettings.MscV = 0.1f;
        w.Step();
        Assert.Equal(0.6f, src.Volume);
    }
}
