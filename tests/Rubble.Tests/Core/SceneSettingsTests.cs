/*
 * Checks how scenesettings gets its values when a scene is created, and how SetSpeed turns the
 * game speed into clock settings. The callback given to CoreWorld runs before the settings load,
 * so stored keys, remote values and leftover statics are put in place there. Loading copies a
 * present key into its static; where the key is absent, a static such as FXV or FOV keeps its
 * value, while type falls back to 0. Because these values are static they pass from one scene to
 * the next, which some tests here rely on.
 */
using Rubble.Game.Core;

namespace Rubble.Tests.Core;

public class SceneSettingsTests
{
    [Fact]
    public void Fresh_install_creation_values()
    {
        using var w = new CoreWorld();
        Assert.Same(w.SS, scenesettings.SS);
        Assert.Equal(0.3f, scenesettings.rate);
        Assert.Equal(0.3f, w.Engine.Time.TimeScale);
        Assert.Equal(0.01f, w.Engine.Time.PhysicsStep, 6);
        // A missing key would give the -1, so this also proves that creation writes the speed to
        // the store. The same holds for ExplosionMult below.
        Assert.Equal(0.3f, w.Store.GetFloat("GameSpeed", -1));
        Assert.False(w.SS.ProDest);
        Assert.Equal(0f, scenesettings.Scat);
        Assert.Equal(0, scenesettings.type);
        Assert.Equal(200, w.SS.maxDebris);
        Assert.Equal(2.0f, w.SS.ExplMult);
        Assert.Equal(2.0f, w.Store.GetFloat("ExplosionMult", -1));
        Assert.True(w.SS.Collapses);
        Assert.True(w.SS.Light);
        Assert.True(w.SS.Smoke);
        Assert.True(w.SS.AdditionDebs);
        Assert.Empty(w.SS.debrisList);
    }

    [Fact]
    public void Stored_values_are_loaded_and_absent_presence_keys_keep_the_current_static()
    {
        using var w = new CoreWorld(h =>
        {
            // Values left over from an earlier scene of the same run.
            scenesettings.col = 5;
            scenesettings.FOV = 75;
            scenesettings.MastV = 0.4f;
            scenesettings.liteexpl = 3;
            h.Settings.SetInt("type", 3);
            h.Settings.SetFloat("Scat", 4.5f);
            h.Settings.SetInt("explosion", 0);
            h.Settings.SetFloat("FXV", 0.7f);
            h.Settings.SetFloat("sens", 2.5f);
            h.Settings.SetInt("debrisLimit", 40);
            h.Settings.SetFloat("GameSpeed", 1f);
            h.Settings.SetInt("liteexpl", 9); // never loaded
        });
        Assert.Equal(3, scenesettings.type);
        // Without that key, as in the fresh install above, ProDest is false.
        Assert.True(w.SS.ProDest); // "type" is present
        Assert.Equal(4.5f, scenesettings.Scat);
        Assert.Equal(0, scenesettings.explosion);
        Assert.Equal(0.7f, scenesettings.FXV);
        Assert.Equal(2.5f, scenesettings.sens);
        Assert.Equal(40, w.SS.maxDebris);
        Assert.Equal(1f, scenesettings.rate);
        Assert.Equal(1f / 30f, w.Engine.Time.PhysicsStep, 6);
        // From here on no key was loaded: the leftovers 5, 75 and 0.4 come through unchanged, and
        // liteexpl keeps its 3 although 9 is stored.
        Assert.Equal(5, scenesettings.col);
        Assert.Equal(75f, scenesettings.FOV);
        Assert.Equal(0.4f, scenesettings.MastV);
        Assert.Equal(3, scenesettings.liteexpl);
        // MscV has neither a stored key nor an assignment above, so this is its starting value.
        Assert.Equal(0.2f, scenesettings.MscV);
    }

    // Each stored key under its exact name (case matters), with a value no default or earlier test leaves behind.
    public static TheoryData<string, float, Func<float>> StoredKeys => new()
    {
        { "col", 4, () => scenesettings.col },
        { "explosion", 0, () => scenesettings.explosion },
        { "explosionpack", 3, () => scenesettings.explosionpack },
        { "reloadmultiply", 2.5f, () => scenesettings.reloadmultiply },
        { "sens", 3.5f, () => scenesettings.sens },
        { "MscV", 0.65f, () => scenesettings.MscV },
        { "FXV", 0.55f, () => scenesettings.FXV },
        { "FOV", 95, () => scenesettings.FOV },
        { "Scat", 7.5f, () => scenesettings.Scat },
        { "type", 4, () => scenesettings.type },
        { "GameSpeed", 0.8f, () => scenesettings.rate },
    };

