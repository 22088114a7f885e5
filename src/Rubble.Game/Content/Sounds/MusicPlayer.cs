using Rubble.Game.Core;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;

namespace Rubble.Game.Content.Sounds;

/// <summary>
/// Starts a source a fixed number of its own frames after it was made, with the clip the background synthesis makes,
/// so that a scene does not wait for the music at its start. The start frame never depends on how fast that thread
/// runs: the voices it takes (and every figure counted from them) repeat from run to run. Should the clip still be
/// in the making then, the frame waits for it. From then on the source plays whenever it is enabled.
/// </summary>
public sealed class PlayWhenMade : Component
{
    /// <summary>Frames between the first update and the start (half a second at 60 frames a second).</summary>
    public const int DefaultDelayFrames = 30;

    /// <summary>The clip to play: variant 0 of this set.</summary>
    public SoundSet? set;
    /// <summary>The source; the one on the same entity when empty.</summary>
    public AudioSource? AS;
    /// <summary>Frames to wait before the start.</summary>
    public int delayFrames = DefaultDelayFrames;

    private int waited;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        AS ??= GetComponent<AudioSource>();
        SoundBank.Warm(); // the thread that makes it (started once)
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (AS is null || set is null || waited++ < delayFrames) return;
        AS.Clip = set[0];
        AS.PlayOnCreate = true;
        AS.Play();
        Enabled = false;
    }
}

/// <summary>The scenes' music: the synthesised loop at the music volume, not placed in the world, deaf to the game speed.</summary>
public static class MusicPlayer
{
    /// <summary>A "Music" entity: a looping source with a <see cref="MusVolume"/> that starts half a second in.</summary>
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
