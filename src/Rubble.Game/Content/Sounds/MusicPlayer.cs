using Rubble.Game.Core;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;

namespace Rubble.Game.Content.Sounds;

/// <summary>
/// Starts a source on the first frame its clip has been made (by the background synthesis), so that a scene never
/// waits for the music: until then the source is silent. From then on the source plays whenever it is enabled.
/// </summary>
public sealed class PlayWhenMade : Component
{
    /// <summary>The clip to play: variant 0 of this set.</summary>
    public SoundSet? set;
    /// <summary>The source; the one on the same entity when empty.</summary>
    public AudioSource? AS;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        AS ??= GetComponent<AudioSource>();
        SoundBank.Warm(); // the thread that makes it (started once)
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (AS is null || set is null || !set.IsBuilt) return;
        AS.Clip = set[0];
        AS.PlayOnCreate = true;
        AS.Play();
        Enabled = false;
    }
}

/// <summary>The scenes' music: the synthesised loop at the music volume, not placed in the world, deaf to the game speed.</summary>
public static class MusicPlayer
{
    /// <summary>A "Music" entity: a looping source with a <see cref="MusVolume"/> that starts once the loop is made.</summary>
    public static Entity Build()
    {
        var e = new Entity("Music");
        var src = e.AddComponent<AudioSource>();
        src.Loop = true;
        e.AddComponent<MusVolume>().AS = src;
        var start = e.AddComponent<PlayWhenMade>();
        start.set = SoundBank.MusicLoop;
        start.AS = src;
        return e;
    }
}