    /// <summary>
    /// The rows carry a function instead of a value, so that the static is looked at only after the
    /// scene has loaded it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredKeys))]
    public void Each_stored_value_is_read_under_its_own_key(string key, float value, Func<float> read)
    {
        using var w = new CoreWorld(h =>
        {
            // These four are integer settings and are stored as such. The cast loses nothing,
            // since their rows hold whole numbers; a new row with a fraction would fail here.
            if (key is "col" or "explosion" or "explosionpack" or "type") h.Settings.SetInt(key, (int)value);
            else h.Settings.SetFloat(key, value);
        });
        Assert.Equal(value, read(), 4);
    }

    /// <summary>
    /// A remote value wins over the stored one, which in turn wins over the default of 2. The
    /// winner is clamped to 0.25 to 4 and written back: stored 3 with remote 0.5 gives 0.5, and
    /// stored 10 alone gives 4. Null means that the source has no such key.
    /// </summary>
    [Theory]
    [InlineData(null, null, 2.0f)]
    [InlineData(10f, null, 4f)]
    [InlineData(0.1f, null, 0.25f)]
    [InlineData(3f, null, 3f)]
    [InlineData(null, 10f, 4f)]
    [InlineData(null, 0.1f, 0.25f)]
    [InlineData(1.5f, 3.5f, 3.5f)]
    [InlineData(3f, 0.5f, 0.5f)]
    [InlineData(float.NaN, null, 2.0f)] // a damaged stored copy falls back to the default
    public void ExplosionMult_RemoteWithStoredDefault_ClampedAndStoredBack(float? stored, float? remote, float expected)
    {
        using var w = new CoreWorld(h =>
        {
            if (stored is { } s) h.Settings.SetFloat("ExplosionMult", s);
            if (remote is { } r) h.Remote.Set("ExplosionMult", r);
        });
        Assert.Equal(expected, w.SS.ExplMult);
        Assert.Equal(expected, w.Store.GetFloat("ExplosionMult", -1));
    }

    // From a game speed of 0.005 up, the physics step follows the speed so that a real second holds 30 steps
    // (0.3 → 10 ms steps, 1 → 33.3 ms); below it the old step and the stored speed stay.
    [Theory]
    [InlineData(0f, 0f, null)]
    [InlineData(0.004f, 0.004f, null)]
    [InlineData(0.005f, 0.005f, 0.000166667f)]
    [InlineData(0.3f, 0.3f, 0.01f)]
    [InlineData(1f, 1f, 0.0333333f)]
    public void SetSpeed_applies_time_scale_and_step_and_store_only_from_five_thousandths(float rate, float timeScale, float? step)
    {
        using var w = new CoreWorld();
        // Marker values that no row produces: 0.123 and 0.77 survive only if SetSpeed leaves the
        // step and the stored speed alone, as at rate 0.004. The time scale is applied even then,
        // so a rate of 0 still stops the clock.
        w.Engine.Time.PhysicsStep = 0.123f;
        w.Store.SetFloat("GameSpeed", 0.77f);
        scenesettings.rate = rate;
        w.SS.SetSpeed();
        Assert.Equal(timeScale, w.Engine.Time.TimeScale);
        Assert.Equal(step ?? 0.123f, w.Engine.Time.PhysicsStep, 6);
        Assert.Equal(step is null ? 0.77f : rate, w.Store.GetFloat("GameSpeed", -1));
    }

    /// <summary>
    /// The step is the time scale times 0.03 / 0.9, a thirtieth. The clamped 100 gives 3.3333,
    /// where the raw rate of 500 would give 16.6667.
    /// </summary>
    [Fact]
    public void SetSpeed_uses_the_clamped_time_scale_for_the_step()
    {
        using var w = new CoreWorld();
        scenesettings.rate = 500f; // the clock allows at most 100
        w.SS.SetSpeed();
        Assert.Equal(100f, w.Engine.Time.TimeScale);
        Assert.Equal(100f * 0.03f / 0.9f, w.Engine.Time.PhysicsStep, 4);
    }

    /// <summary>
    /// Reloading makes a new scenesettings, so w.SS no longer matches the static SS. FXV has no
    /// stored key and its unsaved 0.9 carries over, but type is read whether or not its key exists,
    /// so the missing key turns 4 into 0.
    /// </summary>
    [Fact]
    public void Statics_outlive_the_scene_until_their_key_overwrites_them()
    {
        using var w = new CoreWorld();
        scenesettings.FXV = 0.9f;       // changed, not stored
        scenesettings.type = 4;         // read without a presence test
        w.Engine.ReloadScene();
        Assert.NotSame(w.SS, scenesettings.SS);
        Assert.Equal(0.9f, scenesettings.FXV);
        Assert.Equal(0, scenesettings.type);
    }
}
